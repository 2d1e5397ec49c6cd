--- Hot reload of script modules, driven by the host when a script file changes. Module tables keep
--- their identity (whoever holds one sees the new functions), and so do instance tables: their state
--- stays, only functions taken from the old module are replaced by the new module's.
---@class host.reload
local reload = {}

--- Compiles `source` (text only) as `chunkname`; returns its syntax error, which names the file and
--- line, or nil when it compiles.
---@param source string
---@param chunkname string
---@return string|nil
function reload.check(source, chunkname)
  local _, err = load(source, "=" .. chunkname, "t")
  return err
end

--- Requires module `name` again. Its old table is kept and given every function of the new one (and
--- the values it did not have), so code and instances that hold it see the new functions. On an error
--- the old module stays loaded and the error is raised. Returns a table mapping each replaced function
--- to its new version, or nil when the module was not loaded (the next `require` gets the new file).
---@param name string
---@return table<function, function>|nil
function reload.module(name)
  local old = package.loaded[name]
  if old == nil then return nil end
  package.loaded[name] = nil
  local ok, new = pcall(require, name)
  if not ok then
    package.loaded[name] = old
    error(new, 0)
  end
  if type(old) ~= "table" or type(new) ~= "table" then return {} end
  local swap = {}
  for key, value in pairs(new) do
    local was = rawget(old, key)
    if type(value) == "function" and type(was) == "function" then swap[was] = value end
  end
  for key, value in pairs(new) do
    if type(value) == "function" or rawget(old, key) == nil then rawset(old, key, value) end
  end
  package.loaded[name] = old
  return swap
end

local function replace_in(t, swap, seen)
  if type(t) ~= "table" or seen[t] then return end
  seen[t] = true
  for key, value in pairs(t) do
    local new = swap[value]
    if new then rawset(t, key, new) end
  end
end

--- Gives instance table `inst` the new versions of the functions it copied from its module (on itself,
--- on its metatable and on that metatable's `__index` table), then calls its "OnReload" if it has one.
---@param inst table
---@param swap table<function, function>
function reload.instance(inst, swap)
  local seen = {}
  replace_in(inst, swap, seen)
  local mt = getmetatable(inst)
  if type(mt) == "table" then
    replace_in(mt, swap, seen)
    replace_in(rawget(mt, "__index"), swap, seen)
  end
  local on_reload = inst.OnReload
  if type(on_reload) == "function" then on_reload(inst) end
end

return reload
