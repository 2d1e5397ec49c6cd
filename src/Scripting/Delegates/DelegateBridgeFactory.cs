namespace Scripting;

/// <summary>
/// Chooses the bridge class for new delegate bridges. Each assembly with exported classes registers
/// its generated <c>DelegateBridge_Wrap</c> at load; the one covering the most delegate kinds wins,
/// since a generator run also covers the kinds of the exported assemblies it references.
/// </summary>
public static class DelegateBridgeFactory
{
    private static readonly object s_lock = new();
    private static Func<int, ScriptEnv, DelegateBridgeBase>? s_create;
    private static int s_coverage = -1;

    /// <summary>Offers a bridge constructor that serves <paramref name="kindCount"/> delegate kinds.</summary>
    public static void Register(Func<int, ScriptEnv, DelegateBridgeBase> create, int kindCount)
    {
        ArgumentNullException.ThrowIfNull(create);
        lock (s_lock)
        {
            if (kindCount <= s_coverage) return;
            s_create = create;
            s_coverage = kindCount;
        }
    }

    internal static DelegateBridgeBase Create(int reference, ScriptEnv env)
    {
        Func<int, ScriptEnv, DelegateBridgeBase>? create;
        lock (s_lock) create = s_create;
        return create is null ? new PlainDelegateBridge(reference, env) : create(reference, env);
    }

    /// <summary>The bridge when no generated one is loaded: matching runtime members and generic kinds only.</summary>
    private sealed class PlainDelegateBridge(int reference, ScriptEnv env) : DelegateBridgeBase(reference, env);
}
