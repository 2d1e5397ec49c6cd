using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Scripting;

/// <summary>
/// The allocator of every Lua state. Lua reports a failed allocation by raising an error, which
/// would unwind across managed frames; running out of memory is therefore fatal, with a clear message.
/// </summary>
internal static unsafe class LuaAllocator
{
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void* Allocate(void* ud, void* ptr, nuint osize, nuint nsize)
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
        if (block == null) Environment.FailFast($"Lua ran out of memory (asked for {nsize} bytes)");
        return block;
    }
}
