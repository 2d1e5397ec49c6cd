-- Fits the world and the HUD to the screen: the camera shows the whole width of the lanes on any
-- phone (a taller phone sees more track above), and the screens sit inside the safe area, clear of
-- notches and home bars.
local Engine, LuaUtil = Host.Engine, Host.LuaUtil

local framing = {}

local DESIGN_HALF_HEIGHT = 6.4          -- 720 x 1280 at 100 pixels a unit

--- Sizes `camera` to show at least `width` world units across; returns the half width and height seen.
function framing.fit(camera, width)
  local aspect = Engine.Screen.width / Engine.Screen.height
  local half = math.max(DESIGN_HALF_HEIGHT, width / 2 / aspect)
  camera.orthographicSize = half
  return half * aspect, half
end

--- A rectangle under the canvas covering the screen's safe area.
function framing.safeArea(canvas)
  local area, w, h = Engine.Screen.safeArea, Engine.Screen.width, Engine.Screen.height
  local go = Engine.GameObject('SafeArea')
  local rt = go:AddComponent(Engine.RectTransform)
  LuaUtil.SetParent(go, canvas.transform)
  rt.anchorMin = { x = area.x / w, y = area.y / h }
  rt.anchorMax = { x = (area.x + area.width) / w, y = (area.y + area.height) / h }
  LuaUtil.SetSizeDeltaRTF(rt, 0, 0)
  LuaUtil.SetAnchoredPositionRTF(rt, 0, 0)
  return go
end

return framing
