-- A ring of small moons circling the centre of their parent.
local moons = {}
moons.__index = moons

local GameObject, SpriteRenderer = Host.Engine.GameObject, Host.Engine.SpriteRenderer
local LuaUtil = Host.LuaUtil
local cos, sin, pi = math.cos, math.sin, math.pi

function moons.new(sprite, count, radius, parent)
  local ring = setmetatable({ items = {}, radius = radius }, moons)
  for i = 1, count do
    local moon = GameObject('Moon ' .. i)
    LuaUtil.SetParent(moon, parent)
    local renderer = moon:AddComponent(SpriteRenderer)
    renderer.sprite = sprite
    renderer.color = { r = 0.45, g = 0.7, b = 1, a = 1 }
    LuaUtil.SetLocalScaleTF(moon.transform, 0.4, 0.4, 1)
    ring.items[i] = { transform = moon.transform, phase = (i - 1) * 2 * pi / count }
  end
  ring:update(0)
  return ring
end

-- Places every moon for the time t in seconds: one turn every 8 seconds.
function moons:update(t)
  local turn = t * 2 * pi / 8
  for _, item in ipairs(self.items) do
    local a = item.phase + turn
    LuaUtil.SetLocalPositionTF(item.transform, cos(a) * self.radius, sin(a) * self.radius, 0)
  end
end

return moons
