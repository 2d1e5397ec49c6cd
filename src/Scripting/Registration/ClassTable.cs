namespace Scripting;

/// <summary>
/// The lookup of the classes an environment registered, built from its registrations in order.
/// Every environment of a process normally registers the same classes with the same functions, so
/// the table built for one is kept and shared by the next whose registrations are the same: a new
/// environment then does no per-class work until a script uses a class.
/// </summary>
internal sealed class ClassTable
{
    /// <summary>One registration: a class (with its name) or, with a null name, an extension of one.</summary>
    public readonly record struct Entry(Type Type, string? Namespace, string? Name, Action<ClassBuilder> Register)
    {
        /// <summary>
        /// The same objects: generated registrations pass the same type objects, interned names and
        /// cached delegates every time, so comparing references is enough and costs next to nothing.
        /// </summary>
        public bool Repeats(in Entry other) =>
            ReferenceEquals(Type, other.Type) && ReferenceEquals(Namespace, other.Namespace) &&
            ReferenceEquals(Name, other.Name) && ReferenceEquals(Register, other.Register);
    }

    private static ClassTable? s_last;

    private readonly Entry[] _entries;
    private readonly Dictionary<Type, RegisteredClass> _byType = [];
    private readonly Dictionary<string, RegisteredClass> _byName = [];
    // Extensions of types that no registration has named yet; a later class registration takes them.
    private readonly Dictionary<Type, List<Action<ClassBuilder>>> _pendingExtensions = [];

    private ClassTable(Entry[] entries)
    {
        _entries = entries;
        foreach (var entry in entries)
        {
            if (entry.Name is null)
            {
                AddExtension(entry.Type, entry.Register);
                continue;
            }
            var registered = new RegisteredClass(entry.Type, entry.Namespace!, entry.Name, entry.Register);
            if (_pendingExtensions.Remove(entry.Type, out var extensions)) registered.Extensions.AddRange(extensions);
            _byType[entry.Type] = registered;
            _byName[registered.FullName] = registered;
        }
    }

    /// <summary>The table built last in this process: a new environment's registrations are compared with it as they come.</summary>
    public static ClassTable? Last => Volatile.Read(ref s_last);

    /// <summary>The number of registrations the table was built from.</summary>
    public int Count => _entries.Length;

    /// <summary>Builds the table of these registrations; it becomes <see cref="Last"/>.</summary>
    public static ClassTable Build(List<Entry> entries)
    {
        var table = new ClassTable([.. entries]);
        Volatile.Write(ref s_last, table);
        return table;
    }

    /// <summary>Whether registration <paramref name="i"/> of the table is <paramref name="entry"/>.</summary>
    public bool Has(int i, in Entry entry) => i < _entries.Length && _entries[i].Repeats(entry);

    /// <summary>The first <paramref name="count"/> registrations of the table.</summary>
    public List<Entry> Prefix(int count) => [.. _entries.AsSpan(0, count)];

    public bool TryGet(Type type, out RegisteredClass registered) => _byType.TryGetValue(type, out registered!);

    public bool TryGet(string fullName, out RegisteredClass registered) => _byName.TryGetValue(fullName, out registered!);

    /// <summary>
    /// The extensions registered for <paramref name="type"/> before any class registration named it
    /// (a class registered for it later takes them). Read only: the table is shared by environments.
    /// </summary>
    public bool TryGetPendingExtensions(Type type, out IReadOnlyList<Action<ClassBuilder>> extensions)
    {
        bool found = _pendingExtensions.TryGetValue(type, out var list);
        extensions = list ?? [];
        return found;
    }

    private void AddExtension(Type type, Action<ClassBuilder> register)
    {
        if (_byType.TryGetValue(type, out var registered))
        {
            registered.Extensions.Add(register);
            return;
        }
        if (!_pendingExtensions.TryGetValue(type, out var list)) _pendingExtensions[type] = list = [];
        list.Add(register);
    }
}
