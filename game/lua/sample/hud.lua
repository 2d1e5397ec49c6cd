-- The title and subtitle, inside the safe area of the scene's screen-space canvas.
local hud = {}

local Engine, LuaUtil = Host.Engine, Host.LuaUtil

local function label(parent, name, text, size, height, color, anchorY, y, alignment)
  local go = Engine.GameObject(name)
  local rt = go:AddComponent(Engine.RectTransform)
  LuaUtil.SetParent(go, parent)
  rt.anchorMin = { x = 0, y = anchorY }
  rt.anchorMax = { x = 1, y = anchorY }
  rt.pivot = { x = 0.5, y = anchorY }
  LuaUtil.SetSizeDeltaRTF(rt, 0, height)
  LuaUtil.SetAnchoredPositionRTF(rt, 0, y)
  local t = go:AddComponent(Engine.Text)
  t.text = text
  t.fontSize = size
  t.alignment = alignment
  t.color = color
  return t
end

-- The labels go under the scene's safe panel; the returned screen keeps the used and safe panels
-- on the screen fit's areas as the screen changes (call its update once a frame).
function hud.build(title, subtitle)
  local used = Engine.GameObject.Find('Canvas/Used').transform
  local safe = used:Find('Safe')
  label(safe, 'Title', title, 72, 96, { r = 1, g = 1, b = 1, a = 1 }, 1, -160, Engine.TextAnchor.UpperCenter)
  local sub = label(safe, 'Subtitle', subtitle, 36, 48, { r = 0x9f / 255, g = 0xb0 / 255, b = 0xd0 / 255, a = 0 }, 0, 160, Engine.TextAnchor.MiddleCenter)
  -- The subtitle fades in and rises into place (lua sees the tween library as Host.Engine.Tweens).
  Engine.Tweens.Fade(sub, 1, 0.8):SetDelay(0.2):SetEase(Engine.Ease.InOutSine)
  Engine.Tweens.AnchorPos(sub.rectTransform, Engine.Vector2(0, 160), 0.8):From(Engine.Vector2(0, 100)):SetDelay(0.2):SetEase(Engine.Ease.OutBack)
  local screen = { used = used, safe = safe, width = 0, height = 0 }
  function screen:update()
    local fit = Host.Game.GameBehavior.sInst.screenFit
    local w, h = Engine.Screen.width, Engine.Screen.height
    if fit == nil or (w == self.width and h == self.height) or not fit:EnsureUpdate() then return end
    self.width, self.height = w, h
    local u = fit.useRectPixel
    LuaUtil.SetSizeDeltaRTF(self.used, u.width, u.height)
    LuaUtil.SetAnchoredPositionRTF(self.used, u.x, u.y)
    fit:FixSafeRectTransform(self.safe, 0)
  end
  screen:update()
  return screen
end

return hud
