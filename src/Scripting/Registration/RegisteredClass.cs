namespace Scripting;

/// <summary>One registered host class as every environment of the process sees it: where scripts find it and how its tables are built.</summary>
internal sealed class RegisteredClass
{
    public RegisteredClass(Type type, string scriptNamespace, string name, Action<ClassBuilder> register)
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

    /// <summary>Members other registrations add to the class (extension methods), in the order they were added.</summary>
    public List<Action<ClassBuilder>> Extensions { get; } = [];
}
