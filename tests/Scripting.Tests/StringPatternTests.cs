/*
 * Compares two implementations of string.find, match, gmatch and gsub inside one Lua state. The C#
 * part puts the counting entry points into a table and publishes it as the global counted. The Lua
 * chunk then calls each of them and Lua's own function with the same arguments, turns results and
 * errors into text, and collects the mismatches. It returns them as one string, which the test
 * expects to be empty.
 */
using Scripting;

namespace GameHost.Scripting.Tests;

/// <summary>
/// The counting matcher that takes the calls Lua's own could spend unbounded time on gives Lua's own
/// results and errors: each case runs through both (Lua's own function is the dispatch's second
/// upvalue) and every difference is listed.
/// </summary>
[Trait("Gate", "native")]
public unsafe class StringPatternTests
{
    [Fact]
    public void Counted_patterns_give_what_Luas_own_matcher_gives()
    {
        // The table is built straight on the stack of this environment's state, and the chunk
        // below runs in the same state.
        using var env = new ScriptEnv();
        // The counting matcher's own functions, which the gate calls only for long subjects.
        IntPtr L = env.State;
        // Room for no array items and four named fields, one for each function added in the loop.
        LuaApi.lua_createtable(L, 0, 4);
        // Pointer types cannot be type arguments, so the tuples carry the function addresses as
        // IntPtr and the push casts them back.
        foreach (var (name, fn) in new (string, IntPtr)[] { ("find", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&StringPatterns.FindEntry),
            ("match", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&StringPatterns.MatchEntry), ("gmatch", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&StringPatterns.GMatchEntry),
            ("gsub", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&StringPatterns.GSubEntry) })
        {
            LuaApi.PushString(L, name);
            // This must leave exactly one value on the stack: with the name at -2 and the function
            // at -1, the table is at -3, and lua_rawset pops the other two.
            ScriptGate.Push(L, (delegate* unmanaged[Cdecl]<IntPtr, int>)fn, false);
            LuaApi.lua_rawset(L, -3);
        }
        // The stack now holds the counted table and, above it, the globals table.
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, LuaApi.LUA_RIDX_GLOBALS);
        LuaApi.PushString(L, "counted");
        // At this point -3 is the counted table, below the globals and the name. Once its copy is
        // pushed, -3 means the globals, which is where the next call stores it.
        LuaApi.lua_pushvalue(L, -3);
        LuaApi.lua_rawset(L, -3);
        // The global now keeps the table alive, so the stack can be emptied before the chunk runs.
        LuaApi.lua_settop(L, 0);
        // In the chunk, both finds Lua's own function as upvalue 2 of the dispatching one;
        // select(2, ...) skips the upvalue's name. pcall turns an error into a result, and list
        // joins everything using the count from table.pack, so nils count too. The starts 1, 2, -2
        // and 100 cover the beginning, the middle, counting from the end, and a place past each
        // subject. The 33 groups go one over Lua's usual limit of 32 captures. The long dispatch
        // case has 5000 × 2 + 2 = 10002 characters, and its match spans all of them.
        var diffs = env.DoString("""
            local cases = {
              { 'hello world from lua', '(%w+) (%w+)' }, { 'key = value', '^(%w+)%s*=%s*(.-)$' },
              { 'key = value', '^(%w+)%s*=%s*(.*)$' }, { '  trim me  ', '^%s*(.-)%s*$' },
              { 'a,b,,c', '([^,]*),?' }, { 'THE (quick) fox', '%((%a+)%)' }, { 'f(a(b)c)d', '%b()' },
              { 'f(a(b)c)d', '(%b())(.*)' }, { 'THE (quick) fox', '%f[%a]%a+%f[%A]' }, { 'abcabc', '(a)(b)c%1%2.*' },
              { 'x = 10, y = 20', '(%a)%s*=%s*(%d+)' }, { 'aaa', 'a-a-' }, { 'aaa', 'a*a?' }, { 'aaab', '()a+()' },
              { 'hello', '(h)(e)(l)(l)(o)' }, { '[x]', '[]x[]+' }, { 'a-b', '[a-]+' }, { 'a^b', '[%^b]+' },
              { '', '.-.-' }, { 'abc', '^.-$.*' }, { 'abc', 'b*.*' }, { '12ab', '%d+%a*' }, { '\0a\0', '%z*.+' },
              { 'über ß', '[\128-\255]+.*' }, { 'tab\tnew\nline', '%s+.-' }, { 'ab', '(.-)(.-)$' },
              -- malformed patterns: the same errors
              { 'abc', '(a+' }, { 'abc', 'a+)' }, { 'abc', '[a+' }, { 'abc', 'a+%' }, { 'abc', '%b*+' },
              { 'abc', '%f*+' }, { 'abc', '(a)+%2' }, { 'abc', string.rep('(a?)', 33) },
            }
            local function list(...) local t = table.pack(...) for i = 1, t.n do t[i] = tostring(t[i]) end return table.concat(t, '|', 1, t.n) end
            local function both(name, ...)
              local ours, own = counted[name], select(2, debug.getupvalue(string[name], 2))
              return list(pcall(ours, ...)), list(pcall(own, ...))
            end
            local function iterate(gm, s, p) local ok, r = pcall(function() local out = {} for a, b in gm(s, p) do out[#out + 1] = tostring(a) .. '/' .. tostring(b) end return table.concat(out, ';') end) return tostring(ok) .. ' ' .. tostring(r) end
            local diffs = {}
            -- A function's name in an argument error is where Lua finds it ('string.find' or '?'), not what it does.
            local function unnamed(e) return (e:gsub("bad argument (#%d+) to '[^']*'", "bad argument %1")) end
            local function check(what, a, b) a, b = unnamed(a), unnamed(b) if a ~= b then diffs[#diffs + 1] = what .. ': ours ' .. a .. ' own ' .. b end end
            for _, c in ipairs(cases) do
              local s, p = c[1], c[2]
              for _, init in ipairs({ 1, 2, -2, 100 }) do
                check('find ' .. p .. ' ' .. init, both('find', s, p, init))
                check('match ' .. p .. ' ' .. init, both('match', s, p, init))
              end
              check('gsub ' .. p, both('gsub', s, p, '<%0|%1>'))
              check('gsub1 ' .. p, both('gsub', s, p, '%%', 1))
              check('gsubf ' .. p, both('gsub', s, p, function(a, b) return b and (a .. b) or false end))
              check('gsubt ' .. p, both('gsub', s, p, { hello = 'HI', key = 1 }))
              check('gmatch ' .. p, iterate(counted.gmatch, s, p), iterate(select(2, debug.getupvalue(string.gmatch, 2)), s, p))
            end
            -- Through the gate's dispatch: numbers as subject and pattern, and values neither takes.
            local own_find = select(2, debug.getupvalue(string.find, 2))
            check('dispatch numbers', list(pcall(string.find, 123456, '(%d)(%d)')), list(pcall(own_find, 123456, '(%d)(%d)')))
            check('dispatch number pattern', list(pcall(string.find, 'a1b1', 1)), list(pcall(own_find, 'a1b1', 1)))
            check('dispatch table', list(pcall(string.find, {}, 'x*y*')), list(pcall(own_find, {}, 'x*y*')))
            check('dispatch long', list(pcall(string.find, ('ab'):rep(5000) .. '=1', '(%w+)=(%d+)')), list(pcall(own_find, ('ab'):rep(5000) .. '=1', '(%w+)=(%d+)')))
            check('gsub bad repl', both('gsub', 'abc', '(a)(b).*', '%2%9'))
            check('gsub bad value', both('gsub', 'abc', '(a)(b).*', function() return {} end))
            check('gsub bad %', both('gsub', 'abc', 'a.*b*', '%x'))
            check('gsub error', both('gsub', 'abc', 'a.*b*', function() error('from repl') end))
            return table.concat(diffs, '\n')
            """);
        // The chunk returns a single string. When it is not empty, the failure message shows the
        // label of each differing case with both results.
        Assert.Equal("", diffs[0]);
    }
}
