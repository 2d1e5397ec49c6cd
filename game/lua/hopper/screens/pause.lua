-- The pause screen, over the play screen: the run's time stands still until Resume.
local ui = require('hopper.ui')

return function(parent, game)
  local root = ui.rect(parent, 'Pause', 0, 0, 0, 0, true)
  local panel = ui.panel(root, 560, 460)
  ui.label(panel, 'Paused', 0, 150, 500, 90, 64, ui.WHITE)
  ui.button(panel, 'Resume', 0, 20, 420, 110, ui.GREEN, function() game.resume() end)
  ui.button(panel, 'Quit', 0, -120, 420, 100, ui.GREY, function() game.quit() end)
  return { root = root }
end
