-- What the game keeps between runs, in the stored settings (PlayerPrefs): the best score, the
-- player's name and the credential the leaderboard issued for it. (The volumes are the engine's audio settings, lua/hopper/sound.lua.)
local P = Host.Engine.PlayerPrefs
local cext = require('cext')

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

--- The credential (a binary string kept as base64), or nil before the first sign-in.
function prefs.credential()
  local kept = P.GetString('credential', '')
  return kept ~= '' and cext.base64_decode(kept) or nil
end

function prefs.setCredential(credential)
  P.SetString('credential', cext.base64_encode(credential))
  P.Save()
end

return prefs
