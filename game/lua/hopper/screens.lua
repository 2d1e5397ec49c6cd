-- The screens (title, play, pause, game over, settings, leaderboard) and the one place where the
-- game moves from one to another. Each screen is a table with a `root` object under the canvas's
-- safe area and optional `onShow(...)`, `onHide()` and `onOnline(what)` functions.
local E = Host.Engine
local T, Ease = E.Tweens, E.Ease

local screens = { byName = {}, current = nil, name = nil }

local FROM, TO = E.Vector2(0, -60), E.Vector2(0, 0)

-- How a screen comes and goes; every change of screen passes here. A screen comes in rising (a
-- tween of its position) and fading in (its root's cascading colour fades everything on it), both on
-- unscaled time so the pause screen moves while the run's time stands still. It goes at once, so
-- nothing on it can be pressed on its way out.
local CLEAR, OPAQUE = E.Color(1, 1, 1, 0), E.Color(1, 1, 1, 1)

local function enter(screen)
  local root, cascade = screen.root, screen.cascade
  T.Kill(root)
  root:SetActive(true)
  cascade:ApplyRendererColor(CLEAR)
  cascade:CrossFadeColor(OPAQUE, 0.2, true, true, false)
  T.AnchorPos(screen.rect, TO, 0.3):From(FROM):SetEase(Ease.OutCubic):SetUnscaledTime()
end

local function leave(screen)
  T.Kill(screen.root)
  screen.root:SetActive(false)
end

function screens.add(name, screen)
  screen.rect = screen.root:GetComponent(E.RectTransform)
  screen.cascade = screen.root:AddComponent(Host.Game.UICascadeColor)
  screen.cascade.raycastTarget = false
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
