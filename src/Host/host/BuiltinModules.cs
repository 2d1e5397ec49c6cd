using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Scripting;

namespace Game;

/// <summary>
/// The built-in modules "cext", "cext.pb" and "cext.net", registered in every script environment
/// while it is created. Until the native packet library provides their contents, each opens as an
/// empty table.
/// </summary>
internal static unsafe class BuiltinModules
{
    private static int _s_initer_added;

    /// <summary>Adds the registration to the environments' initialisers, once per process.</summary>
    public static void sAddToIniter()
    {
        if (Interlocked.Exchange(ref _s_initer_added, 1) == 1) return;
        ScriptEnv.AddInitializer((env, _) => Register(env));
    }

    public static void Register(ScriptEnv env)
    {
        env.AddBuiltin("cext", &OpenEmpty);
        env.AddBuiltin("cext.pb", &OpenEmpty);
        env.AddBuiltin("cext.net", &OpenEmpty);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OpenEmpty(IntPtr L)
    {
        LuaApi.lua_createtable(L, 0, 0);
        return 1;
    }
}
