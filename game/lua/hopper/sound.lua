-- Every sound of the game goes through here: the music loop and the effects by name ('hop',
-- 'coin', 'hit', 'click', sounds/NAME.wav, made by tools/make-sample-sounds.py). The volumes are the
-- engine's audio settings, which keep themselves in the stored settings; the settings screen shows
-- them as levels from 0 to 10.
local Engine = Host.Engine
local Audio = Engine.AudioSettings

local sound = {}

local clips, loads = {}, {}
local source, music

--- Loads the sounds and puts the players on the host's object (it lives as long as the game).
function sound.init(host)
  for _, name in ipairs({ 'hop', 'coin', 'hit', 'click', 'music' }) do
    local op = host:LoadAsset('sounds/' .. name .. '.wav', true)
    local clip, _, err = op:TryGet()
    if clip == nil then error('sound ' .. name .. ': ' .. tostring(err)) end
    loads[#loads + 1] = op
    clips[name] = clip
  end
  source = host.gameObject:AddComponent(Engine.AudioSource)
  music = host.gameObject:AddComponent(Engine.MusicPlayer)
  music.clip = clips.music
  music.loop = true
end

function sound.play(name)
  if source then source:PlayOneShot(clips[name]) end
end

function sound.startMusic() music:Play() end

--- The level (0 to 10) of 'music' or 'effects'.
function sound.level(kind)
  return math.floor((kind == 'music' and Audio.musicVolume or Audio.effectsVolume) * 10 + 0.5)
end

function sound.setLevel(kind, level)
  if kind == 'music' then Audio.musicVolume = level / 10 else Audio.effectsVolume = level / 10 end
  Engine.PlayerPrefs.Save()
end

function sound.release()
  for _, op in ipairs(loads) do op:Dispose() end
  loads = {}
end

return sound
