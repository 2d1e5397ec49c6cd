-- Every sound of the game goes through here: the music loop and the effects by name ('hop',
-- 'coin', 'hit', 'click'), at the volumes of the settings screen. The host has no audio output yet,
-- so the calls only keep the levels; the players attach here.
local prefs = require('hopper.prefs')

local sound = { music = prefs.volume('music'), effects = prefs.volume('effects') }

function sound.setVolume(kind, level)
  sound[kind] = level
  prefs.setVolume(kind, level)
end

function sound.play(name) end

function sound.startMusic() end

return sound
