namespace Scripting;

/// <summary>
/// Builds the script tables of one host class; generated registration classes call it from their
/// register operation. Every entry point is a C function following the <see cref="EntryPoint"/>
/// convention; it is wrapped once here by a Lua closure of the given arity (-1: variadic) and
/// result count (-1: variable) that raises the errors the function returns.
/// </summary>
public sealed unsafe class ClassBuilder
{
    private readonly ScriptEnv _env;
    private readonly int _methods, _getters, _setters, _classTable, _staticGetters, _staticSetters;

    internal ClassBuilder(ScriptEnv env, string fullName, int methods, int getters, int setters, int classTable, int staticGetters, int staticSetters)
    {
        _env = env;
        FullName = fullName;
        _methods = methods;
        _getters = getters;
        _setters = setters;
        _classTable = classTable;
        _staticGetters = staticGetters;
        _staticSetters = staticSetters;
    }

    /// <summary>The class name as scripts see it.</summary>
    public string FullName { get; }

    internal int GetterCount { get; private set; }
    internal bool HasConstructor { get; private set; }
    internal int ConstructorIndex { get; private set; }

    /// <summary>An instance method (arguments include the object first).</summary>
    public void Method(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int nargs, int nresults) =>
        Set(_methods, name, fn, nargs, nresults);

    /// <summary>An instance property read: called with the object, returns the value.</summary>
    public void Getter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        Set(_getters, name, fn, 1, 1);
        GetterCount++;
    }

    /// <summary>An instance property write: called with the object and the value.</summary>
    public void Setter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => Set(_setters, name, fn, 2, 0);

    /// <summary>A static function, a field of the class table.</summary>
    public void StaticMethod(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int nargs, int nresults) =>
        Set(_classTable, name, fn, nargs, nresults);

    /// <summary>A static property read, called with no arguments.</summary>
    public void StaticGetter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => Set(_staticGetters, name, fn, 0, 1);

    /// <summary>A static property write, called with the value.</summary>
    public void StaticSetter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => Set(_staticSetters, name, fn, 1, 0);

    /// <summary>A constant value in the class table.</summary>
    public void Constant(string name, object? value)
    {
        IntPtr L = _env.State;
        LuaApi.PushString(L, name);
        _env.Translator.PushAny(L, value);
        LuaApi.lua_rawset(L, _classTable);
    }

    /// <summary>The constructor set, called as the class table with the class table first.</summary>
    public void Constructor(delegate* unmanaged[Cdecl]<IntPtr, int> fn, int nargs)
    {
        IntPtr L = _env.State;
        _env.PushWrapped(fn, nargs, 1);
        ConstructorIndex = LuaApi.lua_gettop(L);
        HasConstructor = true;
    }

    private void Set(int table, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int nargs, int nresults)
    {
        IntPtr L = _env.State;
        LuaApi.PushString(L, name);
        _env.PushWrapped(fn, nargs, nresults);
        LuaApi.lua_rawset(L, table);
    }
}
