-- The game-over screen: the score, the best (stored in the settings), "verifying…" while the server
-- replays the run, then the rank it gave the score or why there is none, the second-chance button (an object of the scene, lua/hopper/second_chance.lua,
-- moved in here) and the ways on.
local ui = require('hopper.ui')
local LuaUtil = Host.LuaUtil

return function(parent, game, chanceButton)
  local root = ui.rect(parent, 'GameOver', 0, 0, 0, 0, true)
  local s = { root = root }
  local panel = ui.panel(root, 640, 900, 0)
  ui.label(panel, 'Game over', 0, 370, 600, 90, 68, ui.WHITE)
  local score = ui.label(panel, '', 0, 260, 600, 130, 120, ui.GOLD)
  local best = ui.label(panel, '', 0, 160, 600, 60, 36, ui.WHITE)
  local rank = ui.label(panel, '', 0, 105, 600, 50, 28, ui.DIM)
  LuaUtil.SetParent(chanceButton, panel.transform)
  LuaUtil.SetAnchoredPositionRTF(chanceButton:GetComponent(Host.Engine.RectTransform), 0, 0)
  chanceButton:SetActive(true)
  local chance = chanceButton:GetComponent(Host.Game.Util.LuaBehaviour).LuaInstance
  ui.button(panel, 'Retry', 0, -140, 460, 110, ui.GREEN, function() game.play() end)
  ui.button(panel, 'Leaderboard', -118, -280, 224, 100, ui.BLUE, function() game.screens.show('leaderboard') end)
  ui.button(panel, 'Title', 118, -280, 224, 100, ui.GREY, function() game.screens.show('title') end)

  local function refresh()
    local o = game.online
    if o.refusal then rank.text = o.refusal
    elseif o.state ~= 'online' then rank.text = 'leaderboard offline: the score waits'
    elseif o.verifying then rank.text = 'verifying…'
    elseif o.rank then rank.text = 'rank #' .. o.rank .. ' as ' .. o.name
    else rank.text = 'sending the score' end
  end

  function s.onShow(points, newBest)
    score.text = tostring(points)
    best.text = newBest and 'new best!' or 'best ' .. game.prefs.best()
    chanceButton:SetActive(not game.run.revived)
    chance.onReward = function() game.revive() end
    game.online.want(true)
    refresh()
  end
  function s.onHide() game.online.want(false) end
  s.onOnline = refresh
  return s
end
