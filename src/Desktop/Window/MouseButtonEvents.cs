using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Every press and release of the mouse buttons, in order, as the window layer reports them. raylib
/// keeps only each button's state at the end of a poll of the window's events, so a press and release
/// within one poll (a quick tap, <c>xdotool click</c>, a touch screen) would leave no trace; the window
/// layer (GLFW, inside raylib's library) calls its mouse button callback for each of them. This installs
/// a callback of its own through GLFW's <c>glfwSetMouseButtonCallback</c>, which notes the event and
/// passes it on to raylib's. raylib's library does not export the GLFW functions, so the function is
/// found by name in the library file's symbol table (Linux); where that cannot be done,
/// <see cref="Install"/> returns false and the window reads raylib's button states as before.
/// Main thread only: the callback runs inside raylib's poll.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private const int GlfwPress = 1;
    private const int GlfwRelease = 0;

    // Room for far more changes than one poll brings; beyond it the oldest are dropped.
    private const int Capacity = 64;

    private static readonly (int Button, bool Down, Vector2 At)[] _events = new (int, bool, Vector2)[Capacity];
    private static int _count;
    private static delegate* unmanaged<IntPtr, int, int, int, void> _raylibCallback;
    private static bool _installed;

    /// <summary>Whether the events are being noted (see <see cref="Install"/>).</summary>
    public static bool Installed => _installed;

    /// <summary>Installs the callback on raylib's window (once per window); false when GLFW's function cannot be found.</summary>
    public static bool Install()
    {
        var window = (IntPtr)Raylib.GetWindowHandle();
        if (window == IntPtr.Zero || FindSetCallback() is not { } setCallback) return _installed = false;
        var set = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>>)setCallback;
        _raylibCallback = set(window, &OnButton);
        _count = 0;
        return _installed = true;
    }

    /// <summary>The window closed: nothing more is noted.</summary>
    public static void Uninstall()
    {
        _installed = false;
        _raylibCallback = null;
        _count = 0;
    }

    /// <summary>Hands the presses and releases noted since the last call, oldest first, with the window pixel each happened at.</summary>
    public static int Take(Span<(int Button, bool Down, Vector2 At)> into)
    {
        var n = Math.Min(_count, into.Length);
        _events.AsSpan(0, n).CopyTo(into);
        _events.AsSpan(n, _count - n).CopyTo(_events);
        _count -= n;
        return n;
    }

    [UnmanagedCallersOnly]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // Where the pointer is now: raylib has taken every move that came before this event.
        var at = Raylib.GetMousePosition();
        if (action is GlfwPress or GlfwRelease && (uint)button < InputState.ButtonCount)
        {
            if (_count == Capacity)
            {
                _events.AsSpan(1).CopyTo(_events);
                _count--;
            }
            _events[_count++] = (button, action == GlfwPress, at);
        }
        if (_raylibCallback != null) _raylibCallback(window, button, action, mods);
    }

    /// <summary>The address of <c>glfwSetMouseButtonCallback</c> in raylib's loaded library, or none.</summary>
    private static IntPtr? FindSetCallback()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)
                || !NativeLibrary.TryGetExport(library, nameof(Raylib.PollInputEvents), out var poll)) return null;
            if (!NativeLibrary.TryLoad("libc.so.6", out var libc) || !NativeLibrary.TryGetExport(libc, "dladdr", out var dladdrAt)) return null;
            var dladdr = (delegate* unmanaged<IntPtr, Dl_info*, int>)dladdrAt;
            Dl_info info;
            if (dladdr(poll, &info) == 0 || info.dli_fname == IntPtr.Zero) return null;
            var path = Marshal.PtrToStringUTF8(info.dli_fname)!;
            var symbols = ElfSymbols(File.ReadAllBytes(path), nameof(Raylib.PollInputEvents), "glfwSetMouseButtonCallback");
            if (symbols is not [var pollValue, var setValue] || pollValue == 0 || setValue == 0) return null;
            // The file's own export must land where the loader put it: then the other symbol does too.
            if (info.dli_fbase + (nint)pollValue != poll) return null;
            return info.dli_fbase + (nint)setValue;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or ArgumentException or IndexOutOfRangeException)
        {
            EngineLog.Write(LogLevel.Debug, $"mouse button events: {e.Message}");
            return null;
        }
    }

    /// <summary>The values of the named symbols in a 64-bit little-endian ELF file's symbol table (0 for one not found), or none.</summary>
    private static ulong[]? ElfSymbols(ReadOnlySpan<byte> elf, params string[] names)
    {
        var wanted = names.Select(n => System.Text.Encoding.ASCII.GetBytes(n)).ToArray();
        if (elf.Length < 64 || !elf[..4].SequenceEqual("\u007fELF"u8) || elf[4] != 2 || elf[5] != 1) return null;
        var sectionTable = (int)BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        var values = new ulong[names.Length];
        for (var s = 0; s < sectionCount; s++)
        {
            var header = elf.Slice(sectionTable + s * sectionSize, sectionSize);
            const uint symbolTable = 2;
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != symbolTable) continue;
            var offset = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            var size = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            var entrySize = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x38..]);
            var strings = elf.Slice(sectionTable + link * sectionSize, sectionSize);
            var stringsAt = (int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            for (var at = offset; entrySize > 0 && at + entrySize <= offset + size; at += entrySize)
            {
                var entry = elf.Slice(at, entrySize);
                var nameAt = stringsAt + (int)BinaryPrimitives.ReadUInt32LittleEndian(entry);
                var end = elf[nameAt..].IndexOf((byte)0);
                var name = elf.Slice(nameAt, end);
                for (var i = 0; i < names.Length; i++)
                {
                    if (values[i] == 0 && name.SequenceEqual(wanted[i]))
                        values[i] = BinaryPrimitives.ReadUInt64LittleEndian(entry[8..]);
                }
            }
        }
        return values;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Dl_info
    {
        public IntPtr dli_fname;
        public IntPtr dli_fbase;
        public IntPtr dli_sname;
        public IntPtr dli_saddr;
    }
}
