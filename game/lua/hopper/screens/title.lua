-- The title screen: the name of the game, the best score, the player's name in a text field, three
-- buttons and whether the leaderboard is online. Behind it the hero idles on the scrolling track.
local ui = require('hopper.ui')
local Engine = Host.Engine

return function(parent, game)
  local root = ui.rect(parent, 'Title', 0, 0, 0, 0, true)
  local s = { root = root }
  ui.label(root, 'LANE HOPPER', 0, 430, 700, 120, 92, ui.GOLD)
  ui.label(root, 'tap left or right to hop', 0, 340, 700, 60, 34, ui.DIM)
  local best = ui.label(root, "", 0, 262, 700, 60, 40, ui.WHITE)
  -- The player's name, typed into a field: a tap edits it, Enter or a tap elsewhere keeps it.
  local name = ui.field(root, game.online.name, 'your name', 0, 200, 360, 64, 16, function(text) game.rename(text) end)
  ui.button(root, 'Play', 0, 60, 440, 120, ui.GREEN, function() game.play() end)
  ui.button(root, 'Leaderboard', 0, -70, 440, 100, ui.BLUE, function() game.screens.show('leaderboard') end)
  ui.button(root, 'Settings', 0, -190, 440, 100, ui.GREY, function() game.screens.show('settings') end)
  local status = ui.label(root, '', 0, 150, 700, 40, 26, ui.DIM)

  local function refresh()
    status.text = game.online.state == 'online' and 'leaderboard online'
      or game.online.state == 'connecting' and 'leaderboard: connecting' or game.online.refusal or 'leaderboard offline'
  end

  function s.onShow()
    game.run:Title()
    game.online.retry()
    best.text = 'best ' .. game.prefs.best()
    name.text = game.online.name
    refresh()
  end
  s.onOnline = refresh
  return s
end
