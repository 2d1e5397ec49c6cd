namespace Scripting;

/// <summary>
/// Builds the script tables of one host class; generated registration classes call it from their
/// register operation. Every entry point is a C function following the <see cref="EntryPoint"/>
/// convention; it reaches Lua as a closure of the native gate, which raises the errors it returns.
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
    internal delegate* unmanaged[Cdecl]<IntPtr, int> ConstructorFunction { get; private set; }

    /// <summary>An instance method (arguments include the object first).</summary>
    public void Method(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => Set(_methods, name, fn);

    /// <summary>An instance property read: called with the object, returns the value.</summary>
    public void Getter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        Set(_getters, name, fn);
        GetterCount++;
    }

    /// <summary>An instance property write: called with the object and the value.</summary>
    public void Setter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => Set(_setters, name, fn);

    /// <summary>A static function, a field of the class table.</summary>
    public void StaticMethod(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => Set(_classTable, name, fn);

    /// <summary>A static property read, called with no arguments.</summary>
    public void StaticGetter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => Set(_staticGetters, name, fn);

    /// <summary>A static property write, called with the value.</summary>
    public void StaticSetter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => Set(_staticSetters, name, fn);

    /// <summary>A constant value in the class table.</summary>
    public void Constant(string name, object? value)
    {
        IntPtr L = _env.State;
        LuaApi.PushString(L, name);
        _env.Translator.PushAny(L, value);
        LuaApi.lua_rawset(L, _classTable);
    }

    /// <summary>The constructor set, called as the class table with the class table first.</summary>
    public void Constructor(delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        IntPtr L = _env.State;
        _env.PushFunction(fn);
        ConstructorIndex = LuaApi.lua_gettop(L);
        ConstructorFunction = fn;
        HasConstructor = true;
    }

    private void Set(int table, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        IntPtr L = _env.State;
        LuaApi.PushString(L, name);
        _env.PushFunction(fn);
        LuaApi.lua_rawset(L, table);
    }
}
