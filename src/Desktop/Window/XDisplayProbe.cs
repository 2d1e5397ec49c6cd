using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// Whether the X display named by <c>DISPLAY</c> answers. raylib ends the process when its window
/// system cannot start (a display that is gone, a stale <c>DISPLAY</c> of an old session), so the
/// window asks first, through the same library raylib's window system loads. The probe's connection
/// is held until raylib has its own: an X server with no client left resets, and refuses connections
/// while it does.
/// </summary>
public static unsafe class XDisplayProbe
{
    /// <summary>A connection to the display, or 0 when it does not answer or there is no X library to reach it with.</summary>
    public static nint Connect()
    {
        // Kept loaded: the window system loads it again right after.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return 0;
        var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        return open(null);
    }

    /// <summary>
    /// Has the OpenGL driver of <paramref name="display"/> loaded on another thread, while the window
    /// system starts on this one (its keyboard tables take about as long as loading the driver, and
    /// the driver is the same one it then finds loaded). Wait on the task before closing the display.
    /// </summary>
    public static Task LoadGlDriver(nint display) => Task.Run(() =>
    {
        if (display == 0 || !NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libGL.so.1", out var gl)) return;
        var screen = ((delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XDefaultScreen"))(display);
        // Asking for the screen's extensions makes the GL library choose and load the screen's driver.
        ((delegate* unmanaged<nint, int, byte*>)NativeLibrary.GetExport(gl, "glXQueryExtensionsString"))(display, screen);
    });

    /// <summary>Closes a connection <see cref="Connect"/> made (0: nothing to close).</summary>
    public static void Disconnect(nint display)
    {
        if (display == 0 || !NativeLibrary.TryLoad("libX11.so.6", out var x11)) return;
        var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        close(display);
    }
}
