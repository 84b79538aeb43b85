-- A module for the loader tests: loaded once, returns its table.
local M = {}
M.loadCount = (LoadCount or 0) + 1
LoadCount = M.loadCount
function M.fail() error("main module failure") end
return M
