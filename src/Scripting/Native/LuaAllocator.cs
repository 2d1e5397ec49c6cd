using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Scripting;

/// <summary>
/// The allocator of every Lua state. Lua reports a failed allocation by raising an error, which
/// would unwind across managed frames; running out of memory is therefore fatal, with a clear message.
/// </summary>
internal static unsafe class LuaAllocator
{
    // The C library's realloc and free, called without a GC transition (they never call back into
    // .NET): this allocator runs for every Lua allocation, so the saved transition matters.
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, nuint, void*> s_realloc;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, void> s_free;

    static LuaAllocator()
    {
        if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libc.so.6", out IntPtr libc)
            && NativeLibrary.TryGetExport(libc, "realloc", out IntPtr realloc) && NativeLibrary.TryGetExport(libc, "free", out IntPtr free))
        {
            s_realloc = (delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, nuint, void*>)realloc;
            s_free = (delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, void>)free;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void* Allocate(void* ud, void* ptr, nuint osize, nuint nsize)
    {
        if (s_realloc != null)
        {
            if (nsize == 0)
            {
                s_free(ptr);
                return null;
            }
            void* p = s_realloc(ptr, nsize);
            if (p == null) Fail(nsize);
            return p;
        }
        return AllocatePortable(ptr, nsize);
    }

    private static void* AllocatePortable(void* ptr, nuint nsize)
    {
        if (nsize == 0)
        {
            NativeMemory.Free(ptr);
            return null;
        }
        void* block = null;
        try
        {
            block = NativeMemory.Realloc(ptr, nsize);
        }
        catch (OutOfMemoryException)
        {
        }
        if (block == null) Fail(nsize);
        return block;
    }

    private static void Fail(nuint nsize) => Environment.FailFast($"Lua ran out of memory (asked for {nsize} bytes)");
}
