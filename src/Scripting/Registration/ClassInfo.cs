namespace Scripting;

/// <summary>One host class known to an environment: where scripts find it and how its tables are built.</summary>
internal sealed class ClassInfo
{
    public ClassInfo(Type type, string scriptNamespace, string name, Action<ClassBuilder> register)
    {
        Type = type;
        Namespace = scriptNamespace;
        Name = name;
        FullName = scriptNamespace.Length == 0 ? name : scriptNamespace + "." + name;
        Register = register;
    }

    public Type Type { get; }
    public string Namespace { get; }
    public string Name { get; }

    /// <summary>The class name as scripts see it, e.g. "Game.PacketSocket".</summary>
    public string FullName { get; }

    public Action<ClassBuilder> Register { get; }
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
