namespace Scripting;

/// <summary>
/// The Lua half of the binding, run once when an environment is created. It replaces <c>print</c>
/// and <c>debug.setupvalue</c>, rebuilds <c>package.searchers</c>, and returns the helper functions
/// the C# half uses: class index functions, protected field access and, without the native gate,
/// the wrappers that raise the errors C# functions return.
/// </summary>
internal static class Bootstrap
{
    public const string Source = """
local log, find, builtins, setupvalue, marker = ...
local error, select, tostring, rawget, tconcat = error, select, tostring, rawget, table.concat

local H = {}

-- Without the native gate, a C# function that fails returns the marker and the error value, and
-- a wrapper closure raises it from Lua.
if marker ~= nil then
  local function check(r, ...)
    if r == marker then error((...), 0) end
    return r, ...
  end
  -- Reached by a tail call, so level 2 is the script that called the wrapper.
  local function check_where(r, ...)
    if r == marker then error((...), 2) end
    return r, ...
  end
  function H.wrap(f) return function(...) return check(f(...)) end end
  function H.wrap_where(f) return function(...) return check_where(f(...)) end end
  log, find, setupvalue = H.wrap(log), H.wrap(find), H.wrap_where(setupvalue)
end

if debug then debug.setupvalue = setupvalue end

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

local searchers = package.searchers
local preload, lua_file, c_file, c_root = searchers[1], searchers[2], searchers[3], searchers[4]
local function builtin(name)
  local open = rawget(builtins, name)
  if open ~= nil then return open, ":builtin:" end
  return nil
end
for i = #searchers, 1, -1 do searchers[i] = nil end
searchers[1] = preload
searchers[2] = builtin
searchers[3] = find
searchers[4] = lua_file
searchers[5] = c_file
searchers[6] = c_root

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
