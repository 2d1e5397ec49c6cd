-- N bouncing sprites, each moved by this script every frame (gravity, walls, a floor that kicks).
-- Launch arguments: the number of sprites (default 1000) and the form of the move: "util" (the
-- default, LuaUtil.SetPositionTF) or "vector3" (tf.position = Vector3(x, y, 0)).
--   dotnet run -c Release --project src/Desktop -- bench/sprites/bounce --args 5000,vector3 --frames 600 --uncapped
local E = Host.Engine
local LuaUtil = Host.LuaUtil
local Time, Vector3 = E.Time, E.Vector3
local SetPositionTF = LuaUtil.SetPositionTF
local random = math.random

local args = { select(3, ...) }
local count = math.tointeger(tonumber(args[1])) or 1000
local form = args[2] or 'util'
if form ~= 'util' and form ~= 'vector3' then error('the move is "util" or "vector3", not "' .. form .. '"') end

local host = Host.Game.GameBehavior.sInst
local image = host:LoadAsset('images/sprite.png', true)
local texture, _, err = image:TryGet()
if texture == nil then error('no sprite image: ' .. tostring(err)) end
local sprite = E.Sprite.Create(texture)

-- The screen is 7.2 x 12.8 units; a sprite is 0.32 units wide.
local minX, maxX, minY, maxY = -3.44, 3.44, -6.24, 6.24
local gravity = -9.8

local tfs, xs, ys, vxs, vys = {}, {}, {}, {}, {}
math.randomseed(1)
for i = 1, count do
  local go = E.GameObject('sprite')
  go:AddComponent(E.SpriteRenderer).sprite = sprite
  local tf = go.transform
  LuaUtil.SetLocalScaleTF(tf, 0.25, 0.25, 1)
  tfs[i] = tf
  xs[i] = minX + random() * (maxX - minX)
  ys[i] = maxY - random() * 2
  vxs[i] = (random() - 0.5) * 4
  vys[i] = (random() - 0.5) * 4
end

local function step(dt)
  for i = 1, count do
    local x, y, vx, vy = xs[i] + vxs[i] * dt, ys[i], vxs[i], vys[i] + gravity * dt
    y = y + vy * dt
    if x < minX then x, vx = minX, -vx elseif x > maxX then x, vx = maxX, -vx end
    if y < minY then
      y, vy = minY, -vy * 0.85
      if random() < 0.5 then vy = vy + random() * 6 end
    elseif y > maxY then
      y, vy = maxY, 0
    end
    xs[i], ys[i], vxs[i], vys[i] = x, y, vx, vy
  end
end

if form == 'util' then
  host.updateFunc = function()
    step(Time.deltaTime)
    for i = 1, count do SetPositionTF(tfs[i], xs[i], ys[i]) end
  end
else
  host.updateFunc = function()
    step(Time.deltaTime)
    for i = 1, count do tfs[i].position = Vector3(xs[i], ys[i], 0) end
  end
end

host.destroyFunc = function() image:Dispose() end
print(('sprite bench: %d sprites, moved with %s'):format(count, form))
