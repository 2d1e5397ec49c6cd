namespace Scripting;

/// <summary>
/// The Lua half of the binding, run once when an environment is created. It replaces <c>print</c>,
/// rebuilds <c>package.searchers</c>, and returns the helper functions the C# half uses: the
/// wrapper factory that raises the errors C# functions return, class index functions, and
/// protected field access.
/// </summary>
internal static class Bootstrap
{
    public const string Source = """
local M, log_raw, find_raw, builtins = ...
local error, load, select, tostring, rawget, rawset, tconcat = error, load, select, tostring, rawget, rawset, table.concat

local H = {}
local factories = {}

-- One compiled factory per call shape: a closure of exact arity is cheaper than a variadic one.
local function factory(nargs, nres)
  local key = nargs * 64 + nres
  local fac = factories[key]
  if fac then return fac end
  local params
  if nargs < 0 then
    params = "..."
  else
    local p = {}
    for i = 1, nargs do p[i] = "a" .. i end
    params = tconcat(p, ", ")
  end
  local src
  if nres < 0 then
    src = "local f, M, error = ... local function chk(r, ...) if r == M then error((...), 0) end return r, ... end "
      .. "return function(" .. params .. ") return chk(f(" .. params .. ")) end"
  else
    local n = nres < 2 and 2 or nres
    local r, ret = {}, {}
    for i = 1, n do r[i] = "r" .. i end
    for i = 1, nres do ret[i] = "r" .. i end
    -- With at most one result a success leaves r2 nil, and an error value is never nil or false:
    -- a truth test is cheaper than comparing with the marker.
    local failed = nres <= 1 and "r2" or "r1 == M"
    src = "local f, M, error = ... return function(" .. params .. ") local " .. tconcat(r, ", ")
      .. " = f(" .. params .. ") if " .. failed .. " then error(r2, 0) end return " .. tconcat(ret, ", ") .. " end"
  end
  fac = load(src, "=wrapper", "t")
  factories[key] = fac
  return fac
end

local function wrap(f, nargs, nres) return factory(nargs, nres)(f, M, error) end
H.wrap = wrap

local log = wrap(log_raw, 1, 0)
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

local find = wrap(find_raw, 1, 2)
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
