-- Small builders for the screens: rectangles, labels, images, panels and buttons on the canvas.
-- Positions and sizes are canvas units of the 720 x 1280 design (the canvas scaler fits it to the
-- screen's width); y grows upwards from the parent's centre unless anchors say otherwise.
local Engine, LuaUtil = Host.Engine, Host.LuaUtil
local sound = require('hopper.sound')

local ui = { sprites = {} }

local loads = {}

-- The nine-slice borders of the images that stretch (left, bottom, right, top, in pixels), as in
-- their images/NAME.sprite.json beside them: their rounded corners keep their size.
local BORDERS = { button = Engine.Vector4(30, 32, 30, 30), panel = Engine.Vector4(30, 30, 30, 30) }

ui.WHITE = { r = 1, g = 1, b = 1, a = 1 }
ui.DIM = { r = 0.66, g = 0.72, b = 0.86, a = 1 }
ui.GOLD = { r = 1, g = 0.82, b = 0.3, a = 1 }
ui.BLUE = { r = 0.24, g = 0.5, b = 0.95, a = 1 }
ui.GREEN = { r = 0.2, g = 0.72, b = 0.45, a = 1 }
ui.GREY = { r = 0.34, g = 0.38, b = 0.52, a = 1 }

--- Loads the images by name (images/NAME.png) and keeps them until ui.release().
function ui.load(host, names)
  for _, name in ipairs(names) do
    local op = host:LoadAsset('images/' .. name .. '.png', true)
    local texture, _, err = op:TryGet()
    if texture == nil then error('image ' .. name .. ': ' .. tostring(err)) end
    loads[#loads + 1] = op
    local sprite = Engine.Sprite.Create(texture)
    if BORDERS[name] then sprite.border = BORDERS[name] end
    ui.sprites[name] = sprite
  end
end

function ui.release()
  for _, op in ipairs(loads) do op:Dispose() end
  loads = {}
end

--- A rectangle under `parent`: anchored at its centre (or stretched when `stretch`).
function ui.rect(parent, name, x, y, w, h, stretch)
  local go = Engine.GameObject(name)
  local rt = go:AddComponent(Engine.RectTransform)
  LuaUtil.SetParent(go, parent.transform)
  if stretch then
    rt.anchorMin = { x = 0, y = 0 }
    rt.anchorMax = { x = 1, y = 1 }
  else
    rt.anchorMin = { x = 0.5, y = 0.5 }
    rt.anchorMax = { x = 0.5, y = 0.5 }
  end
  LuaUtil.SetSizeDeltaRTF(rt, w, h)
  LuaUtil.SetAnchoredPositionRTF(rt, x, y)
  return go, rt
end

function ui.label(parent, text, x, y, w, h, size, color, alignment)
  local go = ui.rect(parent, 'Label', x, y, w, h)
  local t = go:AddComponent(Engine.Text)
  t.text = text
  t.fontSize = size
  t.color = color or ui.WHITE
  t.alignment = alignment or Engine.TextAnchor.MiddleCenter
  t.raycastTarget = false
  return t
end

function ui.image(parent, sprite, x, y, w, h, color, stretch)
  local go = ui.rect(parent, sprite or 'Shade', x, y, w, h, stretch)
  local image = go:AddComponent(Engine.Image)
  if sprite then
    image.sprite = ui.sprites[sprite]
    if BORDERS[sprite] then image.type = Engine.ImageType.Sliced end
  end
  image.color = color or ui.WHITE
  return image
end

--- A screen-wide shade with a nine-slice panel in the middle; returns the panel's object.
function ui.panel(parent, w, h, y)
  -- The shade reaches past the safe area, over the notch and the home bar too, and takes the taps
  -- meant for the screen under it.
  ui.image(parent, nil, 0, 0, 2000, 2000, { r = 0.03, g = 0.04, b = 0.09, a = 0.6 }, true)
  return ui.image(parent, 'panel', 0, y or 0, w, h).gameObject
end

local PRESSED, RELEASED = Engine.Color(0.7, 0.7, 0.75, 1), Engine.Color(1, 1, 1, 1)

--- Makes `go` a button: a cascading colour at its root tints everything it holds (image, label,
--- icon) darker while pressed; `onClick` runs on a click.
function ui.press(go, onClick)
  local cascade = go:AddComponent(Host.Game.UICascadeColor)
  local trigger = go:AddComponent(Engine.EventTrigger)
  local kinds = Engine.EventTriggerType
  LuaUtil.EventTriggerAdd(trigger, kinds.PointerDown, function() cascade:CrossFadeColor(PRESSED, 0.05, true, true, true) end)
  LuaUtil.EventTriggerAdd(trigger, kinds.PointerUp, function() cascade:CrossFadeColor(RELEASED, 0.12, true, true, true) end)
  LuaUtil.EventTriggerAdd(trigger, kinds.PointerClick, function()
    sound.play('click')
    onClick()
  end)
  return cascade
end

--- A one-line text field showing `text`, with a hint while empty; `onDone(text)` when editing ends.
function ui.field(parent, text, hint, x, y, w, h, limit, onDone)
  local go = ui.rect(parent, 'Field', x, y, w, h)
  local image = go:AddComponent(Engine.Image)
  image.sprite = ui.sprites.button
  image.type = Engine.ImageType.Sliced
  image.color = { r = 0.1, g = 0.13, b = 0.24, a = 1 }
  local field = go:AddComponent(Engine.InputField)
  field.textComponent = ui.label(go, '', 0, 2, w - 40, h, 34, ui.WHITE)
  field.placeholder = ui.label(go, hint, 0, 2, w - 40, h, 34, ui.DIM)
  field.characterLimit = limit
  field.text = text
  field:AddEndEditListener(onDone)
  return field
end

--- A button with a label; returns its object and its label.
function ui.button(parent, text, x, y, w, h, color, onClick)
  local go = ui.rect(parent, text, x, y, w, h)
  ui.image(go, 'button', 0, 0, 0, 0, color, true).raycastTarget = false
  local label = ui.label(go, text, 0, 4, w, h, 40, ui.WHITE)
  ui.press(go, onClick)
  return go, label
end

return ui
