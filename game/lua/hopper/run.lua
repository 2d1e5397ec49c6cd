-- The run: an object of the first scene bound to this module, stepped by its update assistant.
-- The scene injects the hero, the tuning data asset, the prefabs of obstacles, coins and lane marks,
-- the background and two values. It moves the rows, spawns new ones from the tuning's spawn
-- table, hops the hero on taps, counts the score and ends the run on a hit.
local Engine, LuaUtil = Host.Engine, Host.LuaUtil
local Time, Input, Key = Engine.Time, Engine.Input, Engine.KeyCode
local RunRecorder = Host.Game.RunRecorder
local util = require('host.util')
local rows = require('hopper.rows')
local framing = require('hopper.framing')
local sound = require('hopper.sound')

local Run = {}
Run.__index = Run
Run._DefineList = {
  { name = 'hero' },                      -- the hero's LuaBehaviour
  { name = 'tuning' },                    -- data/tuning.asset.json
  { name = 'obstacle' }, { name = 'coin' }, { name = 'dash' }, { name = 'background' },
  { name = 'laneGap', type = 'float' },
  { name = 'heroHeight', type = 'float' },     -- the hero's height above the bottom of the screen
}

local HIT_RANGE = 0.8                     -- how near a row's centre is to the hero's for a hit or a coin
local DASH_GAP = 1.6
local MAX_HALF_HEIGHT = 8.2               -- the screen fit's tallest screen: 16.4 units
local IDLE_SPEED = 2.5

function Run.__attach(module, inst)
  setmetatable(inst, Run)
  inst.hero = inst.hero.LuaInstance
  inst.tuning = inst.tuning.LuaInstance
  inst.lanes = { -inst.laneGap, 0, inst.laneGap }
  inst.world = inst.gameObject.transform.parent
  inst.rows = rows.new(inst.world, inst.obstacle, inst.coin, inst.lanes, 10)
  inst:MakeDashes()
  inst.camera = Engine.Camera.main
  inst.cameraTransform = inst.camera.transform
  inst:Frame(0, 0, inst.camera.orthographicSize)
  inst.state = 'idle'                     -- 'idle', 'countdown', 'play', 'dying', 'over'
  inst.score, inst.speed, inst.untilRow, inst.lane = 0, 0, 0, 2
  -- What the screens hear; main sets them.
  inst.onScore = function(score) end
  inst.onCount = function(n) end
  inst.onOver = function(score) end
  inst:Title()
end

-- The world follows the camera, which the camera sizer frames on the screen fit's used area: its
-- middle at the middle of the view, the background over all of it, the hero at its height above
-- the bottom. Called when the camera's view changed.
function Run:Frame(x, y, size)
  self.view = size
  self.halfWidth, self.halfHeight = size * self.camera.aspect, size
  LuaUtil.SetPositionTF(self.world, x, y, 0)
  LuaUtil.SetLocalScaleTF(self.background.transform, self.halfWidth * 2 / 0.9, self.halfHeight * 2 / 1.6, 1)
  self.heroY = self.heroHeight - self.halfHeight
  self.hero:Place(self.hero.x, self.heroY)
end

