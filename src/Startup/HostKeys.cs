using Engine;

namespace Startup;

/// <summary>The keys the host acts on itself in a window (stats, reload, restart, copy, dismiss, fullscreen); recordings leave them out.</summary>
public static class HostKeys
{
    public static readonly IReadOnlySet<KeyCode> All = new HashSet<KeyCode> { KeyCode.F3, KeyCode.F5, KeyCode.F6, KeyCode.F7, KeyCode.F8, KeyCode.F11 };
}
