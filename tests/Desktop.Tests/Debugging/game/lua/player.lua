local util = require('host.util')
local tasks = require('tasks')
local M = {}
local total = 0
local function add(n)
  total = total + n
  return total
end
function M.__attach(module, inst)
  setmetatable(inst, { __index = M })
  inst.frames = 0
end
function M.Update(inst)
  inst.frames = inst.frames + 1
  local doubled = inst.frames * 2
  local sum = add(doubled)
  if not inst.task then inst.task = util.start(inst.luaBehaviour, tasks.spin) end
  if fault == 'uncaught' then fault = nil; error('boom from update') end
  if fault == 'caught' then fault = nil; pcall(error, 'caught boom') end
  if inst.frames % 30 == 0 then print('frames', inst.frames, sum) end
end
return M
