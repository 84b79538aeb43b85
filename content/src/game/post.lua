-- The demo's quality level for the post effects: OVIK_QUALITY (low, medium, high, veryhigh or 0 to 3) picks it
-- at start, so the same scene can be seen with the post chain off (low) and on (high: bloom, grading, SMAA).
local M = {}

local levels = { low = 0, medium = 1, high = 2, veryhigh = 3 }

function M.start()
    local wanted = os.getenv("OVIK_QUALITY")
    if wanted == nil or wanted == "" then return end
    local level = levels[string.lower(wanted)] or tonumber(wanted)
    if level == nil then
        OvikUtil.LogError("post: unknown quality level \"" .. wanted .. "\"")
        return
    end
    OvikQualitySettings.SetQualityLevel(level)
    OvikUtil.Log("post: quality level " .. level)
end

return M
