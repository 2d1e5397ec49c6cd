-- The peer framework's side of the start measurement: draw one frame of a few sprites, then quit.
local image
function love.load()
  image = love.graphics.newImage(love.image.newImageData(64, 64))
end
function love.draw()
  for i = 1, 10 do love.graphics.draw(image, i * 40, i * 60) end
  love.graphics.print("first frame", 10, 10)
  love.event.quit()
end
