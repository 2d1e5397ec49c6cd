-- The game-over screen's "second chance" button: an object of the first scene bound to this module,
-- beside a RewardedADAssistant (which reports the ads' outcomes to the functions below) and a
-- pointer-click assistant. One ad watched to the end gives one more go, once a run. Run the game
-- with --ads SCENARIO (or an ads.json in this folder) to try fills, failures and skips.
local ui = require('hopper.ui')

local UNIT = 'second_chance'

local Chance = {}
Chance.__index = Chance

function Chance.__attach(module, inst)
  setmetatable(inst, Chance)
  inst.image = inst.gameObject:GetComponent(Host.Engine.Image)
  inst.label = ui.label(inst.gameObject, '', 0, 4, 460, 96, 34, ui.WHITE)
  inst.ready = false
  inst.onReward = function() end           -- the game-over screen sets it
  inst:Say('connecting to ads')
  inst:Ads():InitSDK('lane-hopper', true)  -- true: test ads while developing
end

-- The assistant beside this script, looked up on use: it may join the object after the script.
function Chance:Ads() return self.gameObject:GetComponent(Host.Game.Util.RewardedADAssistant) end

function Chance:Say(text)
  self.label.text = text
  self.image.color = self.ready and ui.GREEN or ui.GREY
end

function Chance:OnPointerClick(eventData)
  if self:Ads():ShowRewardedAd(UNIT) then
    self.ready = false
    return self:Say('showing the ad')
  end
  -- Nothing ready: after three failed loads in a row the assistant stops retrying, so ask again.
  self:Ads():LoadRewardedAd(UNIT)
  self:Say('no ad yet, loading')
end

function Chance:OnSdkInitializedEvent(message)
  if message ~= 'ok' then return self:Say('no ads: ' .. message) end
  self:Ads():LoadRewardedAd(UNIT)
  self:Say('loading an ad')
end

function Chance:OnAdsAdLoaded(unit)
  self.ready = true                        -- showable once this returns
  self:Say('Watch an ad: keep going')
end

function Chance:OnAdsShowComplete(unit)
  print('hopper: second chance')
  self:Ads():LoadRewardedAd(UNIT)
  self:Say('loading an ad')
  self.onReward()
end

function Chance:OnAdsShowHide(unit)
  print('hopper: ad skipped, no second chance')
  self:Ads():LoadRewardedAd(UNIT)
  self:Say('skipped: no second chance')
end

function Chance:OnAdsShowFailure(unit)
  self:Ads():LoadRewardedAd(UNIT)
  self:Say('the ad failed, loading another')
end

return Chance
