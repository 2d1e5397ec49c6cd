using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// Whether the X display named by <c>DISPLAY</c> answers. raylib ends the process when its window
/// system cannot start (a display that is gone, a stale <c>DISPLAY</c> of an old session), so the
/// window asks first, through the same library raylib's window system loads.
/// </summary>
public static unsafe class XDisplayProbe
{
    /// <summary>True when the display opens; false when it does not, or when there is no X library to open it with.</summary>
    public static bool CanOpen()
    {
        // Kept loaded: the window system loads it again right after.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return false;
        var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var display = open(null);
        if (display == 0) return false;
        close(display);
        return true;
    }
}
