namespace Scripting;

/// <summary>One host class in one environment: its registration and the tables built for it there.</summary>
internal sealed class ClassInfo
{
    public ClassInfo(RegisteredClass registered)
    {
        Registered = registered;
        Extensions.AddRange(registered.Extensions);
    }

    public RegisteredClass Registered { get; }
    public Type Type => Registered.Type;
    public string Namespace => Registered.Namespace;
    public string Name => Registered.Name;

    /// <summary>The class name as scripts see it, e.g. "Game.PacketSocket".</summary>
    public string FullName => Registered.FullName;

    public Action<ClassBuilder> Register => Registered.Register;
    public List<Action<ClassBuilder>> Extensions { get; } = [];

    public bool Built { get; set; }
    public bool Building { get; set; }
    public int MetatableRef { get; set; }
    public int ClassTableRef { get; set; }
    public int MethodsRef { get; set; }
    public int GettersRef { get; set; }
    public int SettersRef { get; set; }
    public int GetterCount { get; set; }
}
