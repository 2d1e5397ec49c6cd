-- The same screen as the host's default, without a frame cap (no vsync).
function love.conf(t)
  t.window.title = "sprite bench"
  t.window.width = 720
  t.window.height = 1280
  t.window.vsync = 0
end
