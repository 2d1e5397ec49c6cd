/*
 * Maps a run of pages, turns the last one into an inaccessible guard and ends the buffer exactly
 * where that guard begins. Pointer and Span are valid until Dispose unmaps the whole run. Bytes
 * before Pointer are still mapped, so a small underrun goes unnoticed.
 */
using System.Runtime.InteropServices;

namespace GameHost.Host.Tests.Native;

/// <summary>
/// Bytes placed flush against an inaccessible page, so reading or writing one byte past the end
/// kills the test process instead of passing unnoticed.
/// </summary>
internal sealed unsafe partial class GuardedBuffer : IDisposable
{
    /// <summary>
    /// These are Linux values: 0x22 is MAP_PRIVATE (2) plus MAP_ANONYMOUS (0x20).
    /// </summary>
    private const int ProtNone = 0, ProtReadWrite = 3, MapPrivateAnonymous = 0x22;
    private static readonly nint PageSize = Environment.SystemPageSize;

    private readonly byte* _map;
    private readonly nint _mapSize;

    public GuardedBuffer(int length)
    {
        Length = length;
        // Rounds up and adds one page, so length 0 still gets mapped memory. With 4096-byte pages,
        // 5000 bytes need 3 data pages, the guard starts at 12288 and Pointer sits at offset 7288.
        var dataPages = (length + PageSize - 1) / PageSize + 1;
        _mapSize = (dataPages + 1) * PageSize;
        _map = (byte*)mmap(0, _mapSize, ProtReadWrite, MapPrivateAnonymous, -1, 0);
        // mmap reports failure as -1, not as null.
        if ((nint)_map == -1) throw new InvalidOperationException("mmap failed");
        var guard = _map + dataPages * PageSize;
        if (mprotect((nint)guard, PageSize, ProtNone) != 0) throw new InvalidOperationException("mprotect failed");
        Pointer = guard - length;
    }

    public GuardedBuffer(ReadOnlySpan<byte> contents) : this(contents.Length) => contents.CopyTo(Span);

    public byte* Pointer { get; }
    public int Length { get; }
    public Span<byte> Span => new(Pointer, Length);

    public void Dispose() => munmap((nint)_map, _mapSize);

    [LibraryImport("libc", SetLastError = true)]
    private static partial nint mmap(nint addr, nint length, int prot, int flags, int fd, nint offset);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int mprotect(nint addr, nint length, int prot);

    [LibraryImport("libc")]
    private static partial int munmap(nint addr, nint length);
}
