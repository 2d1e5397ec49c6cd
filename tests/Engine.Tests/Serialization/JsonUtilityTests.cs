/*
 * Pins down the exact text JsonUtility writes for each supported kind of value, and what it
 * accepts or refuses when reading. Values travel inside Wrap<T>, because a bare value is refused
 * at the top level. One theory writes a value, compares the text, reads it back and compares the
 * two through Describe; the other tests cover looser input forms, the field paths in errors, and
 * the types that cannot be written.
 */
using System.Numerics;
using Engine;

namespace GameHost.Engine.Tests.Serialization;

public sealed class JsonUtilityTests
{
    /// <summary>The shape scripts' values are stored in: one member named obj.</summary>
    private sealed class Wrap<T>
    {
        public T obj = default!;
    }

    [Serializable]
    public sealed class AssetRef
    {
        /// <summary>
        /// The private field and the public property are both written, so the expected text holds
        /// the address twice, under "_address" and "Address".
        /// </summary>
        [SerializeField] private string _address = "";
        public string Address { get => _address; set => _address = value; }
    }

    public enum Mood { Calm, Angry }

    [Serializable]
    public struct Nested
    {
        public int count;
        public Mood mood;
        public List<Vector2> points;
    }

    /// <summary>
    /// The text must match to the character. 9007199254740993 is 2^53 + 1, which a double cannot
    /// hold, so that row fails if longs pass through one. 0.1f must come out as 0.1, not as its
    /// longer double value. Bounds is built from center and size but written with extents, half the
    /// size: (4, 2, 0) gives 2, 1, 0. Enums are written as numbers, and NaN, which JSON has no
    /// number for, as a string.
    /// </summary>
    public static TheoryData<object, string> RoundTrips => new()
    {
        { 42, """{"obj":42}""" },
        { 9007199254740993L, """{"obj":9007199254740993}""" },
        { 0.1f, """{"obj":0.1}""" },
        { 0.1, """{"obj":0.1}""" },
        { true, """{"obj":true}""" },
        { "é \"quoted\"", """{"obj":"\u00E9 \u0022quoted\u0022"}""" },
        { new Vector2(1, 2), """{"obj":{"x":1,"y":2}}""" },
        { new Vector3(1, 2, 3), """{"obj":{"x":1,"y":2,"z":3}}""" },
        { new Vector4(1, 2, 3, 4), """{"obj":{"x":1,"y":2,"z":3,"w":4}}""" },
        { new Quaternion(0, 0, 0.5f, 0.8660254f), """{"obj":{"x":0,"y":0,"z":0.5,"w":0.8660254}}""" },
        { new Color(1, 0.5f, 0, 0.25f), """{"obj":{"r":1,"g":0.5,"b":0,"a":0.25}}""" },
        { new Rect(1, 2, 30, 40), """{"obj":{"x":1,"y":2,"width":30,"height":40}}""" },
        { new Bounds(new Vector3(1, 1, 1), new Vector3(4, 2, 0)), """{"obj":{"center":{"x":1,"y":1,"z":1},"extents":{"x":2,"y":1,"z":0}}}""" },
        { new AssetRef { Address = "images/a.png" }, """{"obj":{"_address":"images/a.png","Address":"images/a.png"}}""" },
        { new List<int> { 1, -2 }, """{"obj":[1,-2]}""" },
        { new List<double> { 0.5, 1e300 }, """{"obj":[0.5,1E+300]}""" },
        { new List<string> { "a", "" }, """{"obj":["a",""]}""" },
        { new List<Vector2> { new(1, 2) }, """{"obj":[{"x":1,"y":2}]}""" },
        { new List<Vector3> { new(1, 2, 3) }, """{"obj":[{"x":1,"y":2,"z":3}]}""" },
        { new List<Color> { Color.red }, """{"obj":[{"r":1,"g":0,"b":0,"a":1}]}""" },
        { new List<Rect> { new(0, 0, 1, 1) }, """{"obj":[{"x":0,"y":0,"width":1,"height":1}]}""" },
        { new List<Bounds> { new(Vector3.Zero, Vector3.One) }, """{"obj":[{"center":{"x":0,"y":0,"z":0},"extents":{"x":0.5,"y":0.5,"z":0.5}}]}""" },
        { new int[] { 3, 4 }, """{"obj":[3,4]}""" },
        { Mood.Angry, """{"obj":1}""" },
        { new Nested { count = 2, mood = Mood.Angry, points = [new(1, 1)] }, """{"obj":{"count":2,"mood":1,"points":[{"x":1,"y":1}]}}""" },
        { float.NaN, """{"obj":"NaN"}""" },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Wrapped_values_round_trip(object value, string expectedJson)
    {
        // The type of the value is known only at run time, so the wrapper type is built and its
        // field set by reflection.
        var wrapType = typeof(Wrap<>).MakeGenericType(value.GetType());
        var wrap = Activator.CreateInstance(wrapType)!;
        wrapType.GetField("obj")!.SetValue(wrap, value);

        var json = JsonUtility.ToJson(wrap);
        Assert.Equal(expectedJson, json);

        var back = wrapType.GetField("obj")!.GetValue(JsonUtility.FromJson(json, wrapType));
        switch (value)
        {
            // A string is also a sequence of characters, so it is excluded here and compared
            // whole. Lists and arrays are compared item by item, because their own ToString would
            // give just the type name.
            case System.Collections.IEnumerable list and not string:
                Assert.Equal(list.Cast<object>().Select(Describe), ((System.Collections.IEnumerable)back!).Cast<object>().Select(Describe));
                break;
            default:
                Assert.Equal(Describe(value), Describe(back!));
                break;
        }
    }

    /// <summary>
    /// AssetRef and Nested do not override ToString, so without their own cases two different
    /// values would give the same text and the comparison would always pass.
    /// </summary>
    private static string Describe(object o) => o switch
    {
        AssetRef r => $"ref {r.Address}",
        Nested n => $"{n.count} {n.mood} {string.Join(";", n.points)}",
        _ => o.ToString()!,
    };

    [Fact]
    public void Reading_is_lenient_about_forms_and_members_but_names_bad_fields()
    {
        // Vectors are written as objects but may also be read from an array, and the unknown
        // member "extra" is ignored.
        var v = JsonUtility.FromJson<Wrap<Vector3>>("""{"obj":[1,2,3], "extra": 5}""").obj;
        Assert.Equal(new Vector3(1, 2, 3), v);
        // Missing parts of a vector become 0, while a missing w of a quaternion becomes 1, as the
        // Quaternion line below shows.
        Assert.Equal(new Vector3(1, 0, 0), JsonUtility.FromJson<Wrap<Vector3>>("""{"obj":{"x":1}}""").obj);
        Assert.Equal(Mood.Angry, JsonUtility.FromJson<Wrap<Mood>>("""{"obj":"Angry"}""").obj);
        // A number with a zero fraction counts as whole; 3.5 is refused further down.
        Assert.Equal(3, JsonUtility.FromJson<Wrap<int>>("""{"obj":3.0}""").obj);
        // Eight hex digits include alpha: 80 is 128, so alpha is 128/255. Six digits, as in the
        // next line, leave alpha at 1, and letters may be in either case.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), JsonUtility.FromJson<Wrap<Color>>("""{"obj":"#FF000080"}""").obj);
        Assert.Equal(new Color(0, 1, 128 / 255f, 1), JsonUtility.FromJson<Wrap<Color>>("""{"obj":"#00ff80"}""").obj);
        Assert.Equal(new Quaternion(0, 0, 0.5f, 1), JsonUtility.FromJson<Wrap<Quaternion>>("""{"obj":{"z":0.5}}""").obj);
        Assert.Equal(0, JsonUtility.FromJson<Wrap<int>>("{}").obj);

        var e1 = Assert.Throws<ContentFormatException>(() => JsonUtility.FromJson<Wrap<List<int>>>("""{"obj":[1,"two"]}"""));
        Assert.Equal("obj[1]", e1.Field);
        Assert.Contains("expected a number, got the string \"two\"", e1.Message);
        var e2 = Assert.Throws<ContentFormatException>(() => JsonUtility.FromJson<Wrap<int>>("""{"obj":3.5}"""));
        Assert.Contains("whole number", e2.Message);
        Assert.Throws<ContentFormatException>(() => JsonUtility.FromJson<Wrap<int>>(""));
        // 300 does not fit a byte, whose highest value is 255; it must fail and not wrap round to
        // 44.
        Assert.Throws<ContentFormatException>(() => JsonUtility.FromJson<Wrap<byte>>("""{"obj":300}"""));
        Assert.Throws<ContentFormatException>(() => JsonUtility.FromJson<Wrap<Mood>>("""{"obj":"Sleepy"}"""));
    }

    /// <summary>
    /// An empty concrete type, needed because CreateInstance has to have an actual asset to make
    /// for the refusal test.
    /// </summary>
    private sealed class Holder : DataAsset
    {
    }

    [Fact]
    public void Bare_values_and_engine_objects_are_refused_with_the_fix()
    {
        var e1 = Assert.Throws<ArgumentException>(() => JsonUtility.ToJson(5));
        Assert.Contains("wrap it in a class with one field", e1.Message);
        var e2 = Assert.Throws<NotSupportedException>(() => JsonUtility.ToJson(new Wrap<DataAsset> { obj = DataAsset.CreateInstance<Holder>() }));
        // The message names the member that holds the engine object, so a script author can find
        // it in a larger class.
        Assert.Contains("obj:", e2.Message);
    }
}
