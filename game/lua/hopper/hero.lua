-- The hero: an object of the first scene with a skeleton (skeletons/hopper.skel.json) and an animator
-- (anim/hero.controller.asset.json), both driven through its AniFacade, bound to this module. The
-- scene injects the facade and the hop height; the update assistant moves the hero every frame: an arc
-- and a stretch on each hop. The game sets the animator's parameters ("running") and fires its triggers
-- ("hit", "recover"); each state's clip names the skeleton animation to play with an "OnAnimatorEvent"
-- clip event, which the facade hands to this module, so the skeleton follows the animator's state. The
-- facade's particles sparkle on a coin and burst on a hit.
local LuaUtil, Time = Host.LuaUtil, Host.Engine.Time
local sin, pi = math.sin, math.pi

local Hero = {}
Hero.__index = Hero
Hero._DefineList = {
  { name = 'facade' },
  { name = 'hopHeight', type = 'float' },
}

local COIN_SPARKS, HIT_SPARKS = 0, 1          -- the facade's particle entries
local CENTRE = 0.9                            -- the body's middle above the skeleton's root, under the feet

function Hero.__attach(module, inst)
  setmetatable(inst, Hero)
  inst.transform = inst.gameObject.transform
  inst.animator = inst.gameObject:GetComponent(Host.Engine.Animator)
  inst.mode = nil
  inst.facade.luaEventFunc = function(evt, ...) inst:OnAnimation(evt, ...) end
  inst:Place(0, -4)
end

--- Puts the hero at rest with its body's middle at (x, y): the start of a run, or the title screen.
function Hero:Place(x, y)
  self.x, self.fromX, self.toX, self.y = x, x, x, y - CENTRE
  self.hop, self.hopSeconds = 1, 0.14
end

--- Starts a hop to x, from where the hero is now (a hop may turn mid-air).
function Hero:HopTo(x, seconds)
  self.fromX, self.toX, self.hop, self.hopSeconds = self.x, x, 0, seconds
end

--- 'idle', 'run' or 'hurt' (which plays once and bursts the hit sparks): the animator's state to be in.
function Hero:SetMode(mode)
  if mode == self.mode then return end
  local was = self.mode
  self.mode = mode
  if mode == 'hurt' then
    self.facade:AnimatorPlay('hit')
    self.facade:ParticlePlay(HIT_SPARKS, true, 1)
    return
  end
  self.animator:SetBool('running', mode == 'run')
  if was == 'hurt' then self.facade:AnimatorPlay('recover') end
end

--- The facade's events: a state's clip starts its skeleton animation (the integer says whether it loops);
--- the hurt state's behaviour reports when the hero has got up again.
function Hero:OnAnimation(evt, name, loop)
  if evt == 'OnAnimatorEvent' then
    self.facade:SkeletonPlay(name, loop ~= 0, 1, 0)
  elseif evt == 'OnAnimatorStateExit' then
    print('hopper: hero recovered')
  end
end

function Hero:Sparkle() self.facade:ParticlePlay(COIN_SPARKS, true, 1) end

function Hero:Update()
  local lift = 0
  if self.hop < 1 then
    self.hop = math.min(1, self.hop + Time.deltaTime / self.hopSeconds)
    local t = self.hop * self.hop * (3 - 2 * self.hop)
    self.x = self.fromX + (self.toX - self.fromX) * t
    lift = sin(pi * self.hop) * self.hopHeight
  end
  -- Stretched while in the air.
  local stretch = lift / self.hopHeight
  LuaUtil.SetLocalScaleTF(self.transform, 1 - 0.12 * stretch, 1 + 0.16 * stretch, 1)
  LuaUtil.SetLocalPositionTF(self.transform, self.x, self.y + lift, 0)
end

return Hero
