/*
 * Matches Lua patterns in managed code and hands the results back on the Lua stack. Install points
 * the string functions at unmanaged entries, and each entry passes a body to EntryPoint.Guard. A
 * body reads subject and pattern as raw pointers, builds one matcher state with Prepare, then
 * calls Reset and Match at successive positions, testing Failure before it trusts the result.
 * Captures go out through PushCaptures and PushOneCapture, while gsub gathers its text in a
 * Builder. On an error the message is left on top of the stack and a negative value is handed up
 * through every caller.
 */
using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Scripting;

/// <summary>
/// <c>string.find</c>, <c>match</c>, <c>gmatch</c> and <c>gsub</c> for the patterns Lua's own matcher
/// could spend unbounded time on (two or more repetitions, or one over a long subject): the native
/// gate (<c>scriptgate_pattern</c>) sends those here and every other call to Lua's own function. They
/// match with <see cref="LuaPattern"/>, which gives up when the call is past its time limit, and then
/// raise the time limit's error. Results and errors are Lua's own.
/// </summary>
internal static unsafe class StringPatterns
{
    /// <summary>Replaces the four functions of the string table on top of the stack (native gate only).</summary>
    public static void Install(IntPtr L)
    {
        // Without the native gate the table keeps Lua's own functions.
        if (!ScriptGate.IsNative) return;
        ScriptGate.PushPattern(L, "find", &FindEntry);
        ScriptGate.PushPattern(L, "match", &MatchEntry);
        ScriptGate.PushPattern(L, "gmatch", &GMatchEntry);
        ScriptGate.PushPattern(L, "gsub", &GSubEntry);
    }

    /// <summary>
    /// Find and match share one body; the flag picks the name used in error messages and whether
    /// positions are returned.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int FindEntry(IntPtr L) => EntryPoint.Guard(L, true, &FindOrMatch);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int MatchEntry(IntPtr L) => EntryPoint.Guard(L, false, &FindOrMatch);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int GMatchEntry(IntPtr L) => EntryPoint.Guard(L, &NewGMatch);

    /// <summary>
    /// Not put in the string table: NewGMatch wraps it in the closure that gmatch returns, and each
    /// call of that closure yields one match.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GMatchStep(IntPtr L) => EntryPoint.Guard(L, &GMatchNext);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int GSubEntry(IntPtr L) => EntryPoint.Guard(L, &GSubBody);

    /// <summary>
    /// The state holds bare pointers into Lua strings, so the subject and pattern must stay on the
    /// stack or in upvalues for as long as it is used. SrcEnd and PatEnd point one past the last
    /// byte.
    /// </summary>
    private static LuaPattern.State Prepare(IntPtr L, byte* s, nuint ls, byte* p, nuint lp) => new()
    {
        Src = s,
        SrcEnd = s + ls,
        Pat = p,
        PatEnd = p + lp,
        Heap = ScriptGate.HeapOf(L),
    };

    /// <summary>Lua's relative start position: 1-based, negative from the end, clamped below at 1.</summary>
    private static bool Init(IntPtr L, int idx, nuint ls, string function, out long init, out int error)
    {
        // An absent or nil argument means position 1. When the method returns false, the message
        // is already on the stack and error is what the caller must return.
        error = 0;
        init = 1;
        if (LuaApi.lua_type(L, idx) is LuaApi.LUA_TNONE or LuaApi.LUA_TNIL) return true;
        if (!LuaApi.TryInteger(L, idx, out long pos))
        {
            // A number such as 1.5 fails the conversion too, so it gets its own message instead of
            // the wrong-type one.
            error = LuaApi.lua_type(L, idx) == LuaApi.LUA_TNUMBER
                ? WhereError(L, $"bad argument #{idx} to '{function}' (number has no integer representation)")
                : WhereError(L, $"bad argument #{idx} to '{function}' (number expected, got {EntryPoint.DescribeValue(L, idx)})");
            return false;
        }
        // With a subject of 5 bytes, -2 gives 5 - 2 + 1 = 4, while -9 and 0 give 1. There is no
        // upper clamp, so callers must compare the result with ls + 1 before making a pointer from
        // it.
        init = pos > 0 ? pos : pos == 0 ? 1 : pos < -(long)ls ? 1 : (long)ls + pos + 1;
        return true;
    }

