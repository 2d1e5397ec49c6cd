using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Tells regular files from the other things a folder can hold: a FIFO blocks whoever opens it until
/// something writes to it, and a device such as /dev/zero never ends. Only regular files are content.
/// </summary>
public static partial class RegularFile
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const ushort TypeMask = 0xF000;
    private const ushort TypeRegular = 0x8000;

    /// <summary>
    /// True when <paramref name="path"/> is a regular file, or a symbolic link that ends at one; false
    /// for anything else and for a path that does not exist.
    /// </summary>
    public static bool Is(string path)
    {
        if (OperatingSystem.IsLinux()) return IsRegularOnLinux(path);
        // Elsewhere the kinds that block or never end do not live among files, or .NET reports them as devices.
        FileSystemInfo? info = new FileInfo(path);
        if (info.LinkTarget is not null) info = info.ResolveLinkTarget(returnFinalTarget: true);
        return info is { Exists: true } && (info.Attributes & (FileAttributes.Device | FileAttributes.Directory)) == 0;
    }

    private static unsafe bool IsRegularOnLinux(string path)
    {
        // statx's record has the same layout on every Linux architecture, unlike stat's.
        var record = stackalloc byte[StatxSize];
        if (statx(AtFdCwd, path, 0, StatxType, record) != 0) return false;
        var mode = *(ushort*)(record + StatxModeOffset);
        return (mode & TypeMask) == TypeRegular;
    }

    private const int StatxSize = 256;
    private const int StatxModeOffset = 28;

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = false)]
    private static unsafe partial int statx(int dirfd, string pathname, int flags, uint mask, byte* statxbuf);
}
