-- The game's entry module as the patch ships it: the built-in one, plus what the patch brings.
local M = {}

local frames = 0

function M.start()
    local info = require("patch.patchinfo")
    print("game started (patch " .. info.version .. ")")
    ResFileManager.ReadAllTextAsync("data/patchnotes.txt", function(text, err)
        if text ~= nil then
            print("patch notes: " .. text:match("[^\n]*"))
        else
            print("patch notes unavailable: " .. tostring(err))
        end
    end)
    GUpdate = function()
        frames = frames + 1
    end
end

return M
