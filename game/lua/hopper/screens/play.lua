-- The play screen's HUD, inside the safe area: the score at the top left, the best at the top
-- centre, a pause button at the top right, and the count before the rows start. The screen-wide
-- touch area under it is an object of the scene (lua/hopper/tap.lua), moved in here.
local ui = require('hopper.ui')
local LuaUtil, Engine = Host.LuaUtil, Host.Engine

return function(parent, game, tapArea)
  local root = ui.rect(parent, 'Play', 0, 0, 0, 0, true)
  local s = { root = root }
  LuaUtil.SetParent(tapArea, root.transform)
  tapArea:SetActive(true)

  local top = ui.rect(root, 'Top', 0, 0, 0, 120, false)
  local rt = top:GetComponent(Engine.RectTransform)
  rt.anchorMin, rt.anchorMax, rt.pivot = { x = 0, y = 1 }, { x = 1, y = 1 }, { x = 0.5, y = 1 }
  LuaUtil.SetSizeDeltaRTF(rt, 0, 120)
  LuaUtil.SetAnchoredPositionRTF(rt, 0, 0)
  local score = ui.label(top, '0', -170, 0, 300, 100, 64, ui.WHITE, Engine.TextAnchor.MiddleLeft)
  local best = ui.label(top, '', 0, -4, 240, 60, 28, ui.DIM)
  local pause = ui.button(top, '', 290, 0, 100, 100, ui.GREY, function() game.pause() end)
  ui.image(pause, 'icon-pause', 0, 4, 56, 56, ui.WHITE).raycastTarget = false
  local count = ui.label(root, '', 0, 120, 400, 200, 150, ui.GOLD)

  -- Called on every change of the score: the text is only written then.
  game.run.onScore = function(points) score.text = tostring(points) end
  game.run.onCount = function(n) count.text = n > 0 and tostring(n) or '' end

  function s.onShow()
    best.text = 'best ' .. game.prefs.best()
  end
  return s
end