    private static int FindOrMatch(IntPtr L, bool find)
    {
        string name = find ? "find" : "match";
        nuint ls, lp;
        byte* s = LuaApi.lua_tostringraw(L, 1, &ls);
        byte* p = LuaApi.lua_tostringraw(L, 2, &lp);
        if (!Init(L, 3, ls, name, out long init, out int error)) return error;
        // Position ls + 1 is still allowed, because an empty match can sit at the very end: on
        // "abc", 4 is tried and 5 gives nil.
        if (init > (long)ls + 1)
        {
            LuaApi.lua_pushnil(L);
            return 1;
        }
        bool anchor = lp > 0 && *p == '^';
        // The caret is removed before matching; the anchor flag then limits the loop to a single
        // attempt.
        if (anchor)
        {
            p++;
            lp--;
        }
        var ms = Prepare(L, s, ls, p, lp);
        byte* s1 = s + init - 1;
        // The loop condition compares s1 before advancing it, so an unanchored search makes its
        // last attempt at SrcEnd itself, where only an empty match is possible.
        do
        {
            LuaPattern.Reset(ref ms);
            byte* e = LuaPattern.Match(ref ms, s1, p);
            // Must come before the test of e, since a failed attempt is not the same as "no match
            // here" and would otherwise let the search go on.
            if (ms.Failure != LuaPattern.Failure.None) return Failure(L, ref ms);
            if (e != null)
            {
                if (!find) return PushCaptures(L, ref ms, s1, e, true);
                // Lua positions are 1-based and inclusive. For "l+" in "hello" the match covers
                // offsets 2 to 4 (exclusive), giving 3 and 4; an empty match at offset 2 gives 3
                // and 2.
                LuaApi.lua_pushinteger(L, s1 - s + 1);
                LuaApi.lua_pushinteger(L, e - s);
                // Without captures nothing more is pushed, so the null pointers are never read. A
                // negative count is passed on unchanged, not added to the two positions.
                int n = PushCaptures(L, ref ms, null, null, false);
                return n < 0 ? n : n + 2;
            }
        }
        while (s1++ < ms.SrcEnd && !anchor);
        LuaApi.lua_pushnil(L);
        return 1;
    }

    private static int NewGMatch(IntPtr L)
    {
        nuint ls;
        LuaApi.lua_tostringraw(L, 1, &ls);
        if (!Init(L, 3, ls, "gmatch", out long init, out int error)) return error;
        // Unlike find, a start beyond the end is pulled back to the end, where an empty match can
        // still be found.
        if (init > (long)ls + 1) init = (long)ls + 1;
        // Drops the start argument, so that subject and pattern lie directly below the two numbers
        // and become the first two of the four upvalues.
        LuaApi.lua_settop(L, 2);
        // Upvalues after the function: the subject, the pattern, where to go on, the end of the last match.
        LuaApi.lua_pushinteger(L, init - 1);
        // Offsets are never negative, so -1 cannot equal the end of the first match.
        LuaApi.lua_pushinteger(L, -1);
        ScriptGate.PushWithUpvalues(L, &GMatchStep, 4);
        return 1;
    }

