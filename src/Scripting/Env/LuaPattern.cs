namespace Scripting;

/// <summary>
/// Lua 5.4's pattern matching (the patterns of <c>string.find</c>, <c>match</c>, <c>gmatch</c> and
/// <c>gsub</c>) over a subject and a pattern held by Lua, counting its steps: a backtracking match can
/// take time that grows with the subject's length to the power of the number of repetitions in the
/// pattern, and Lua's own matcher cannot be interrupted. Every <see cref="CheckEvery"/> steps the match
/// asks <see cref="State.Stop"/> whether to give up; it then fails with <see cref="Failure.Stopped"/>.
/// </summary>
internal unsafe struct LuaPattern
{
    public const int MaxCaptures = 32;
    public const int CheckEvery = 1 << 16;

    private const int MaxDepth = 200;
    private const long Unfinished = -1;
    private const long Position = -2;

    /// <summary>The outcome of a failed match attempt that is not simply "no match".</summary>
    public enum Failure
    {
        None,
        Stopped,
        Malformed,
    }

    /// <summary>One match attempt's state; its capture arrays are fixed, so matching allocates nothing.</summary>
    public struct State
    {
        public byte* Src;
        public byte* SrcEnd;
        public byte* Pat;
        public byte* PatEnd;
        public int Level;
        public int Depth;
        public long Steps;
        public Failure Failure;
        public string? Message;
        public ScriptGate.Heap* Heap;
        public fixed long CaptureStart[MaxCaptures];
        public fixed long CaptureLength[MaxCaptures];

        /// <summary>True when the running call is being interrupted for its time limit.</summary>
        public readonly bool Stop
        {
            get
            {
                if (Heap == null) return false;
                uint call = Volatile.Read(ref Heap->InterruptCall);
                return call != 0 && call == Volatile.Read(ref Heap->Calls);
            }
        }
    }

    /// <summary>Prepares <paramref name="ms"/> for a new attempt over the subject.</summary>
    public static void Reset(ref State ms)
    {
        ms.Level = 0;
        ms.Depth = 0;
    }

    /// <summary>
    /// Matches the pattern from <paramref name="p"/> at subject position <paramref name="s"/>; the end
    /// of the match, or null (no match, or a failure recorded in <see cref="State.Failure"/>).
    /// </summary>
    public static byte* Match(ref State ms, byte* s, byte* p)
    {
        if (ms.Failure != Failure.None) return null;
        if (++ms.Depth > MaxDepth) return Fail(ref ms, "pattern too complex");
        while (true)
        {
            if ((++ms.Steps & (CheckEvery - 1)) == 0 && ms.Stop)
            {
                ms.Failure = Failure.Stopped;
                return null;
            }
            if (p == ms.PatEnd)
            {
                ms.Depth--;
                return s;
            }
            switch (*p)
            {
                case (byte)'(':
                {
                    byte* r = p + 1 < ms.PatEnd && p[1] == ')' ? StartCapture(ref ms, s, p + 2, Position) : StartCapture(ref ms, s, p + 1, Unfinished);
                    ms.Depth--;
                    return r;
                }
                case (byte)')':
                {
                    byte* r = EndCapture(ref ms, s, p + 1);
                    ms.Depth--;
                    return r;
                }
                case (byte)'$' when p + 1 == ms.PatEnd:
                    ms.Depth--;
                    return s == ms.SrcEnd ? s : null;
                case (byte)'%' when p + 1 < ms.PatEnd && p[1] == 'b':
                    s = MatchBalance(ref ms, s, p + 2);
                    if (s != null)
                    {
                        p += 4;
                        continue;
                    }
                    ms.Depth--;
                    return null;
                case (byte)'%' when p + 1 < ms.PatEnd && p[1] == 'f':
                {
                    p += 2;
                    if (p >= ms.PatEnd || *p != '[') return Fail(ref ms, "missing '[' after '%f' in pattern");
                    byte* ep = ClassEnd(ref ms, p);
                    if (ep == null) return null;
                    int previous = s == ms.Src ? 0 : s[-1];
                    int current = s < ms.SrcEnd ? *s : 0;
                    if (!MatchClassSet(previous, p, ep - 1) && MatchClassSet(current, p, ep - 1))
                    {
                        p = ep;
                        continue;
                    }
                    ms.Depth--;
                    return null;
                }
                case (byte)'%' when p + 1 < ms.PatEnd && p[1] >= '0' && p[1] <= '9':
                    s = MatchCapture(ref ms, s, p[1]);
                    if (s != null)
                    {
                        p += 2;
                        continue;
                    }
                    ms.Depth--;
                    return null;
            }
            byte* end = ClassEnd(ref ms, p);
            if (end == null) return null;
            bool matches = s < ms.SrcEnd && SingleMatch(*s, p, end);
            byte q = end < ms.PatEnd ? *end : (byte)0;
            if (!matches)
            {
                if (end < ms.PatEnd && (q == '*' || q == '?' || q == '-'))
                {
                    p = end + 1;
                    continue;
                }
                ms.Depth--;
                return null;
            }
            if (end < ms.PatEnd)
            {
                switch (q)
                {
                    case (byte)'?':
                    {
                        byte* r = Match(ref ms, s + 1, end + 1);
                        if (r != null || ms.Failure != Failure.None)
                        {
                            ms.Depth--;
                            return r;
                        }
                        p = end + 1;
                        continue;
                    }
                    case (byte)'+':
                    {
                        byte* r = MaxExpand(ref ms, s + 1, p, end);
                        ms.Depth--;
                        return r;
                    }
                    case (byte)'*':
                    {
                        byte* r = MaxExpand(ref ms, s, p, end);
                        ms.Depth--;
                        return r;
                    }
                    case (byte)'-':
                    {
                        byte* r = MinExpand(ref ms, s, p, end);
                        ms.Depth--;
                        return r;
                    }
                }
            }
            s++;
            p = end;
        }
    }

