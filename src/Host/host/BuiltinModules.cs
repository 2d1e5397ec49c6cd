using Host.Native;
using Scripting;

namespace Host;

/// <summary>
/// Registers the built-in modules "cext", "cext.pb" and "cext.net" (<see cref="NativeModules"/>) in
/// every script environment while it is created, so they are in place before any initialiser or
/// script needs them.
/// </summary>
internal static class BuiltinModules
{
    private static int _s_initer_added;

    /// <summary>Adds the registration to the environments' initialisers, once per process.</summary>
    public static void sAddToIniter()
    {
        if (Interlocked.Exchange(ref _s_initer_added, 1) == 1) return;
        ScriptEnv.AddInitializer(static (env, _) => NativeModules.Register(env));
    }
}
