-- The device's performance grade at start: the two performance databases from the game's bundle handed to the
-- grading, then the grade word (the desktop grades itself from them every start).
local M = {}

local PERFORMANCE = "misc/device/PerformanceDatabase.json"
local GPU = "misc/device/GPUGradeDatabase.json"

function M.start(loader)
    loader:LoadAsync(PERFORMANCE, function(performance)
        loader:LoadAsync(GPU, function(gpu)
            local texts = { performance ~= nil and performance.Text or nil, gpu ~= nil and gpu.Text or nil }
            OvikUtil.AutoDevicePerformanceGrade(function(grade)
                OvikUtil.Log("game: device grade " .. grade)
            end, false, function() OvikUtil.DevicePerformanceInit(texts[1], texts[2]) end)
            loader:UnLoadAsset(PERFORMANCE)
            loader:UnLoadAsset(GPU)
        end)
    end)
end

return M
