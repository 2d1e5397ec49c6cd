-- Watch an ad for an extra life. The button of the first scene carries this script with a
-- RewardedADAssistant, which reports the ads' outcomes to the functions below, and a pointer-click
-- assistant. Run the game with --ads SCENARIO (or an ads.json in this folder) to try fills,
-- failures and skips.
local Engine, LuaUtil = Host.Engine, Host.LuaUtil

local UNIT = 'extra_life'
local WHITE = { r = 1, g = 1, b = 1, a = 1 }

local Ads = {}
Ads.__index = Ads

local function label(parent, name, y, size)
  local go = Engine.GameObject(name)
  local rt = go:AddComponent(Engine.RectTransform)
  LuaUtil.SetParent(go, parent.transform)
  LuaUtil.SetSizeDeltaRTF(rt, 0, 0)
  LuaUtil.SetAnchoredPositionRTF(rt, 0, y)
  local t = go:AddComponent(Engine.Text)
  t.fontSize = size
  t.alignment = Engine.TextAnchor.MiddleCenter
  t.color = WHITE
  return t
end

-- Once the scripts have the object: the texts, then the ads' initialisation (test ads).
function Ads.__attach(module, inst)
  setmetatable(inst, Ads)
  inst.lives = 3
  inst.buttonText = label(inst.gameObject, 'Label', 0, 32)
  inst.livesText = label(inst.gameObject, 'Lives', 74, 36)
  inst:Show('connecting to ads')
  inst:Assistant():InitSDK('sample-game', true)
end

-- The assistant beside this script, looked up on use: it may join the object after the script.
function Ads:Assistant()
  return self.gameObject:GetComponent(Host.Game.Util.RewardedADAssistant)
end

function Ads:Show(status)
  self.livesText.text = 'Lives: ' .. self.lives
  self.buttonText.text = status
end

function Ads:OnPointerClick(eventData)
  if self:Assistant():ShowRewardedAd(UNIT) then return self:Show('showing the ad') end
  -- Nothing ready: after three failed loads in a row the assistant stops retrying, so ask again.
  self:Assistant():LoadRewardedAd(UNIT)
  self:Show('no ad yet, loading')
end

function Ads:OnSdkInitializedEvent(message)
  if message ~= 'ok' then return self:Show('no ads: ' .. message) end
  self:Assistant():LoadRewardedAd(UNIT)
  self:Show('loading an ad')
end

function Ads:OnAdsAdLoaded(unit) self:Show('Watch an ad: +1 life') end

function Ads:OnAdsShowComplete(unit)
  self.lives = self.lives + 1
  print('sample game: extra life', self.lives)
  self:Assistant():LoadRewardedAd(UNIT)
  self:Show('loading the next ad')
end

function Ads:OnAdsShowHide(unit)
  print('sample game: ad skipped, no reward')
  self:Assistant():LoadRewardedAd(UNIT)
  self:Show('skipped: no reward')
end

function Ads:OnAdsShowFailure(unit)
  self:Assistant():LoadRewardedAd(UNIT)
  self:Show('the ad failed, loading another')
end

return Ads
