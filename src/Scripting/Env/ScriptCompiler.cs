using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Scripting;

/// <summary>
/// Compiles Lua source to a precompiled chunk (Lua 5.4 bytecode), as a packer of shipped content
/// needs. The text is compiled, never run, in a state of its own that has no libraries and no host.
/// </summary>
public static unsafe class ScriptCompiler
{
    /// <summary>
    /// Compiles <paramref name="source"/> (UTF-8 text) as the chunk named <paramref name="chunkName"/>
    /// (a name beginning with "@" names a file, as the loader of scripts gives it) and returns the
    /// precompiled chunk. <paramref name="stripDebugInfo"/> leaves out line numbers and local names:
    /// tracebacks of the chunk then lose them.
    /// </summary>
    /// <exception cref="ScriptError">
    /// The source does not compile (Lua's message, which names the chunk and the line), or it is a
    /// precompiled chunk already.
    /// </exception>
    public static byte[] Compile(ReadOnlySpan<byte> source, string chunkName, bool stripDebugInfo)
    {
        ArgumentNullException.ThrowIfNull(chunkName);
        var heap = (ScriptGate.Heap*)NativeMemory.AllocZeroed((nuint)sizeof(ScriptGate.Heap));
        // C# is innermost outside the load, which Lua runs in protected mode; no budget but the machine's.
        heap->Managed = 1;
        heap->Limit = nuint.MaxValue >> 1;
        IntPtr L = LuaApi.lua_newstate(ScriptGate.Allocate, heap);
        if (L == IntPtr.Zero)
        {
            NativeMemory.Free(heap);
            throw new InvalidOperationException("the native Lua library could not create a state");
        }
        try
        {
            heap->Main = L;
            heap->Running = L;
            *(ScriptGate.Heap**)(L - IntPtr.Size) = heap;
            if (LuaApi.LoadBuffer(L, source, chunkName, "t") != LuaApi.LUA_OK)
                throw new ScriptError(LuaApi.ToText(L, -1) ?? chunkName + ": the chunk does not compile");
            return Dump(L, stripDebugInfo) ?? throw new ScriptError(chunkName + ": the compiled chunk could not be written");
        }
        finally
        {
            LuaApi.lua_close(L);
            NativeMemory.Free(heap);
        }
    }

    /// <summary>The Lua function on top of the stack of <paramref name="L"/> as a precompiled chunk; null when Lua could not write it.</summary>
    internal static byte[]? Dump(IntPtr L, bool strip)
    {
        var output = new MemoryStream();
        var handle = GCHandle.Alloc(output);
        try
        {
            return LuaApi.lua_dump(L, &Write, (void*)GCHandle.ToIntPtr(handle), strip ? 1 : 0) == 0 ? output.ToArray() : null;
        }
        finally
        {
            handle.Free();
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Write(IntPtr L, byte* p, nuint size, void* ud)
    {
        try
        {
            ((MemoryStream)GCHandle.FromIntPtr((IntPtr)ud).Target!).Write(new ReadOnlySpan<byte>(p, checked((int)size)));
            return 0;
        }
        catch (Exception)
        {
            // A non-zero result stops the dump.
            return 1;
        }
    }
}
