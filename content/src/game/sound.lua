-- The world's sound: the town's music, streamed from its bundle file through the audio manager's background
-- source (it loops), and a thump for every hit a fighter or the hero lands.
local S = {}

local MUSIC = "sounds/music/town.wav"
local HIT = "sounds/hit.wav"

local function audio() return OvikGameMain.GetOvikAudioMgr() end

function S.start()
    local mgr = audio()
    if mgr == nil then return end
    mgr:AsyncLoadBgMusic(MUSIC, true, function(ok)
        if ok then OvikUtil.Log("game: the town's music plays") else OvikUtil.LogError("game: the town's music did not load") end
    end)
end

function S.hit()
    local mgr = audio()
    if mgr ~= nil then mgr:PlayOneShot(HIT) end
end

return S
