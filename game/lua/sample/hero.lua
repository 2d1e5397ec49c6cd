-- The hero at the bottom of the screen: a skeleton driven through the AniFacade on its object. This
-- module is bound to the glow behind it; a tap there swings the sword. The facade reports the
-- skeleton's notifications to one event function: the swing's "hit" event bursts the sparks (particle
-- entry 0) and the end of the swing goes back to idling.
local Hero = {}
Hero.__index = Hero
Hero._DefineList = { { name = 'facade' } }

function Hero.__attach(module, inst)
  setmetatable(inst, Hero)
  inst.swings = 0
  local facade = inst.facade
  facade.luaEventFunc = function(evt, track, animation, name)
    if evt == 'OnSkeletonEvent' and name == 'hit' then
      facade:ParticlePlay(0, true, 1)
    elseif evt == 'OnSkeletonComplete' and animation == 'attack' then
      facade:SkeletonPlay('idle', true, 1, 0)
    end
  end
end

function Hero:OnPointerClick(eventData)
  self.swings = self.swings + 1
  self.facade:SkeletonPlay('attack', false, 1, 0)
  print('sample game: hero swings', self.swings)
end

return Hero
