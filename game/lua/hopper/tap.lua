-- The play screen's touch area: a screen-wide image under the HUD, bound to this module with a
-- pointer-down assistant (a press answers at once; a click would wait for the release). The scene
-- injects the run. A press on the left half hops left, on the right half hops right.
local Screen = Host.Engine.Screen

local Tap = {}
Tap.__index = Tap
Tap._DefineList = { { name = 'run' } }

function Tap.__attach(module, inst)
  setmetatable(inst, Tap)
  inst.run = inst.run.LuaInstance
end

function Tap:OnPointerDown(eventData)
  self.run:Tap(eventData.position.x < Screen.width / 2 and -1 or 1)
end

return Tap
