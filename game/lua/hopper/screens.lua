-- The screens (title, play, pause, game over, settings, leaderboard) and the one place where the
-- game moves from one to another. Each screen is a table with a `root` object under the canvas's
-- safe area and optional `onShow(...)`, `onHide()` and `onOnline(what)` functions.
local screens = { byName = {}, current = nil, name = nil }

-- How a screen comes and goes. Every change of screen passes here, so a transition (a fade, a
-- slide) is added in these two functions alone.
local function enter(screen) screen.root:SetActive(true) end
local function leave(screen) screen.root:SetActive(false) end

function screens.add(name, screen)
  screen.root:SetActive(false)
  screens.byName[name] = screen
end

--- Shows the screen `name` in place of the current one; `...` goes to its onShow.
function screens.show(name, ...)
  local old, new = screens.current, screens.byName[name]
  if old then
    leave(old)
    if old.onHide then old.onHide() end
  end
  screens.current, screens.name = new, name
  enter(new)
  if new.onShow then new.onShow(...) end
  print('hopper: screen ' .. name)
end

--- Shows `name` over the current screen (pause over play), which stays as it is.
function screens.overlay(name, ...)
  local screen = screens.byName[name]
  screen.under, screen.underName = screens.current, screens.name
  screens.current, screens.name = screen, name
  enter(screen)
  if screen.onShow then screen.onShow(...) end
  print('hopper: screen ' .. name)
end

--- Closes an overlay, back to the screen under it.
function screens.back()
  local top = screens.current
  leave(top)
  if top.onHide then top.onHide() end
  screens.current, screens.name = top.under, top.underName
end

--- The online state changed: tell the screen on show.
function screens.online(what)
  local screen = screens.current
  if screen and screen.onOnline then screen.onOnline(what) end
end

return screens
