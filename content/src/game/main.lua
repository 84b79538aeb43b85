-- The game's own entry module.
local M = {}

local frames = 0

function M.start()
    print("game started")
    GUpdate = function()
        frames = frames + 1
    end
end

return M
