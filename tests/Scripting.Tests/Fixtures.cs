/*
 * Supplies the types that test scripts construct and call, and the delegate types that Lua
 * functions are converted to. Types declared here carry ScriptExport, while Vector3 and Bounds,
 * declared elsewhere, are listed by assembly attributes. Scripts reach the "Game" ones under
 * Host.Game, as in Host.Game.Counter(1). Counter gathers the overload, default, out-parameter and
 * conversion cases, and Callbacks holds the delegate properties that scripts assign.
 */
using System.Numerics;
using Engine;
using Scripting;

[assembly: ScriptExportType(typeof(System.Numerics.Vector3), "Game")]
[assembly: ScriptExportType(typeof(Engine.Bounds), "Game")]

namespace GameHost.Scripting.Tests.Fixtures;

[ScriptExport("Game")]
public enum Mode
{
    Idle,
    /// <summary>
    /// The explicit 5 keeps the value apart from the member's position, which would give 1.
    /// </summary>
    Run = 5,
}

/// <summary>
/// These five delegates appear as property types of the exported Callbacks, unlike the three
/// further down.
/// </summary>
public delegate bool BoolFunc();
public delegate int IntFunc();
public delegate string? TextFunc();
public delegate Vector3 VectorFunc();
public delegate void Setter(Vector3 v);

// Not used in any exported signature: served by the generic or the signature-matching path.
public delegate void TableTextText(ScriptTable self, string a, string b);
/// <summary>
/// Its DateTime parameter makes it the kind the bridge refuses: both Cast and Get throw
/// InvalidCastException for it.
/// </summary>
public delegate void TimeKind(DateTime when);
/// <summary>
/// Matches BoolFunc in signature but is a distinct type, and .NET does not cast one delegate type
/// to another.
/// </summary>
public delegate bool SameShapeAsBoolFunc();

[ScriptExport("Game")]
public class Counter
{
    public const int MAX = 99;

    public Counter()
    {
    }

    public Counter(int start)
    {
        Value = start;
    }

    public Counter(string name, int start = 3)
    {
        Name = name;
        Value = start;
    }

    public int Value { get; set; }
    public string? Name { get; set; }
    public Vector3 Position { get; set; }
    public Mode Mode { get; set; }
    public bool Enabled { get; set; }
    public Counter? Other { get; set; }
    public Type? FieldType { get; set; }
    public Color[] Colors = new Color[5];
    public Vector3[] Points = new Vector3[2];

    /// <summary>
    /// One instance serves the whole process, so a test that changes its Value affects those that
    /// run later.
    /// </summary>
    public static Counter Shared { get; } = new(7);

    /// <summary>
    /// The sum is formed in double and truncated once: 0.5 + 0.5 + 1 adds 2, whereas truncating the
    /// parts would add 1.
    /// </summary>
    public void Add(double a, double b, double c) => Value += (int)(a + b + c);

    /// <summary>
    /// Overloads return distinct text so that a test can tell which one was chosen: Describe(4)
    /// gives "number 4".
    /// </summary>
    public string Describe(int x) => "number " + x;
    public string Describe(string s) => "string " + s;
    public string Describe(Counter c) => "counter " + c.Value;
    public string Describe(int a, int b) => "two " + (a + b);

    public int WithDefault(int a, int b = 10) => a + b;

    public string Pick(float a, float b) => "float";
    public string Pick(int a, int b) => "int";

    public string Take(long a) => "long";
    public string Take(double a) => "double";

    /// <summary>
    /// A zero divisor returns false with both outputs 0 instead of throwing; 7 and 2 give true, 3
    /// and 1.
    /// </summary>
    public bool TryDivide(int a, int b, out int quotient, out int remainder)
    {
        quotient = b == 0 ? 0 : a / b;
        remainder = b == 0 ? 0 : a % b;
        return b != 0;
    }

    public void Fail(string message) => throw new InvalidOperationException(message);

    public int Broken => throw new ArgumentException("index: 3 invalid");

    public int CallBack(Func<int, int> f, int x) => f(x);

    /// <summary>
    /// Calls back while the script's own call is still active, which lets a callback find this C
    /// function's frame at level 2 of the Lua stack.
    /// </summary>
    public void Invoke(Action a) => a();

    public Vector3 Scale(Vector3 v, float s) => v * s;

    public Ray PassRay(Ray r) => r;

    public Ray2D PassRay2D(Ray2D r) => r;

    public Bounds PassBounds(Bounds b) => b;

    public Color Tint(Color c) => new(c.r, c.g, c.b, 0.5f);

    public int Length(ByteSpan data) => data.Length;

    /// <summary>
    /// The length check makes empty data yield 0 instead of an index error.
    /// </summary>
    public byte FirstByte(ByteSpan data) => data.Length == 0 ? (byte)0 : data.Span[0];

    public byte[]? Echo(byte[]? data) => data;

    public Thing? Keep(Thing? t) => t;

    public object? Identity(object? o) => o;

    [ScriptHidden]
    public void Secret()
    {
    }
}

[ScriptExport("Game")]
public class DerivedCounter : Counter
{
    public int Extra() => Value + 1000;
}

[ScriptExport("Game")]
public class Thing : EngineObject
{
    public void Destroy() => IsDestroyed = true;
}

[ScriptExport("Game")]
public class NoCtor
{
    /// <summary>
    /// Declaring this suppresses the implicit public constructor, leaving Make as the way to get an
    /// instance.
    /// </summary>
    private NoCtor()
    {
    }

    public static NoCtor Make() => new();
}

[ScriptExport("Game")]
public class Listener
{
    public Listener(ScriptFunction? func)
    {
        Func = func;
    }

    public ScriptFunction? Func { get; }
}

[ScriptExport("Game")]
public class Label
{
    public Label(string text, Action? clicked)
    {
        Text = text;
        Clicked = clicked;
    }

    public string Text { get; }
    public Action? Clicked { get; }
}

[ScriptExport("Game")]
public class Callbacks
{
    public BoolFunc? Bool { get; set; }
    public IntFunc? Int { get; set; }
    public TextFunc? Text { get; set; }
    public VectorFunc? Vector { get; set; }
    public Setter? Set { get; set; }
    public Action? Update { get; set; }
}

[ScriptExport("")]
public static class LuaUtil
{
    public static void SetPositionTF(Counter c, float x, float y, float z = 0) => c.Position = new Vector3(x, y, z);

    public static int Doubled(this Counter c) => c.Value * 2;
}

/// <summary>Exposes a packed type's methods the way the host lists engine types.</summary>
[ScriptExport("Game")]
public static class VectorMath
{
    /// <summary>
    /// The inner call binds to Vector3's own Length, since C# prefers instance methods to
    /// extensions, so this does not recurse; (3, 4, 0) gives 5.
    /// </summary>
    public static float Length(this Vector3 v) => v.Length();

    public static Vector3 Up() => Vector3.UnitY;
}
