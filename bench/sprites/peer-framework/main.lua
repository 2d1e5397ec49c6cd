-- The sprite bench of bench/sprites/bounce written for a peer Lua 2D framework, to compare frame
-- times on one machine: the same sprites, moves and screen. Arguments: sprites (default 1000) and
-- frames to run (default: until closed); at the end the median frame time is printed. A third
-- argument `sleep` keeps the framework's default loop, which sleeps 1 ms after every frame; without
-- it the loop below is that same loop minus the sleep, so that it compares with an uncapped host.
--   love bench/sprites/peer-framework 5000 600          -- no sleep
--   love bench/sprites/peer-framework 5000 600 sleep    -- the default loop
local count, frames, sleep = 1000, nil, false
local tfs, xs, ys, vxs, vys = {}, {}, {}, {}, {}
local image
local times, frame = {}, 0
local random = math.random

-- In pixels: the host's screen is 7.2 x 12.8 units at 100 pixels a unit, y up; here y runs down.
local minX, maxX, minY, maxY = 16, 704, 16, 1264
local gravity = 980

function love.load(args)
  count = tonumber(args[1]) or count
  frames = tonumber(args[2])
  sleep = args[3] == 'sleep'
  image = love.graphics.newImage('sprite.png')
  math.randomseed(1)
  for i = 1, count do
    xs[i] = minX + random() * (maxX - minX)
    ys[i] = minY + random() * 200
    vxs[i] = (random() - 0.5) * 400
    vys[i] = (random() - 0.5) * 400
  end
end

function love.update(dt)
  frame = frame + 1
  if frame > 1 then times[#times + 1] = dt end
  for i = 1, count do
    local x, y, vx, vy = xs[i] + vxs[i] * dt, ys[i], vxs[i], vys[i] + gravity * dt
    y = y + vy * dt
    if x < minX then x, vx = minX, -vx elseif x > maxX then x, vx = maxX, -vx end
    if y > maxY then
      y, vy = maxY, -vy * 0.85
      if random() < 0.5 then vy = vy - random() * 600 end
    elseif y < minY then
      y, vy = minY, 0
    end
    xs[i], ys[i], vxs[i], vys[i] = x, y, vx, vy
  end
  if frames and frame >= frames then
    table.sort(times)
    local n = #times
    local median = n % 2 == 1 and times[(n + 1) / 2] or (times[n / 2] + times[n / 2 + 1]) / 2
    print(('frame time: median %.3f ms over %d frames'):format(median * 1000, n))
    love.event.quit()
  end
end

function love.draw()
  for i = 1, count do love.graphics.draw(image, xs[i], ys[i], 0, 0.25, 0.25, 64, 64) end
end

-- The framework's default main loop, with its 1 ms sleep only when asked for.
function love.run()
  if love.load then love.load(love.arg.parseGameArguments(arg), arg) end
  if love.timer then love.timer.step() end
  local dt = 0
  return function()
    if love.event then
      love.event.pump()
      for name, a, b, c, d, e, f in love.event.poll() do
        if name == 'quit' then
          if not love.quit or not love.quit() then return a or 0 end
        end
        love.handlers[name](a, b, c, d, e, f)
      end
    end
    if love.timer then dt = love.timer.step() end
    if love.update then love.update(dt) end
    if love.graphics and love.graphics.isActive() then
      love.graphics.origin()
      love.graphics.clear(love.graphics.getBackgroundColor())
      if love.draw then love.draw() end
      love.graphics.present()
    end
    if sleep and love.timer then love.timer.sleep(0.001) end
  end
end