    private static byte* Fail(ref State ms, string message)
    {
        ms.Failure = Failure.Malformed;
        ms.Message = message;
        return null;
    }

    private static byte* MaxExpand(ref State ms, byte* s, byte* p, byte* ep)
    {
        long i = 0;
        while (s + i < ms.SrcEnd && SingleMatch(s[i], p, ep)) i++;
        // Tries the longest repetition first, then one less each time.
        while (i >= 0)
        {
            byte* r = Match(ref ms, s + i, ep + 1);
            if (r != null || ms.Failure != Failure.None) return r;
            i--;
        }
        return null;
    }

    private static byte* MinExpand(ref State ms, byte* s, byte* p, byte* ep)
    {
        while (true)
        {
            byte* r = Match(ref ms, s, ep + 1);
            if (r != null || ms.Failure != Failure.None) return r;
            if (s < ms.SrcEnd && SingleMatch(*s, p, ep)) s++;
            else return null;
        }
    }

    private static byte* StartCapture(ref State ms, byte* s, byte* p, long what)
    {
        if (ms.Level >= MaxCaptures) return Fail(ref ms, "too many captures");
        ms.CaptureStart[ms.Level] = s - ms.Src;
        ms.CaptureLength[ms.Level] = what;
        ms.Level++;
        byte* r = Match(ref ms, s, p);
        if (r == null) ms.Level--;
        return r;
    }

    private static byte* EndCapture(ref State ms, byte* s, byte* p)
    {
        int l = -1;
        for (int i = ms.Level - 1; i >= 0; i--)
        {
            if (ms.CaptureLength[i] == Unfinished)
            {
                l = i;
                break;
            }
        }
        if (l < 0) return Fail(ref ms, "invalid pattern capture");
        ms.CaptureLength[l] = s - ms.Src - ms.CaptureStart[l];
        byte* r = Match(ref ms, s, p);
        if (r == null) ms.CaptureLength[l] = Unfinished;
        return r;
    }

    private static byte* MatchBalance(ref State ms, byte* s, byte* p)
    {
        if (p + 1 >= ms.PatEnd) return Fail(ref ms, "malformed pattern (missing arguments to '%b')");
        if (s >= ms.SrcEnd || *s != *p) return null;
        byte open = p[0], close = p[1];
        int depth = 1;
        while (++s < ms.SrcEnd)
        {
            if ((++ms.Steps & (CheckEvery - 1)) == 0 && ms.Stop)
            {
                ms.Failure = Failure.Stopped;
                return null;
            }
            if (*s == close)
            {
                if (--depth == 0) return s + 1;
            }
            else if (*s == open)
            {
                depth++;
            }
        }
        return null;
    }

