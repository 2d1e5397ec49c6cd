-- The hero: an object of the first scene built of parts (body, head, feet, arms), bound to this
-- module. The scene injects the parts and two values; the update assistant animates it every frame:
-- a bob while idle, running feet and arms, an arc and a squash on each hop, a flash when hit.
local LuaUtil, Time = Host.LuaUtil, Host.Engine.Time
local SpriteRenderer = Host.Engine.SpriteRenderer
local sin, pi = math.sin, math.pi

local Hero = {}
Hero.__index = Hero
Hero._DefineList = {
  { name = 'parts' },                               -- body, head, left foot, right foot, left arm, right arm
  { name = 'hopHeight', type = 'float' },
  { name = 'hitColor', type = Host.Engine.Color },
}

local BODY, HEAD, FOOT_L, FOOT_R, ARM_L, ARM_R = 0, 1, 2, 3, 4, 5
local WHITE = { r = 1, g = 1, b = 1, a = 1 }

function Hero.__attach(module, inst)
  setmetatable(inst, Hero)
  inst.transform = inst.gameObject.transform
  inst.renderers = {}
  inst.home = {}
  for i = BODY, ARM_R do
    local part = inst.parts[i]
    inst.renderers[#inst.renderers + 1] = part:GetComponent(SpriteRenderer)
    local at = part.transform.localPosition
    inst.home[i] = { part.transform, at.x, at.y }
  end
  inst.mode = 'idle'                                -- 'idle', 'run' or 'hurt'
  inst:Place(0, -4)
end

--- Puts the hero at rest at (x, y): the start of a run, or the title screen.
function Hero:Place(x, y)
  self.x, self.fromX, self.toX, self.y = x, x, x, y
  self.hop, self.hopSeconds, self.phase = 1, 0.14, 0
  self:Tint(WHITE)
end

--- Starts a hop to x, from where the hero is now (a hop may turn mid-air).
function Hero:HopTo(x, seconds)
  self.fromX, self.toX, self.hop, self.hopSeconds = self.x, x, 0, seconds
end

function Hero:SetMode(mode)
  self.mode = mode
  self:Tint(mode == 'hurt' and self.hitColor or WHITE)
end

function Hero:Tint(color)
  for _, r in ipairs(self.renderers) do r.color = color end
end

local function pose(inst, i, dx, dy)
  local home = inst.home[i]
  LuaUtil.SetLocalPositionTF(home[1], home[2] + dx, home[3] + dy, 0)
end

function Hero:Update()
  local dt = Time.deltaTime
  local lift = 0
  if self.hop < 1 then
    self.hop = math.min(1, self.hop + dt / self.hopSeconds)
    local t = self.hop * self.hop * (3 - 2 * self.hop)
    self.x = self.fromX + (self.toX - self.fromX) * t
    lift = sin(pi * self.hop) * self.hopHeight
  end
  local swing, bob = 0, 0
  if self.mode == 'run' then
    self.phase = self.phase + dt * 14
    swing = sin(self.phase)
    bob = math.abs(swing) * 0.08
  elseif self.mode == 'idle' then
    self.phase = self.phase + dt * 3
    bob = sin(self.phase) * 0.06
  end
  pose(self, FOOT_L, 0, math.max(0, swing) * 0.22)
  pose(self, FOOT_R, 0, math.max(0, -swing) * 0.22)
  pose(self, ARM_L, 0, -swing * 0.12)
  pose(self, ARM_R, 0, swing * 0.12)
  pose(self, HEAD, 0, bob * 0.5)
  -- Stretched while in the air, a little wider on the ground.
  local stretch = lift / self.hopHeight
  LuaUtil.SetLocalScaleTF(self.transform, 0.75 * (1 - 0.12 * stretch), 0.75 * (1 + 0.16 * stretch), 1)
  LuaUtil.SetLocalPositionTF(self.transform, self.x, self.y + bob + lift, 0)
end

return Hero
