using System.Text;

namespace Scripting;

/// <summary>
/// The Lua half of the binding, run once when an environment is created. It replaces <c>print</c>,
/// <c>debug.setupvalue</c>, <c>debug.setmetatable</c>, <c>debug.setlocal</c> and <c>os.exit</c>, removes
/// <c>debug.getregistry</c>, makes <c>load</c>, <c>loadfile</c> and <c>dofile</c>
/// take text only, removes native modules, rebuilds <c>package.searchers</c>, and returns the helper
/// functions the C# half uses: protected field access and constructors' errors; without the native
/// gate also the wrappers that raise the errors C# functions return and the class index functions.
/// </summary>
internal static unsafe class Bootstrap
{
    private static readonly object s_lock = new();
    private static byte[]? s_compiled, s_compiledFallback;

    /// <summary>
    /// Pushes the compiled bootstrap chunk. The text is compiled once per process; later states load
    /// that first compilation's binary form, which is this host's own and so safe to load.
    /// </summary>
    public static int Load(IntPtr L) => Load(L, Source, ref s_compiled);

    /// <summary>Pushes the compiled chunk that only the C# fallback gate needs (see <see cref="FallbackSource"/>).</summary>
    public static int LoadFallback(IntPtr L) => Load(L, FallbackSource, ref s_compiledFallback);

    /// <summary>The chunk name of the binding's own Lua code: positions in it are the binding's, never a script's.</summary>
    internal const string ChunkName = "binding";

    private static int Load(IntPtr L, string source, ref byte[]? cache)
    {
        byte[]? compiled = Volatile.Read(ref cache);
        if (compiled is not null) return LuaApi.LoadBuffer(L, compiled, "=" + ChunkName, "b");
        int status = LuaApi.LoadBuffer(L, Encoding.UTF8.GetBytes(source), "=" + ChunkName);
        if (status != LuaApi.LUA_OK) return status;
        lock (s_lock)
        {
            // Without debug information the chunk loads in half the time and memory. Only the first
            // environment's bootstrap frames have line numbers in tracebacks. A failed dump leaves the
            // text to be compiled again next time.
            cache ??= ScriptCompiler.Dump(L, strip: true);
        }
        return status;
    }

    /// <summary>
    /// Run before <see cref="Source"/> on the C# fallback gate only, with the failure marker: a C#
    /// function that fails returns the marker and the error value, and a wrapper closure raises it
    /// from Lua. Returns the helpers the fallback adds (wrappers and class index functions).
    /// </summary>
    public const string FallbackSource = """
local marker = ...
local error, tostring = error, tostring
local H = {}
-- These functions stand for C functions: the debug library must not change their upvalues.
local binding = setmetatable({}, { __mode = 'k' })
H.binding = binding

local function check(r, ...)
  if r == marker then error((...), 0) end
  return r, ...
end
-- Reached by a tail call, so level 2 is the script that called the wrapper.
local function check_where(r, ...)
  if r == marker then error((...), 2) end
  return r, ...
end
binding[check], binding[check_where] = true, true
function H.wrap(f)
  local w = function(...) return check(f(...)) end
  binding[w] = true
  return w
end
function H.wrap_where(f)
  local w = function(...) return check_where(f(...)) end
  binding[w] = true
  return w
end

function H.index(methods, getters)
  return function(self, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then return g(self) end
    return nil
  end
end

function H.newindex(setters, cname)
  return function(self, k, v)
    local s = setters[k]
    if s == nil then error(cname .. " has no writable member '" .. tostring(k) .. "'", 2) end
    s(self, v)
  end
end

function H.static_index(getters)
  return function(t, k)
    local g = getters[k]
    if g ~= nil then return g() end
    return nil
  end
end

function H.static_newindex(setters, cname)
  return function(t, k, v)
    local s = setters[k]
    if s == nil then error(cname .. " has no writable member '" .. tostring(k) .. "'", 2) end
    s(v)
  end
end
return H
""";

