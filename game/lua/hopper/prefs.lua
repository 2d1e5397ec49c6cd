-- What the game keeps between runs, in the stored settings (PlayerPrefs): the best score and the
-- player's name. (The volumes are the engine's audio settings, lua/hopper/sound.lua.)
local P = Host.Engine.PlayerPrefs

local prefs = {}

function prefs.best() return P.GetInt('best', 0) end

--- Stores `score` when it beats the best; returns whether it did.
function prefs.offer(score)
  if score <= prefs.best() then return false end
  P.SetInt('best', score)
  P.Save()
  return true
end

function prefs.name() return P.GetString('name', '') end

function prefs.setName(name)
  P.SetString('name', name)
  P.Save()
end

return prefs