-- The marks between the lanes, scrolled with the track (enough for the tallest screen).
function Run:MakeDashes()
  self.dashes = {}
  local count = math.ceil(MAX_HALF_HEIGHT * 2 / DASH_GAP) + 2
  for _, x in ipairs({ -self.laneGap / 2, self.laneGap / 2 }) do
    for i = 0, count - 1 do
      local go = Engine.EngineObject.Instantiate(self.dash, self.world)
      self.dashes[#self.dashes + 1] = { transform = go.transform, x = x, y = -MAX_HALF_HEIGHT - 1 + i * DASH_GAP }
    end
  end
  self.dashSpan = count * DASH_GAP
end

function Run:ScrollDashes(dy)
  local bottom = -MAX_HALF_HEIGHT - 1
  for _, d in ipairs(self.dashes) do
    d.y = d.y - dy
    if d.y < bottom then d.y = d.y + self.dashSpan end
    LuaUtil.SetLocalPositionTF(d.transform, d.x, d.y, 0)
  end
end

--- The title screen's attract mode: an empty track, the hero idling in the middle lane.
function Run:Title()
  Time.timeScale = 1
  self.state = 'idle'
  self.rows:reset()
  self.lane = 2
  self.hero:Place(0, self.heroY)
  self.hero:SetMode('idle')
end

--- Asks for a new run: it begins in the next update, so that a run begins at the same point of a
--- frame whether a button started it or a replay of its recording does.
function Run:Start()
  self.pending = true
end

--- A new run: score 0, a count of three, then the rows start coming. Its input is recorded from the
--- next frame on, its frames last 1/60 s and its random numbers start from the recording's seed, so
--- the server can replay it to check its score.
function Run:Begin()
  self:Title()
  math.randomseed(RunRecorder.Begin())
  self.score, self.revived = 0, false
  self.onScore(0)
  self:Countdown()
end

--- The second chance: the rows near the hero are taken away and the run goes on after a count.
function Run:Revive()
  self.revived = true
  self.rows:reset(self.heroY + 4)
  self.hero:SetMode('idle')
  self:Countdown()
end

function Run:Countdown()
  self.state = 'countdown'
  self.untilRow = 0
  util.start(self.luaBehaviour, function()
    for n = 3, 1, -1 do
      self.onCount(n)
      util.wait(0.45)
    end
    self.onCount(0)
    self.state = 'play'
    self.hero:SetMode('run')
  end)
end

function Run:Pause() Time.timeScale = 0 end
function Run:Resume() Time.timeScale = 1 end

--- A tap: -1 hops a lane to the left, 1 to the right.
function Run:Tap(direction)
  if self.state ~= 'play' or Time.timeScale == 0 then return end   -- not while paused
  local lane = math.max(1, math.min(#self.lanes, self.lane + direction))
  if lane == self.lane then return end
  self.lane = lane
  self.hero:HopTo(self.lanes[lane], self.tuning.hopSeconds)
  sound.play('hop')
end

function Run:AddScore(points)
  self.score = self.score + points
  self.onScore(self.score)
end

function Run:Die()
  self.state = 'dying'
  self.hero:SetMode('hurt')
  sound.play('hit')
  print('hopper: hit, score ' .. self.score .. ' in frame ' .. Time.frameCount)
  util.start(self.luaBehaviour, function()
    util.wait(0.9)
    self.state = 'over'
    self.onOver(self.score)
  end)
end

-- The lane the hero is in for hits and coins: the one nearest to it, also mid-hop.
function Run:HeroLane()
  local x = self.hero.x
  local best, lane = math.huge, 1
  for i, lx in ipairs(self.lanes) do
    local d = math.abs(lx - x)
    if d < best then best, lane = d, i end
  end
  return lane
end

function Run:Update()
  if self.pending then
    self.pending = false
    self:Begin()
  end
  framing.update()
  local x, y = LuaUtil.GetPositionTF(self.cameraTransform)
  local size = self.camera.orthographicSize
  if x ~= self.viewX or y ~= self.viewY or size ~= self.view then
    self.viewX, self.viewY = x, y
    self:Frame(x, y, size)
  end
  local dt = Time.deltaTime
  local state = self.state
  if state == 'idle' or state == 'countdown' then return self:ScrollDashes(IDLE_SPEED * dt) end
  if state ~= 'play' then return end
  -- The keyboard plays too: the arrows or A and D (key codes: reading them allocates nothing).
  if Input.GetKeyDown(Key.LeftArrow) or Input.GetKeyDown(Key.A) then self:Tap(-1) end
  if Input.GetKeyDown(Key.RightArrow) or Input.GetKeyDown(Key.D) then self:Tap(1) end

  self.speed = self.tuning:SpeedAt(self.score)
  local dy = self.speed * dt
  self:ScrollDashes(dy)
  self.untilRow = self.untilRow - dy
  if self.untilRow <= 0 then
    self.rows:spawn(self.tuning:PickRow(self.score), self.halfHeight + 1)
    self.untilRow = self.untilRow + self.tuning:GapAt(self.speed)
  end

  local lane, heroY, bottom = self:HeroLane(), self.heroY, -self.halfHeight - 1
  for _, row in ipairs(self.rows.list) do
    if row.live then
      row.y = row.y - dy
      self.rows:place(row)
      local near = math.abs(row.y - heroY) < HIT_RANGE
      local kind = row.kinds[lane]
      if near and kind == 'X' then return self:Die() end
      if near and kind == 'C' then
        self.rows:clear(row, lane)
        self.hero:Sparkle()
        sound.play('coin')
        self:AddScore(self.tuning.coinPoints)
      end
      if not row.passed and row.y < heroY - HIT_RANGE then
        row.passed = true
        if row.kinds[1] == 'X' or row.kinds[2] == 'X' or row.kinds[3] == 'X' then self:AddScore(1) end
      end
      if row.y < bottom then self.rows:reset(bottom) end
    end
  end
end

return Run
