-- The sample game's first screen written for the peer framework, for comparing start-up and resident
-- memory: the sample's 12 images, 5 sounds and font are loaded (compare-startup.sh copies them in
-- beside this file), the music plays, and a frame shows the lanes, lane marks, obstacles, coins, the
-- hero and the score. Argument `quit`: quit once the first frame has been shown.
local images, sounds, font = {}, {}, nil
local quit, shown = false, false
local W, H = 720, 1280

function love.load(args)
  quit = args[1] == 'quit'
  for _, name in ipairs({ 'background', 'button', 'coin', 'dash', 'heart', 'icon-pause', 'icon-play',
      'lane', 'obstacle', 'panel', 'spark', 'hero/hopper' }) do
    images[name] = love.graphics.newImage('images/' .. name .. '.png')
  end
  for _, name in ipairs({ 'hop', 'coin', 'hit', 'click' }) do
    sounds[name] = love.audio.newSource('sounds/' .. name .. '.wav', 'static')
  end
  sounds.music = love.audio.newSource('sounds/music.wav', 'stream')
  sounds.music:setLooping(true)
  sounds.music:play()
  font = love.graphics.newFont('DejaVuSans.ttf', 64)
end

function love.update()
  if quit and shown then love.event.quit() end
end

local function fit(image, x, y, w, h)
  love.graphics.draw(image, x, y, 0, w / image:getWidth(), h / image:getHeight(), image:getWidth() / 2, image:getHeight() / 2)
end

function love.draw()
  fit(images.background, W / 2, H / 2, W, H)
  for lane = 1, 3 do fit(images.lane, lane * W / 4, H / 2, 180, H) end
  for i = 0, 15 do
    fit(images.dash, 3 * W / 8, i * 90, 12, 48)
    fit(images.dash, 5 * W / 8, i * 90, 12, 48)
  end
  for row = 1, 5 do
    fit(images.obstacle, ((row % 3) + 1) * W / 4, row * 200, 120, 120)
    fit(images.coin, (((row + 1) % 3) + 1) * W / 4, row * 200, 80, 80)
  end
  fit(images['hero/hopper'], W / 2, H - 220, 160, 160)
  love.graphics.setFont(font)
  love.graphics.print('0', 40, 40)
  shown = true
end
