using System.Reflection;
using System.Runtime.InteropServices;

namespace Player;

/// <summary>
/// Where the player finds raylib when none was shipped beside it (Linux on 64-bit Arm, for which the
/// binding ships no build): the system's raylib 5.5 under the names its packages install.
/// </summary>
public static class SystemRaylib
{
    private static readonly string[] SystemNames = ["libraylib.so.550", "libraylib.so.5.5.0", "libraylib.so.5"];

    /// <summary>Has the binding's imports of raylib fall back to the system's library.</summary>
    public static void Install() =>
        NativeLibrary.SetDllImportResolver(typeof(Raylib_cs.Raylib).Assembly, Resolve);

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? paths)
    {
        if (name != "raylib" || !OperatingSystem.IsLinux()) return IntPtr.Zero;
        if (NativeLibrary.TryLoad(name, assembly, paths, out var shipped)) return shipped;
        foreach (var system in SystemNames)
        {
            if (NativeLibrary.TryLoad(system, out var handle)) return handle;
        }
        return IntPtr.Zero;
    }
}
