-- Lane Hopper, the sample game. The first scene holds the world (the hero, the run and the
-- templates of what comes down the lanes), the canvas, and two bound UI objects; they wait inactive
-- under "Stage" until the scripts are loaded. This script wakes them, builds the screens and wires
-- the run, the screens and the online leaderboard together.
--
-- Launch arguments (--args a=b,c=d): server=HOST:PORT (default 127.0.0.1:7780), name=NAME,
-- serverKey=BASE64 (the server's public key, in place of lua/hopper/server_key.lua's).
local Engine = Host.Engine
local ui = require('hopper.ui')
local screens = require('hopper.screens')
local online = require('hopper.online')
local prefs = require('hopper.prefs')
local sound = require('hopper.sound')
local framing = require('hopper.framing')

local host = Host.Game.GameBehavior.sInst
local RunRecorder = Host.Game.RunRecorder
-- The server replays a run's recording to check its score: then the run starts at once, offline.
local replaying = RunRecorder.isReplay

local args = {}
for _, a in ipairs({ select(3, ...) }) do
  local key, value = a:match('^(%w+)=(.*)$')
  if key then args[key] = value end
end

-- The player's name: from the launch arguments (for this run only), else the one stored, else a new
-- one, stored.
local name = args.name or prefs.name()
if name == '' then
  name = 'hopper-' .. math.random(100, 999)
  prefs.setName(name)
end

ui.load(host, { 'button', 'panel', 'icon-pause' })
sound.init(host)

local stage = Engine.GameObject.Find('Stage').transform
local world = stage:Find('World').gameObject
world:SetActive(true)
local run = world.transform:Find('Run').gameObject:GetComponent(Host.Game.Util.LuaBehaviour).LuaInstance

local game = { run = run, online = online, prefs = prefs, screens = screens }

function game.play()
  screens.show('play')
  run:Start()
end

function game.pause()
  run:Pause()
  screens.overlay('pause')
end

function game.resume()
  screens.back()
  run:Resume()
end

function game.quit()
  screens.back()
  screens.show('title')
end

--- The name typed on the title: stored, and the leaderboard signs in again under it.
function game.rename(text)
  local typed = text:match('^%s*(.-)%s*$')
  if typed == '' or typed == online.name then return end
  prefs.setName(typed)
  online.rename(typed)
  print('hopper: renamed ' .. typed)
end

function game.revive()
  screens.show('play')
  run:Revive()
end

-- A run's first game over ends its recording, which goes with the score to be verified. After a
-- second chance the run goes on unrecorded (its ad cannot be replayed): that score stays local.
run.onOver = function(score)
  local recording = RunRecorder.isRecording and RunRecorder.End(score)
  if replaying then return end
  local newBest = prefs.offer(score)
  print('hopper: game over, score ' .. score .. (newBest and ' (new best)' or ''))
  if recording then online.submit(score, recording)
  else online.rank, online.refusal = nil, 'after a second chance the score stays here' end
  screens.show('gameover', score, newBest)
end

framing.init(Engine.GameObject.Find('UI'))
framing.update()
local safe = framing.safeArea()
screens.add('title', require('hopper.screens.title')(safe, game))
screens.add('play', require('hopper.screens.play')(safe, game, stage:Find('TapArea').gameObject))
screens.add('pause', require('hopper.screens.pause')(safe, game))
screens.add('gameover', require('hopper.screens.gameover')(safe, game, stage:Find('SecondChance').gameObject))
screens.add('settings', require('hopper.screens.settings')(safe, game))
screens.add('leaderboard', require('hopper.screens.leaderboard')(safe, game))

online.listener = screens.online
online.credential = prefs.credential()
online.keep = prefs.setCredential
-- The server's public key: shipped in the content, or for one run the launch argument serverKey=BASE64.
local keyOk, serverKey = pcall(require('cext').base64_decode, args.serverKey or require('hopper.server_key'))
if replaying then
  game.play()
else
  online.start(args.server or '127.0.0.1:7780', name, keyOk and serverKey or nil)
  sound.startMusic()
  screens.show('title')
end

-- Unscaled time: the leaderboard keeps reconnecting while the run is paused.
host.updateFunc = function() online.tick(Engine.Time.unscaledDeltaTime) end

host.destroyFunc = function()
  online.stop()
  ui.release()
  sound.release()
  print('hopper: bye')
end

print('hopper: started as ' .. name)
