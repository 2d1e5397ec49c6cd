-- The sample game: the first scene holds the camera, the host and the ball (bound to
-- lua/sample/ball.lua); the rest of the screen is built here, and the host's update hook animates it.
local moons = require('sample.moons')
local hud = require('sample.hud')

local host = Host.Game.GameBehavior.sInst
local LuaUtil = Host.LuaUtil

-- The moons' image is loaded by address and waited for; the ResOp keeps it loaded until disposed.
local image = host:LoadAsset('images/ball.png', true)
local texture, _, err = image:TryGet()
if texture == nil then error('no ball image: ' .. tostring(err)) end
local sprite = Host.Engine.Sprite.Create(texture)

-- The ball, the extra-life button and the hero are bound objects of the scene (lua/sample/ball.lua,
-- lua/sample/ads.lua, lua/sample/hero.lua), waiting for the scripts on the stage and in the UI's safe
-- area. Tap the glow behind the hero to swing its sword.
local stage = Host.Engine.GameObject.Find('Stage').transform
stage:Find('Ball').gameObject:SetActive(true)
stage:Find('Hero').gameObject:SetActive(true)
Host.Engine.GameObject.Find('Canvas/Used/Safe').transform:Find('WatchAd').gameObject:SetActive(true)

local ring = moons.new(sprite, 6, 2.6, stage)
local screen = hud.build('Game host', 'sample game')

-- The camera sizer frames the camera on the screen fit's used area; the stage stays in the middle of it.
local camera = Host.Engine.GameObject.Find('Main Camera').transform
local function follow_camera()
  local x, y = LuaUtil.GetPositionTF(camera)
  LuaUtil.SetPositionTF(stage, x, y, 0)
end
follow_camera()

host.updateFunc = function()
  screen:update()
  follow_camera()
  ring:update(Host.Engine.Time.time)
end

host.destroyFunc = function()
  image:Dispose()
  print('sample game: bye')
end

-- Run with launch arguments, main gets ("main", nil, arguments...); required, ("main", its address).
local args = { select(3, ...) }
print('sample game: started', #args > 0 and table.concat(args, ',') or 'without arguments')
