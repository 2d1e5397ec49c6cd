-- The title screen: the name of the game, the best score, who is playing, three buttons and
-- whether the leaderboard is online. Behind it the hero idles on the scrolling track.
local ui = require('hopper.ui')
local Engine = Host.Engine

return function(parent, game)
  local root = ui.rect(parent, 'Title', 0, 0, 0, 0, true)
  local s = { root = root }
  ui.label(root, 'LANE HOPPER', 0, 430, 700, 120, 92, ui.GOLD)
  ui.label(root, 'tap left or right to hop', 0, 340, 700, 60, 34, ui.DIM)
  local best = ui.label(root, '', 0, 250, 700, 60, 40, ui.WHITE)
  local who = ui.label(root, '', 0, 195, 700, 50, 30, ui.DIM)
  ui.button(root, 'Play', 0, 60, 440, 120, ui.GREEN, function() game.play() end)
  ui.button(root, 'Leaderboard', 0, -70, 440, 100, ui.BLUE, function() game.screens.show('leaderboard') end)
  ui.button(root, 'Settings', 0, -190, 440, 100, ui.GREY, function() game.screens.show('settings') end)
  local status = ui.label(root, '', 0, 150, 700, 40, 26, ui.DIM)

  local function refresh()
    status.text = game.online.state == 'online' and 'leaderboard online'
      or game.online.state == 'connecting' and 'leaderboard: connecting' or 'leaderboard offline'
  end

  function s.onShow()
    game.run:Title()
    game.online.retry()
    best.text = 'best ' .. game.prefs.best()
    who.text = 'playing as ' .. game.online.name
    refresh()
  end
  s.onOnline = refresh
  return s
end