    /// <summary>
    /// The bootstrap proper; its last argument is the table <see cref="FallbackSource"/> returned,
    /// nil with the native gate.
    /// </summary>
    public const string Source = """
local log, find, builtins, setupvalue, quit, warnlog, loadtext, fallback = ...
local error, select, tostring, rawget, tconcat = error, select, tostring, rawget, table.concat

local H = fallback or {}

if fallback ~= nil then
  log, find, setupvalue, quit = H.wrap(log), H.wrap(find), H.wrap_where(setupvalue), H.wrap(quit)
  warnlog, loadtext = H.wrap(warnlog), H.wrap(loadtext)
  local binding, setupvalue_c, upvaluejoin = H.binding, setupvalue, debug.upvaluejoin
  setupvalue = function(f, ...)
    if binding[f] then error("cannot change an upvalue of a C function", 2) end
    return setupvalue_c(f, ...)
  end
  debug.upvaluejoin = function(f1, n1, f2, n2)
    if binding[f1] or binding[f2] then error("cannot change an upvalue of a C function", 2) end
    upvaluejoin(f1, n1, f2, n2)
  end
end

-- The registry holds the binding's own tables, which C# reads without checking them, and a host
-- value's metatable is how the binding knows it: scripts reach neither. A C function's frame holds
-- values C# pushed and reads back, so setlocal changes Lua functions' locals only.
if debug then
  debug.setupvalue = setupvalue
  debug.getregistry = nil
  local setmetatable, setlocal, getinfo, type = debug.setmetatable, debug.setlocal, debug.getinfo, type
  debug.setmetatable = function(value, mt)
    if type(value) == 'userdata' then error("cannot change the metatable of a userdata", 2) end
    return setmetatable(value, mt)
  end
  local running = coroutine.running
  debug.setlocal = function(a, b, c, d)
    local thread, level, n, value = running(), a, b, c
    if type(a) == 'thread' then thread, level, n, value = a, b, c, d end
    -- Counted from this wrapper's caller, as setlocal counts from its own.
    if thread == running() and type(level) == 'number' then level = level + 1 end
    local info = type(level) == 'number' and getinfo(thread, level, 'S')
    if info and info.what == 'C' then error("cannot change a local of a C function", 2) end
    local name = setlocal(thread, level, n, value)
    return name
  end
end

-- Crafted bytecode can crash the virtual machine: script-made chunks are compiled as text only, by
-- loadtext. The library's own loaders are dropped, so no upvalue or registry entry leads back to them.
do
  local type, io_open = type, io and io.open
  load = function(chunk, name, mode, ...)
    if type(chunk) == 'function' then
      local parts, reader = {}, chunk
      while true do
        local piece = reader()
        if piece == nil or piece == '' then break end
        if type(piece) ~= 'string' then return nil, 'reader function must return a string' end
        parts[#parts + 1] = piece
      end
      chunk, name = tconcat(parts), name or '=(load)'
    end
    return loadtext(chunk, name, select('#', ...) > 0, (...))
  end
  loadfile = function(name, mode, ...)
    if io_open == nil or type(name) ~= 'string' then return nil, 'cannot open ' .. tostring(name) end
    local f, message = io_open(name, 'rb')
    if f == nil then return nil, 'cannot open ' .. message end
    local text = f:read('a')
    f:close()
    -- A first line starting with '#' is skipped, as Lua does; commenting it out keeps the line numbers.
    if text:sub(1, 1) == '#' then text = '--' .. text end
    return loadtext(text, '@' .. name, select('#', ...) > 0, (...))
  end
  local loadfile = loadfile
  dofile = function(name)
    local fn, message = loadfile(name)
    if fn == nil then error(message, 0) end
    return fn()
  end
end
local loadtextfile = loadfile

-- Ending the process here would skip the teardown hook and the saving of settings.
if os then os.exit = quit end

local searchers = package.searchers
local preload = searchers[1]
local function builtin(name)
  local open = rawget(builtins, name)
  if open ~= nil then return open, ":builtin:" end
  return nil
end
-- Lua's own file search, as text; the host's content is served by the custom loaders before it.
local warned = {}
local searchpath, pkg = package.searchpath, package
local function lua_file(name)
  local path, notfound = searchpath(name, pkg.path)
  if path == nil then return notfound end
  local fn, message = loadtextfile(path)
  if fn == nil then error("error loading module '" .. name .. "' from file '" .. path .. "':\n\t" .. message, 2) end
  if not warned[path] then
    warned[path] = true
    warnlog("module '" .. name .. "' was loaded from " .. path .. ", outside the game's content: it will not be in a packed archive")
  end
  return fn, path
end
for i = #searchers, 1, -1 do searchers[i] = nil end
searchers[1] = preload
searchers[2] = builtin
searchers[3] = find
searchers[4] = lua_file
-- No native modules: a mistyped module name must not load a shared library.
package.loadlib = nil
package.cpath = ""

-- Modules the host ships cannot be replaced: scripts see package.loaded and package.preload through
-- proxies that refuse a new value for those names (nil, to load the module again, is fine). require
-- itself uses the registry's own tables.
do
  local shipped, next, setmetatable, type = {}, next, setmetatable, type
  H.shipped = shipped
  local function guard(real)
    return setmetatable({}, {
      __index = real,
      __newindex = function(_, name, value)
        if value ~= nil and (shipped[name] or (type(name) == 'string' and rawget(builtins, name) ~= nil)) then
          error("module '" .. name .. "' is shipped with the host and cannot be replaced", 2)
        end
        real[name] = value
      end,
      __pairs = function() return next, real, nil end,
      __len = function() return #real end,
      __metatable = false,
    })
  end
  pkg.loaded = guard(pkg.loaded)
  pkg.preload = guard(pkg.preload)
end

-- print must use the script's current tostring, not the one captured above.
do
  local env = _ENV
  print = function(...)
    local n = select('#', ...)
    local parts = {}
    local ts = env.tostring
    for i = 1, n do parts[i] = ts((select(i, ...))) end
    log(tconcat(parts, '\t', 1, n))
  end
end

function H.noctor(cname)
  return function() error(cname .. " does not have a constructor!", 2) end
end

function H.constant(v) return function() return v end end
function H.get(t, k) return t[k] end
function H.set(t, k, v) t[k] = v end
function H.concat(a, b) return tostring(a) .. tostring(b) end
H.tostring = tostring
return H
""";
}
