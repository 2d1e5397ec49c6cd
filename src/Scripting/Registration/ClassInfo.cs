namespace Scripting;

/// <summary>One host class in one environment: its registration and the tables built for it there.</summary>
internal sealed class ClassInfo
{
    public ClassInfo(ClassSpec spec)
    {
        Spec = spec;
        Extensions.AddRange(spec.Extensions);
    }

    public ClassSpec Spec { get; }
    public Type Type => Spec.Type;
    public string Namespace => Spec.Namespace;
    public string Name => Spec.Name;

    /// <summary>The class name as scripts see it, e.g. "Game.PacketSocket".</summary>
    public string FullName => Spec.FullName;

    public Action<ClassBuilder> Register => Spec.Register;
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
