-- The game's tuning: a script-bound data asset (data/tuning.asset.json) whose values the file
-- injects. Speeds are world units a second; the spawn table is a list of rows, one letter a lane:
-- X an obstacle, C a coin, . nothing, each with a weight and the score from which it appears.
local Tuning = {}
Tuning.__index = Tuning
Tuning._DefineList = {
  { name = 'startSpeed', type = 'float' },
  { name = 'maxSpeed', type = 'float' },
  { name = 'speedPerPoint', type = 'float' },
  { name = 'rowGap', type = 'float' },
  { name = 'minRowSeconds', type = 'float' },
  { name = 'hopSeconds', type = 'float' },
  { name = 'coinPoints', type = 'int' },
  { name = 'rows', type = 'List<string>' },
  { name = 'weights', type = 'List<int>' },
  { name = 'fromScore', type = 'List<int>' },
}

-- The host's lists (indexed from 0) become one Lua table of rows, read every spawn.
function Tuning.__attach(module, inst)
  setmetatable(inst, Tuning)
  inst.table = {}
  for i = 0, #inst.rows - 1 do
    inst.table[#inst.table + 1] = { row = inst.rows[i], weight = inst.weights[i], from = inst.fromScore[i] }
  end
end

function Tuning:SpeedAt(score)
  return math.min(self.maxSpeed, self.startSpeed + self.speedPerPoint * score)
end

--- The distance between two rows at `speed`: never less time than a hop across two lanes needs.
function Tuning:GapAt(speed)
  return math.max(self.rowGap, speed * self.minRowSeconds)
end

--- A row of the spawn table for `score`, by weight among the rows unlocked so far.
function Tuning:PickRow(score)
  local total = 0
  for _, entry in ipairs(self.table) do
    if score >= entry.from then total = total + entry.weight end
  end
  local pick = math.random() * total
  for _, entry in ipairs(self.table) do
    if score >= entry.from then
      pick = pick - entry.weight
      if pick < 0 then return entry.row end
    end
  end
  return '...'
end

return Tuning
