-- The rows that come down the lanes: each lane of a row holds an obstacle, a coin or nothing.
-- Objects are made once from the prefabs (prefabs/obstacle.prefab.json, prefabs/coin.prefab.json) and
-- reused, so a run creates nothing while it plays.
local Engine, LuaUtil = Host.Engine, Host.LuaUtil

local rows = {}
rows.__index = rows

-- An inactive copy of a prefab under `parent`.
local function make(prefab, parent)
  local go = Engine.EngineObject.Instantiate(prefab, parent)
  go:SetActive(false)
  return go
end

--- `count` rows under `parent` (the world), across the lanes at the x of `lanes`.
function rows.new(parent, obstacle, coin, lanes, count)
  local self = setmetatable({ lanes = lanes, list = {} }, rows)
  for i = 1, count do
    local row = { y = 0, live = false, passed = false, kinds = {}, things = {} }
    for lane = 1, #lanes do
      row.kinds[lane] = '.'
      row.things[lane] = { X = make(obstacle, parent), C = make(coin, parent) }
    end
    self.list[i] = row
  end
  return self
end

local function show(row, lane, kind)
  local things = row.things[lane]
  things.X:SetActive(kind == 'X')
  things.C:SetActive(kind == 'C')
  row.kinds[lane] = kind
end

--- Starts a row at height y from a pattern of the spawn table ("X.C"); false when all are in use.
function rows:spawn(pattern, y)
  for _, row in ipairs(self.list) do
    if not row.live then
      row.live, row.passed, row.y = true, false, y
      for lane = 1, #self.lanes do show(row, lane, pattern:sub(lane, lane)) end
      self:place(row)
      return true
    end
  end
  return false
end

function rows:place(row)
  for lane, x in ipairs(self.lanes) do
    local things = row.things[lane]
    local kind = row.kinds[lane]
    if kind ~= '.' then LuaUtil.SetLocalPositionTF(things[kind].transform, x, row.y, 0) end
  end
end

--- Takes the coin or obstacle out of one lane of a row.
function rows:clear(row, lane) show(row, lane, '.') end

--- Ends every row below `y` (all rows when y is nil).
function rows:reset(y)
  for _, row in ipairs(self.list) do
    if row.live and (y == nil or row.y < y) then
      row.live = false
      for lane = 1, #self.lanes do show(row, lane, '.') end
    end
  end
end

return rows
