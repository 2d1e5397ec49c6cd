using System.Runtime.InteropServices;
using Engine;

namespace Desktop;

/// <summary>
/// Where the X library keeps its compiled table of the keyboard's compose sequences. The window system
/// opens the keyboard's input method as it starts, and without a cache the X library parses the
/// locale's whole compose file (half a megabyte, a character at a time) on every launch: about 20 ms
/// of the window's creation. It caches the table only in a folder it is told of (or in
/// <c>~/.compose-cache</c> when that exists), so the window names one in the user's cache folder.
/// </summary>
public static unsafe class ComposeCache
{
    private const string Variable = "XCOMPOSECACHE";

    /// <summary>
    /// Names the cache folder to the X library, made if missing, unless the user named one or keeps the
    /// library's own. Call it before any thread that reads the process's environment starts.
    /// </summary>
    public static void Use()
    {
        // There is none to keep off X, and the library keeps none for the superuser.
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable))) return;
        // The X library reads the C library's environment, which the runtime's own copy does not reach.
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc) || !NativeLibrary.TryGetExport(libc, "setenv", out var setenv)
            || ((delegate* unmanaged<uint>)NativeLibrary.GetExport(libc, "geteuid"))() == 0) return;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length == 0 || Directory.Exists(Path.Combine(home, ".compose-cache"))) return;
        var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } xdg ? xdg : Path.Combine(home, ".cache");
        var folder = Path.Combine(cache, Application.productName, "x11-compose");
        try
        {
            // The library takes only a folder of the user's that no one else may write to.
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return; // without it the window only starts as it would have
        }
        var name = Marshal.StringToCoTaskMemUTF8(Variable);
        var value = Marshal.StringToCoTaskMemUTF8(folder);
        ((delegate* unmanaged<nint, nint, int, int>)setenv)(name, value, 0);
        Marshal.FreeCoTaskMem(name);
        Marshal.FreeCoTaskMem(value);
    }
}