    private static byte* MatchCapture(ref State ms, byte* s, byte digit)
    {
        int l = digit - '1';
        if (l < 0 || l >= ms.Level || ms.CaptureLength[l] == Unfinished) return Fail(ref ms, $"invalid capture index %{l + 1}");
        long len = ms.CaptureLength[l];
        // A position capture has no text: it matches nothing, as in Lua.
        if (len < 0) return null;
        if (ms.SrcEnd - s >= len && new ReadOnlySpan<byte>(ms.Src + ms.CaptureStart[l], (int)len).SequenceEqual(new ReadOnlySpan<byte>(s, (int)len))) return s + len;
        return null;
    }

    /// <summary>The end of the single-character class at <paramref name="p"/> (a character, an escape or a set).</summary>
    private static byte* ClassEnd(ref State ms, byte* p)
    {
        byte c = *p++;
        if (c == '%')
        {
            if (p >= ms.PatEnd) return Fail(ref ms, "malformed pattern (ends with '%')");
            return p + 1;
        }
        if (c == '[')
        {
            if (p < ms.PatEnd && *p == '^') p++;
            // The first character of a set is part of it, even a ']'.
            do
            {
                if (p >= ms.PatEnd) return Fail(ref ms, "malformed pattern (missing ']')");
                byte d = *p++;
                if (d == '%' && p < ms.PatEnd) p++;
            }
            while (p >= ms.PatEnd || *p != ']');
            return p + 1;
        }
        return p;
    }

    private static bool SingleMatch(int c, byte* p, byte* ep)
    {
        switch (*p)
        {
            case (byte)'.':
                return true;
            case (byte)'%':
                return MatchClass(c, p[1]);
            case (byte)'[':
                return MatchClassSet(c, p, ep - 1);
            default:
                return *p == c;
        }
    }

    /// <summary>Whether <paramref name="c"/> is in the set from '[' at <paramref name="p"/> to its ']' at <paramref name="ec"/>.</summary>
    private static bool MatchClassSet(int c, byte* p, byte* ec)
    {
        bool result = true;
        if (p[1] == '^')
        {
            result = false;
            p++;
        }
        while (++p < ec)
        {
            if (*p == '%')
            {
                p++;
                if (MatchClass(c, *p)) return result;
            }
            else if (p[1] == '-' && p + 2 < ec)
            {
                p += 2;
                if (p[-2] <= c && c <= *p) return result;
            }
            else if (*p == c)
            {
                return result;
            }
        }
        return !result;
    }

    /// <summary>Lua's character classes in the C locale (ASCII); an upper-case letter is the complement.</summary>
    private static bool MatchClass(int c, int cl)
    {
        bool r;
        switch (cl | 0x20)
        {
            case 'a': r = IsAlpha(c); break;
            case 'c': r = c < 32 || c == 127; break;
            case 'd': r = c >= '0' && c <= '9'; break;
            case 'g': r = c > 32 && c < 127; break;
            case 'l': r = c >= 'a' && c <= 'z'; break;
            case 'p': r = c > 32 && c < 127 && !IsAlpha(c) && !(c >= '0' && c <= '9'); break;
            case 's': r = c == ' ' || (c >= 9 && c <= 13); break;
            case 'u': r = c >= 'A' && c <= 'Z'; break;
            case 'w': r = IsAlpha(c) || (c >= '0' && c <= '9'); break;
            case 'x': r = (c >= '0' && c <= '9') || ((c | 0x20) >= 'a' && (c | 0x20) <= 'f'); break;
            default: return cl == c;
        }
        return cl >= 'A' && cl <= 'Z' ? !r : r;
    }

    private static bool IsAlpha(int c) => (c | 0x20) >= 'a' && (c | 0x20) <= 'z';

    /// <summary>Capture <paramref name="i"/> as (start, length); length <see cref="Position"/> for a position capture.</summary>
    public static bool IsPosition(in State ms, int i) => ms.CaptureLength[i] == Position;

    /// <summary>Whether capture <paramref name="i"/> was left open.</summary>
    public static bool IsUnfinished(in State ms, int i) => ms.CaptureLength[i] == Unfinished;
}
