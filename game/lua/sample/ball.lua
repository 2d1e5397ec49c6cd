-- The ball in the middle of the screen: an object of the first scene bound to this module by its
-- LuaBehaviour. The scene injects the ball's renderer and two values; the update assistant makes the
-- ball breathe, and the pointer-click assistant changes its colour on each click.
local LuaUtil = Host.LuaUtil
local Time = Host.Engine.Time
local sin = math.sin

local Ball = {}
Ball.__index = Ball
Ball._DefineList = {
  { name = 'renderer' },
  { name = 'pulse', type = 'float' },
  { name = 'clickColor', type = Host.Engine.Color },
}

function Ball.__attach(module, inst)
  setmetatable(inst, Ball)
  inst.transform = inst.gameObject.transform
  inst.baseColor = inst.renderer.color
  inst.clicks = 0
end

-- Called by the update assistant with the instance table: a slow swell around the authored size 2.
function Ball:Update()
  local s = 2 * (1 + self.pulse * sin(Time.time * 3))
  LuaUtil.SetLocalScaleTF(self.transform, s, s, 1)
end

function Ball:OnPointerClick(eventData)
  self.clicks = self.clicks + 1
  self.renderer.color = self.clicks % 2 == 1 and self.clickColor or self.baseColor
  print('sample game: ball clicked', self.clicks)
end

return Ball
