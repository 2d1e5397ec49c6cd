using System.Runtime.InteropServices;

namespace GameHost.Desktop.Tests;

/// <summary>
/// A window on the input display (<see cref="TestDisplay.Input"/>), driven as a user would: keys and clicks through xdotool (the X
/// server's test extension), and the window manager's close request (the close button) sent as
/// the WM_DELETE_WINDOW message an X window manager sends.
/// </summary>
public sealed class X11Window
{
    private X11Window(ulong id) => Id = id;

    public ulong Id { get; }

    /// <summary>The first window called <paramref name="title"/>, waiting until it is mapped.</summary>
    public static X11Window Find(string title) =>
        new(ulong.Parse(Xdotool("search", "--sync", "--onlyvisible", "--name", title).Split('\n')[0].Trim(), System.Globalization.CultureInfo.InvariantCulture));

    public void Key(string key) => Xdotool("key", "--window", Id.ToString(System.Globalization.CultureInfo.InvariantCulture), key);

    /// <summary>Moves the pointer to (<paramref name="x"/>, <paramref name="y"/>) in the window and clicks: press and release at once.</summary>
    public void Click(int x, int y)
    {
        var id = Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Xdotool("mousemove", "--sync", "--window", id, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Xdotool("click", "1");
    }

    /// <summary>Asks the window to close, as its close button does.</summary>
    public void RequestClose()
    {
        var display = XOpenDisplay(TestDisplay.Input);
        if (display == IntPtr.Zero) throw new InvalidOperationException($"cannot open display {TestDisplay.Input}");
        try
        {
            var protocols = XInternAtom(display, "WM_PROTOCOLS", false);
            var delete = XInternAtom(display, "WM_DELETE_WINDOW", false);
            // An XClientMessageEvent in the 192 bytes of an XEvent (64-bit layout).
            var e = new byte[192];
            BitConverter.TryWriteBytes(e.AsSpan(0), ClientMessage);
            BitConverter.TryWriteBytes(e.AsSpan(16), 1);
            BitConverter.TryWriteBytes(e.AsSpan(24), (long)display);
            BitConverter.TryWriteBytes(e.AsSpan(32), Id);
            BitConverter.TryWriteBytes(e.AsSpan(40), (ulong)protocols);
            BitConverter.TryWriteBytes(e.AsSpan(48), 32);
            BitConverter.TryWriteBytes(e.AsSpan(56), (ulong)delete);
            if (XSendEvent(display, (UIntPtr)Id, false, IntPtr.Zero, e) == 0) throw new InvalidOperationException("XSendEvent failed");
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>
    /// The colours the window shows at <paramref name="points"/>, read from the X server in one image (so
    /// all from one shown frame): what is on the screen, not a frame the game read back.
    /// </summary>
    public (byte R, byte G, byte B)[] Pixels(params (int X, int Y)[] points)
    {
        int left = points.Min(p => p.X), top = points.Min(p => p.Y);
        int width = points.Max(p => p.X) - left + 1, height = points.Max(p => p.Y) - top + 1;
        var display = XOpenDisplay(TestDisplay.Input);
        if (display == IntPtr.Zero) throw new InvalidOperationException($"cannot open display {TestDisplay.Input}");
        try
        {
            var image = XGetImage(display, (UIntPtr)Id, left, top, (uint)width, (uint)height, ulong.MaxValue, ZPixmap);
            if (image == IntPtr.Zero) throw new InvalidOperationException($"XGetImage failed for {width} x {height} at ({left}, {top})");
            try
            {
                // The test display is 24-bit true colour: red, green and blue from the high byte down.
                return points.Select(p => XGetPixel(image, p.X - left, p.Y - top)).Select(v => ((byte)(v >> 16), (byte)(v >> 8), (byte)v)).ToArray();
            }
            finally
            {
                XDestroyImage(image);
            }
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    private const int ClientMessage = 33;
    private const int ZPixmap = 2;

    [DllImport("libX11.so.6")]
    private static extern IntPtr XGetImage(IntPtr display, UIntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [DllImport("libX11.so.6")]
    private static extern ulong XGetPixel(IntPtr image, int x, int y);

    [DllImport("libX11.so.6")]
    private static extern int XDestroyImage(IntPtr image);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern UIntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(IntPtr display, UIntPtr window, bool propagate, IntPtr eventMask, byte[] e);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    private static string Xdotool(params string[] args)
    {
        var info = new System.Diagnostics.ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args) info.ArgumentList.Add(arg);
        info.Environment["DISPLAY"] = TestDisplay.Input;
        using var process = System.Diagnostics.Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(30_000))
        {
            process.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish");
        }
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {errors.Result}");
        return output.Result;
    }
}
