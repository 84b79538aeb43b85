-- The demo's scene post effects. Once the town stands the sun gets its lens flare; the blur sits behind the
-- settings screen while it is open; scripts (the cut-scene) turn the depth of field on and off with
-- posteffects.depthOfField(focusDistance, focusRange, bokehRadius) and posteffects.clearDepthOfField(); and the
-- "horizon" view (V, or OVIK_VIEW=horizon at start, which also keeps the opening cut-scene from playing by itself)
-- lowers the follow camera and the sun so the sky, the sun's shafts and its flare are in the picture. Ambient occlusion, sun shafts and the pond's reflection come with the
-- quality level (on from medium up, off at low).
local M = {}

local settings = require("game.settings")

local town
local flare
local horizon = false
local saved

-- Looking east along the town at a low evening sun ahead (its light shines back towards the camera).
local HORIZON_CAMERA = { 8, 90, 0 }
local HORIZON_SUN = { 12, 282, 0 }

function M.depthOfField(focusDistance, focusRange, bokehRadius)
    return ZynPostEffects.SetDepthOfField(focusDistance, focusRange or 3, bokehRadius or 4)
end

function M.clearDepthOfField()
    ZynPostEffects.ClearDepthOfField()
end

local function sun()
    return SceneObject.Find("Directional Light")
end

-- Switches the horizon view on or off; false while the town's camera is not there yet.
function M.horizonView(on)
    local cam = town and town.camera()
    local light = sun()
    if cam == nil or light == nil then return false end
    if on and not horizon then
        saved = { camera = cam.m_cameraRotationEuler, sun = light.Transform.EulerAngles }
        cam.m_cameraRotationEuler = Vector3.New(HORIZON_CAMERA[1], HORIZON_CAMERA[2], HORIZON_CAMERA[3])
        light.Transform.EulerAngles = Vector3.New(HORIZON_SUN[1], HORIZON_SUN[2], HORIZON_SUN[3])
    elseif not on and horizon then
        cam.m_cameraRotationEuler = saved.camera
        light.Transform.EulerAngles = saved.sun
    end
    horizon = on
    OvikUtil.Log("posteffects: horizon view " .. (on and "on" or "off"))
    return true
end

-- The blur under the settings screen: on when it opens, off when it closes.
local function blurBehindSettings()
    local open, close = settings.open, settings.close
    settings.open = function(...)
        local panel = open(...)
        ZynPostEffects.SetUIBlur(true)
        return panel
    end
    settings.close = function(...)
        close(...)
        ZynPostEffects.SetUIBlur(false)
    end
end

local wantHorizon = os.getenv("OVIK_VIEW") == "horizon"

function M.start(theTown)
    town = theTown
    blurBehindSettings()
    -- Asked for at start, the view stays on the town: the opening cut-scene would take the camera away.
    if wantHorizon then require("game.cutscene").autoPlay = false end
end

function M.update()
    if town == nil or town.camera() == nil then return end
    if flare == nil then
        flare = ZynPostEffects.AddSunFlare()
        if flare ~= nil then OvikUtil.Log("posteffects: the sun has its lens flare") end
        if wantHorizon then M.horizonView(true) end
    end
    if Input.GetKeyDown(KeyCode.V) then M.horizonView(not horizon) end
end

return M
