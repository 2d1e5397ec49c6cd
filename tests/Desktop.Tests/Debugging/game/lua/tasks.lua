local M = { count = 0 }
function M.spin()
  while true do
    M.count = M.count + 1
    coroutine.yield()
  end
end
return M
