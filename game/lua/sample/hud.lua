-- The title and subtitle, on a screen-space canvas.
local hud = {}

local Engine, LuaUtil = Host.Engine, Host.LuaUtil

local function label(canvas, name, text, size, height, color, anchorY, y, alignment)
  local go = Engine.GameObject(name)
  local rt = go:AddComponent(Engine.RectTransform)
  LuaUtil.SetParent(go, canvas.transform)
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

function hud.build(title, subtitle)
  local canvas = Engine.GameObject('Canvas')
  canvas:AddComponent(Engine.RectTransform)
  canvas:AddComponent(Engine.Canvas)
  label(canvas, 'Title', title, 72, 96, { r = 1, g = 1, b = 1, a = 1 }, 1, -160, Engine.TextAnchor.UpperCenter)
  label(canvas, 'Subtitle', subtitle, 36, 48, { r = 0x9f / 255, g = 0xb0 / 255, b = 0xd0 / 255, a = 1 }, 0, 160, Engine.TextAnchor.MiddleCenter)
  return canvas
end

return hud