    private static int GMatchNext(IntPtr L)
    {
        nuint ls, lp;
        byte* s = LuaApi.lua_tostringraw(L, ScriptGate.Upvalue(2), &ls);
        byte* p = LuaApi.lua_tostringraw(L, ScriptGate.Upvalue(3), &lp);
        LuaApi.TryInteger(L, ScriptGate.Upvalue(4), out long from);
        LuaApi.TryInteger(L, ScriptGate.Upvalue(5), out long last);
        var ms = Prepare(L, s, ls, p, lp);
        // Includes SrcEnd, to allow an empty match after the last byte.
        for (byte* src = s + from; src <= ms.SrcEnd; src++)
        {
            LuaPattern.Reset(ref ms);
            byte* e = LuaPattern.Match(ref ms, src, p);
            if (ms.Failure != LuaPattern.Failure.None) return Failure(L, ref ms);
            // A match ending where the previous one ended is skipped. With "%a*" on "ab" the first
            // call takes offsets 0 to 2; the next finds only an empty match ending at 2, and the
            // iteration stops.
            if (e != null && e - s != last)
            {
                // The end offset becomes both the next start and the last end. lua_copy does not
                // pop, so the settop removes the number before the captures are pushed.
                LuaApi.lua_pushinteger(L, e - s);
                LuaApi.lua_copy(L, -1, ScriptGate.Upvalue(4));
                LuaApi.lua_copy(L, -1, ScriptGate.Upvalue(5));
                LuaApi.lua_settop(L, -2);
                return PushCaptures(L, ref ms, src, e, true);
            }
        }
        // No results reads as nil in a generic for loop, which ends it.
        return 0;
    }

    private static int GSubBody(IntPtr L)
    {
        nuint ls, lp;
        byte* s = LuaApi.lua_tostringraw(L, 1, &ls);
        byte* p = LuaApi.lua_tostringraw(L, 2, &lp);
        // Taken before a number is converted to text, so tr can remain LUA_TNUMBER while the slot
        // holds a string; AddValue therefore treats both types alike.
        int tr = LuaApi.lua_type(L, 3);
        if (tr is not (LuaApi.LUA_TNUMBER or LuaApi.LUA_TSTRING or LuaApi.LUA_TFUNCTION or LuaApi.LUA_TTABLE))
            return WhereError(L, $"bad argument #3 to 'gsub' (string/function/table expected, got {EntryPoint.DescribeValue(L, 3)})");
        // The default cannot cut a replacement short: n bytes allow at most n + 1 matches, as when
        // an empty pattern matches 4 times in "abc". A given limit of zero or less skips the loop
        // and returns the subject unchanged with count 0.
        long maxN = (long)ls + 1;
        if (LuaApi.lua_type(L, 4) is not (LuaApi.LUA_TNONE or LuaApi.LUA_TNIL) && !LuaApi.TryInteger(L, 4, out maxN))
            return WhereError(L, $"bad argument #4 to 'gsub' (number expected, got {EntryPoint.DescribeValue(L, 4)})");
        // A number as the replacement is used as its text, converted in place as Lua does.
        if (tr == LuaApi.LUA_TNUMBER) LuaApi.lua_tolstring(L, 3, null);
        bool anchor = lp > 0 && *p == '^';
        if (anchor)
        {
            p++;
            lp--;
        }
        var ms = Prepare(L, s, ls, p, lp);
        var result = new Builder((int)Math.Min((ulong)ls + 16, int.MaxValue));
        // The pooled buffer must be returned on the error paths as well, which leave from inside
        // the loop.
        try
        {
            byte* src = s, lastMatch = null;
            long n = 0;
            while (n < maxN)
            {
                LuaPattern.Reset(ref ms);
                byte* e = LuaPattern.Match(ref ms, src, p);
                if (ms.Failure != LuaPattern.Failure.None) return Failure(L, ref ms);
                // Comparing with lastMatch stops an empty match from repeating at one place; the
                // next byte is copied instead. Replacing "" by "-" in "ab" thus gives "-a-b-" and
                // 3.
                if (e != null && e != lastMatch)
                {
                    n++;
                    int added = AddValue(L, ref ms, ref result, src, e, tr);
                    if (added < 0) return added;
                    src = lastMatch = e;
                }
                else if (src < ms.SrcEnd)
                {
                    result.Add(*src++);
                }
                else
                {
                    break;
                }
                if (anchor) break;
            }
            // Copies what the loop did not reach, because of the limit or the anchor: replacing
            // "a" by "b" at most 2 times in "aaa" gives "bb" and then this last "a".
            result.Add(new ReadOnlySpan<byte>(src, (int)(ms.SrcEnd - src)));
            LuaApi.PushBytes(L, result.Written);
            LuaApi.lua_pushinteger(L, n);
            return 2;
        }
        finally
        {
            result.Dispose();
        }
    }

