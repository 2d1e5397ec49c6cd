-- An empty game for the peer framework: it quits once its first frame has been shown.
local shown = false
function love.update() if shown then love.event.quit() end end
function love.draw() shown = true end
