-- The leaderboard screen: the server's top ten, the player's own lines in gold. Offline, it says so
-- and keeps trying; the list comes as soon as the server answers.
local ui = require('hopper.ui')
local Engine = Host.Engine

local LINES = 10

return function(parent, game)
  local root = ui.rect(parent, 'Leaderboard', 0, 0, 0, 0, true)
  local s = { root = root }
  local panel = ui.panel(root, 640, 1000)
  ui.label(panel, 'Leaderboard', 0, 420, 600, 90, 60, ui.WHITE)
  local lines = {}
  for i = 1, LINES do
    local y = 330 - (i - 1) * 64
    lines[i] = { name = ui.label(panel, '', -40, y, 460, 60, 36, ui.WHITE, Engine.TextAnchor.MiddleLeft),
                 score = ui.label(panel, '', 170, y, 200, 60, 36, ui.WHITE, Engine.TextAnchor.MiddleRight) }
  end
  local status = ui.label(panel, '', 0, -330, 600, 50, 30, ui.DIM)
  ui.button(panel, 'Back', 0, -420, 420, 100, ui.GREY, function() game.screens.show('title') end)

  local function refresh(what)
    local o = game.online
    if o.state == 'online' and what == 'state' then o.requestBoard() end
    status.text = o.state ~= 'online' and 'leaderboard offline: trying again' or (o.board and '' or 'loading')
    local board = o.board or {}
    for i = 1, LINES do
      local e = board[i]
      local line, color = lines[i], e and e.name == o.name and ui.GOLD or ui.WHITE
      line.name.text = e and (e.rank .. '.  ' .. e.name) or ''
      line.score.text = e and tostring(e.score) or ''
      line.name.color, line.score.color = color, color
    end
    if what == 'board' then
      for _, e in ipairs(board) do print('hopper: leaderboard ' .. e.rank .. ' ' .. e.name .. ' ' .. e.score) end
    end
  end

  function s.onShow()
    game.online.want(true)
    if game.online.state == 'online' then game.online.requestBoard() end
    refresh()
  end
  function s.onHide() game.online.want(false) end
  s.onOnline = refresh
  return s
end
