function love.conf(t)
  t.window.width, t.window.height = 450, 800
  t.modules.audio, t.modules.sound = false, false
end
