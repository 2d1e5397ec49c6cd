-- The settings screen: music and effect volumes from 0 to 10 (the engine's audio settings, which
-- keep themselves in the stored settings).
local ui = require('hopper.ui')
local sound = require('hopper.sound')

local function row(panel, title, kind, y)
  ui.label(panel, title, -150, y, 220, 80, 40, ui.WHITE, Host.Engine.TextAnchor.MiddleLeft)
  local value = ui.label(panel, '', 110, y, 100, 80, 44, ui.GOLD)
  local function set(level)
    level = math.max(0, math.min(10, level))
    sound.setLevel(kind, level)
    value.text = tostring(level)
  end
  ui.button(panel, '-', 10, y, 90, 90, ui.BLUE, function() set(sound.level(kind) - 1) end)
  ui.button(panel, '+', 210, y, 90, 90, ui.BLUE, function() set(sound.level(kind) + 1) end)
  return function() value.text = tostring(sound.level(kind)) end
end

return function(parent, game)
  local root = ui.rect(parent, 'Settings', 0, 0, 0, 0, true)
  local panel = ui.panel(root, 600, 620)
  ui.label(panel, 'Settings', 0, 220, 560, 90, 64, ui.WHITE)
  local music = row(panel, 'Music', 'music', 80)
  local effects = row(panel, 'Effects', 'effects', -40)
  ui.button(panel, 'Back', 0, -200, 420, 100, ui.GREY, function() game.screens.show('title') end)
  return { root = root, onShow = function() music() effects() end }
end
