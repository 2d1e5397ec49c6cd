--- Helpers shipped with the host. Load with: local util = require("host.util")
---@class host.util
local util = {}

local function raise_from(co, err)
  -- Host errors travel as objects; only text gets the coroutine's traceback added.
  if type(err) == "string" then
    error(debug.traceback(co, err), 0)
  end
  error(err, 0)
end

--- Wraps `fn` in an enumerator a behaviour can run as a stepped task:
--- `behaviour:StartCoroutine(util.coroutine(fn, ...))`. Inside `fn`, `coroutine.yield()` waits one
--- frame, and `coroutine.yield(x)` hands `x` to the engine as the task's current value, so host
--- waitables (`Host.Engine.WaitForSeconds(1)`, `Host.Engine.WaitUntil(f)`, an asset operation) make
--- the task wait for them. An error in `fn` ends the task and is logged by the engine.
--- `Reset` starts `fn` again from the beginning with the same arguments.
---@param fn fun(...)
---@return table enumerator with MoveNext, Reset and Current
function util.coroutine(fn, ...)
  assert(type(fn) == "function", "util.coroutine: function expected")
  local args = table.pack(...)
  local e = {}
  local co
  local function body()
    return fn(table.unpack(args, 1, args.n))
  end
  function e.MoveNext()
    if co == nil then co = coroutine.create(body) end
    if coroutine.status(co) == "dead" then
      e.Current = nil
      return false
    end
    local ok, value = coroutine.resume(co)
    if not ok then
      e.Current = nil
      raise_from(co, value)
    end
    if coroutine.status(co) == "dead" then
      e.Current = nil
      return false
    end
    e.Current = value
    return true
  end
  function e.Reset()
    co = nil
    e.Current = nil
  end
  return e
end

--- Starts `fn` as a stepped task of `behaviour`; returns the engine's task handle.
---@param behaviour any a behaviour that is active and enabled
---@param fn fun(...)
function util.start(behaviour, fn, ...)
  return behaviour:StartCoroutine(util.coroutine(fn, ...))
end

--- Inside a coroutine run by `util.coroutine`: waits `seconds` of game time.
---@param seconds number
function util.wait(seconds)
  coroutine.yield(Host.Engine.WaitForSeconds(seconds))
end

--- Makes a class. Instances are made with `Class(...)` or `Class.new(...)`, which call
--- `Class:ctor(...)` when it exists. A derived class reaches its base through `Class.super`.
---@param base table|nil the class to inherit from
---@return table
function util.class(base)
  local cls = {}
  cls.__index = cls
  cls.super = base
  function cls.new(...)
    local obj = setmetatable({}, cls)
    if obj.ctor then obj:ctor(...) end
    return obj
  end
  return setmetatable(cls, { __index = base, __call = function(_, ...) return cls.new(...) end })
end

--- Whether `obj` is an instance of `cls` or of a class derived from it.
---@return boolean
function util.isinstance(obj, cls)
  if type(obj) ~= "table" then return false end
  local c = getmetatable(obj)
  while c ~= nil do
    if c == cls then return true end
    c = c.super
  end
  return false
end

--- A function that calls `obj:method(...)`; `method` is a function or the name of one of `obj`'s
--- methods (looked up at each call). Keep the result to remove it later: each call makes a new function.
---@param obj table
---@param method function|string
---@return function
function util.bind(obj, method)
  if type(method) == "string" then
    local name = method
    return function(...) return obj[name](obj, ...) end
  end
  assert(type(method) == "function", "util.bind: function or method name expected")
  return function(...) return method(obj, ...) end
end

--- Calls `fn(...)`; on an error logs it with its traceback at error level and returns false.
--- Otherwise returns true followed by `fn`'s results.
---@return boolean ok
function util.safecall(fn, ...)
  return xpcall(fn, function(err)
    local text = debug.traceback(tostring(err), 2)
    Host.Engine.EngineLog.Error(text)
    return text
  end, ...)
end

--- A shallow copy of `t`.
function util.copy(t)
  local c = {}
  for k, v in pairs(t) do c[k] = v end
  return c
end

--- A deep copy of `t`: nested tables are copied once each (shared and cyclic tables stay shared and
--- cyclic); metatables are kept, not copied.
function util.deepcopy(t)
  local seen = {}
  local function copy(v)
    if type(v) ~= "table" then return v end
    if seen[v] then return seen[v] end
    local c = {}
    seen[v] = c
    for k, x in pairs(v) do c[copy(k)] = copy(x) end
    return setmetatable(c, getmetatable(v))
  end
  return copy(t)
end

--- Copies every field of `src` into `dst`; returns `dst`.
function util.merge(dst, src)
  for k, v in pairs(src) do dst[k] = v end
  return dst
end

--- The number of fields of `t` (of any keys, not only the sequence).
function util.count(t)
  local n = 0
  for _ in pairs(t) do n = n + 1 end
  return n
end

--- The keys of `t`, as a list (in no particular order).
function util.keys(t)
  local list = {}
  for k in pairs(t) do list[#list + 1] = k end
  return list
end

--- The first position of `value` in the list `t`, or nil.
function util.indexof(t, value)
  for i = 1, #t do
    if t[i] == value then return i end
  end
  return nil
end

--- A new list of `fn(v, i)` for each element of the list `t`.
function util.map(t, fn)
  local out = {}
  for i = 1, #t do out[i] = fn(t[i], i) end
  return out
end

--- A new list of the elements of `t` for which `fn(v, i)` is true.
function util.filter(t, fn)
  local out = {}
  for i = 1, #t do
    if fn(t[i], i) then out[#out + 1] = t[i] end
  end
  return out
end

return util