    /// <summary>Adds the replacement of the match from <paramref name="s"/> to <paramref name="e"/>; negative on failure.</summary>
    private static int AddValue(IntPtr L, ref LuaPattern.State ms, ref Builder result, byte* s, byte* e, int tr)
    {
        if (tr is LuaApi.LUA_TSTRING or LuaApi.LUA_TNUMBER) return AddString(L, ref ms, ref result, s, e);
        // The level is restored only on success; on failure the error value has to stay on top.
        int top = LuaApi.lua_gettop(L);
        var env = ScriptEnv.FromState(L);
        if (tr == LuaApi.LUA_TFUNCTION)
        {
            LuaApi.lua_pushvalue(L, 3);
            int n = PushCaptures(L, ref ms, s, e, true);
            if (n < 0) return n;
            if (ScriptGate.PCall(L, n, 1, 0) != LuaApi.LUA_OK) return EntryPoint.Failed;
        }
        else
        {
            // The table is indexed as Lua indexes it, metamethods included: protected.
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, env.GetRef);
            LuaApi.lua_pushvalue(L, 3);
            // The key is the first capture, or the whole match if the pattern has none.
            int n = PushOneCapture(L, ref ms, 0, s, e);
            if (n < 0) return n;
            if (ScriptGate.PCall(L, 2, 1, 0) != LuaApi.LUA_OK) return EntryPoint.Failed;
        }
        int type = LuaApi.lua_type(L, -1);
        // Nil or false keeps the matched text as it was; the match still counts.
        if (LuaApi.lua_toboolean(L, -1) == 0)
        {
            result.Add(new ReadOnlySpan<byte>(s, (int)(e - s)));
        }
        else if (type is LuaApi.LUA_TSTRING or LuaApi.LUA_TNUMBER)
        {
            nuint len;
            byte* text = LuaApi.lua_tolstring(L, -1, &len);
            // Copied before the settop below, since the pointer belongs to the value on the stack.
            result.Add(new ReadOnlySpan<byte>(text, (int)len));
        }
        else
        {
            return WhereError(L, $"invalid replacement value (a {LuaApi.TypeName(type)})");
        }
        LuaApi.lua_settop(L, top);
        return 0;
    }

    private static int AddString(IntPtr L, ref LuaPattern.State ms, ref Builder result, byte* s, byte* e)
    {
        nuint l;
        byte* news = LuaApi.lua_tostringraw(L, 3, &l);
        var repl = new ReadOnlySpan<byte>(news, (int)l);
        while (repl.Length > 0)
        {
            int at = repl.IndexOf((byte)'%');
            if (at < 0)
            {
                result.Add(repl);
                break;
            }
            result.Add(repl[..at]);
            // A '%' at the very end yields 0 here, which falls through to the error branch.
            byte d = at + 1 < repl.Length ? repl[at + 1] : (byte)0;
            if (d == '%')
            {
                result.Add(d);
            }
            else if (d == '0')
            {
                result.Add(new ReadOnlySpan<byte>(s, (int)(e - s)));
            }
            else if (d >= '1' && d <= '9')
            {
                // "%1" without captures means the whole match. A position capture is pushed as an
                // integer, which lua_tolstring then turns into text.
                int n = PushOneCapture(L, ref ms, d - '1', s, e);
                if (n < 0) return n;
                nuint len;
                byte* text = LuaApi.lua_tolstring(L, -1, &len);
                result.Add(new ReadOnlySpan<byte>(text, (int)len));
                LuaApi.lua_settop(L, -2);
            }
            else
            {
                return WhereError(L, "invalid use of '%' in replacement string");
            }
            repl = repl[Math.Min(at + 2, repl.Length)..];
        }
        return 0;
    }

    /// <summary>
    /// Pushes the captures (the whole match when there are none and <paramref name="wholeIfNone"/>);
    /// their count, or negative on failure.
    /// </summary>
    private static int PushCaptures(IntPtr L, ref LuaPattern.State ms, byte* s, byte* e, bool wholeIfNone)
    {
        int n = ms.Level == 0 && wholeIfNone ? 1 : ms.Level;
        // Lua does not grow its stack on a push, so room for all captures is reserved first.
        if (LuaApi.lua_checkstack(L, n) == 0) return WhereError(L, "too many captures");
        for (int i = 0; i < n; i++)
        {
            if (PushOneCapture(L, ref ms, i, s, e) < 0) return EntryPoint.Failed;
        }
        return n;
    }

    private static int PushOneCapture(IntPtr L, ref LuaPattern.State ms, int i, byte* s, byte* e)
    {
        // Past the recorded captures only index 0 is valid, standing for the whole match. The
        // message counts from 1, so i = 1 reports %2.
        if (i >= ms.Level)
        {
            if (i != 0) return WhereError(L, $"invalid capture index %{i + 1}");
            LuaApi.PushBytes(L, new ReadOnlySpan<byte>(s, (int)(e - s)));
            return 1;
        }
        if (LuaPattern.IsUnfinished(ms, i)) return WhereError(L, "unfinished capture");
        // Starts are 0-based offsets from Src, hence the + 1 for a position capture: "()" at
        // offset 2 gives 3.
        long start = ms.CaptureStart[i];
        if (LuaPattern.IsPosition(ms, i)) LuaApi.lua_pushinteger(L, start + 1);
        else LuaApi.PushBytes(L, new ReadOnlySpan<byte>(ms.Src + start, (int)ms.CaptureLength[i]));
        return 1;
    }

    private static int Failure(IntPtr L, ref LuaPattern.State ms)
    {
        if (ms.Failure == LuaPattern.Failure.Malformed) return WhereError(L, ms.Message!);
        // Every failure other than a malformed pattern is reported as the time limit, using the
        // text the watchdog stored in the heap; the fallback covers a null pointer there.
        return WhereError(L, Marshal.PtrToStringUTF8((IntPtr)ms.Heap->InterruptMessage) ?? "the script call ran longer than its time limit");
    }

    /// <summary>Fails with <paramref name="message"/> after the calling script's position, as Lua's library functions do.</summary>
    private static int WhereError(IntPtr L, string message)
    {
        // The position is pushed first so that the concatenation puts it before the message,
        // leaving one string on top.
        LuaApi.luaL_where(L, 1);
        LuaApi.PushString(L, message);
        LuaApi.lua_concat(L, 2);
        return EntryPoint.Failed;
    }

    /// <summary>The text gsub builds, in a pooled array (nothing allocated once the pool is warm).</summary>
    private struct Builder : IDisposable
    {
        /// <summary>
        /// Pass the struct by ref: a copy would keep its own length and could go on using an array
        /// that Grow has returned to the pool.
        /// </summary>
        private byte[] _buffer;
        private int _length;

        public Builder(int capacity)
        {
            _buffer = ArrayPool<byte>.Shared.Rent(Math.Max(capacity, 64));
            _length = 0;
        }

        /// <summary>
        /// Valid only until the next Add or Dispose, which may give the array back.
        /// </summary>
        public readonly ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

        public void Add(byte b)
        {
            if (_length == _buffer.Length) Grow(1);
            _buffer[_length++] = b;
        }

        public void Add(ReadOnlySpan<byte> bytes)
        {
            if (_length + bytes.Length > _buffer.Length) Grow(bytes.Length);
            bytes.CopyTo(_buffer.AsSpan(_length));
            _length += bytes.Length;
        }

        private void Grow(int more)
        {
            // At least doubles, or takes the exact need if larger: 60 bytes in a 64-byte buffer
            // plus 100 asks for 160. The checked context turns an overflow of int into an
            // exception rather than a negative size.
            byte[] grown = ArrayPool<byte>.Shared.Rent(checked(Math.Max(_buffer.Length * 2, _length + more)));
            _buffer.AsSpan(0, _length).CopyTo(grown);
            ArrayPool<byte>.Shared.Return(_buffer);
            _buffer = grown;
        }

        public void Dispose() => ArrayPool<byte>.Shared.Return(_buffer);
    }
}
