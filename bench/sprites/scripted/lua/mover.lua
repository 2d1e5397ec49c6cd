-- One bouncing sprite moved by its own bound update: the same moves as bench/sprites/bounce.
local E = Host.Engine
local Time = E.Time
local SetPositionTF = Host.LuaUtil.SetPositionTF
local random = math.random

local minX, maxX, minY, maxY = -3.44, 3.44, -6.24, 6.24
local gravity = -9.8

local Mover = {}
Mover.__index = Mover

function Mover.__attach(module, inst)
  setmetatable(inst, Mover)
  inst.tf = inst.gameObject.transform
  inst.x = minX + random() * (maxX - minX)
  inst.y = maxY - random() * 2
  inst.vx = (random() - 0.5) * 4
  inst.vy = (random() - 0.5) * 4
end

function Mover:Update()
  local dt = Time.deltaTime
  local x, y, vx, vy = self.x + self.vx * dt, self.y, self.vx, self.vy + gravity * dt
  y = y + vy * dt
  if x < minX then x, vx = minX, -vx elseif x > maxX then x, vx = maxX, -vx end
  if y < minY then
    y, vy = minY, -vy * 0.85
    if random() < 0.5 then vy = vy + random() * 6 end
  elseif y > maxY then
    y, vy = maxY, 0
  end
  self.x, self.y, self.vx, self.vy = x, y, vx, vy
  SetPositionTF(self.tf, x, y)
end

return Mover
