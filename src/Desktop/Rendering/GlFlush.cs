using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// OpenGL's glFlush, which raylib does not bind: it hands the commands issued so far to the driver
/// without waiting for them. Found in the platform's GL library on first use; where there is none
/// it does nothing (the buffer swap flushes anyway).
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> Flush = Find();

    public static void Run()
    {
        if (Flush != null) Flush();
    }

    private static delegate* unmanaged<void> Find()
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var handle)) return null;
        return NativeLibrary.TryGetExport(handle, "glFlush", out var flush) ? (delegate* unmanaged<void>)flush : null;
    }
}
