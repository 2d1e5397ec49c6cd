-- Fits the world and the screens to the screen, through the screen fit of the first scene
-- (settings/screen_fit.asset.json): the camera sizer frames the camera on the fit's used area (the
-- run keeps the world at the middle of the camera's view), the canvas is scaled so the used area is 720 units wide (the
-- design's width: a taller phone gets a taller canvas) and the screens sit in its safe part, clear
-- of notches and home bars. Laid out again whenever the screen's size changes.
local Engine, LuaUtil = Host.Engine, Host.LuaUtil

local DESIGN_WIDTH = 720

local framing = {}

local canvas, used, safe
local width, height = 0, 0

--- The scene's canvas object, with its "Used" and "Used/Safe" rectangles.
function framing.init(ui)
  canvas = ui:GetComponent(Engine.Canvas)
  used = ui.transform:Find('Used')
  safe = used:Find('Safe')
end

--- The rectangle the screens go under.
function framing.safeArea() return safe.gameObject end

--- Lays out the canvas and returns true when the screen's size changed since the last call.
function framing.update()
  local fit = Host.Game.GameBehavior.sInst.screenFit
  local w, h = Engine.Screen.width, Engine.Screen.height
  if fit == nil or (w == width and h == height) or not fit:EnsureUpdate() then return false end
  width, height = w, h
  local area = fit.useRectPixel
  local scale = area.width / DESIGN_WIDTH
  canvas.scaleFactor = scale
  LuaUtil.SetSizeDeltaRTF(used, DESIGN_WIDTH, area.height / scale)
  LuaUtil.SetAnchoredPositionRTF(used, area.x / scale, area.y / scale)
  fit:FixSafeRectTransform(safe, 0)
  return true
end

return framing
