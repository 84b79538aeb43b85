-- The video panel of the start-up screen, at the bottom between the widgets and the first screen: the content's
-- demo clip (assets/video/demo.mp4, made with ffmpeg), looping, with its sound, through OvikVideoPlayer. The panel
-- has the shape cut-scenes expect of a video panel: a child "video" with the raw image and the players.
local M = {}

local uielement = require("game.uielement")

local clip = "assets/video/demo.mp4"

function M.open()
    local root = SceneObject.Find("bg_cavas")
    if root == nil then
        OvikUtil.LogError("game: no UI root \"bg_cavas\"; the video panel is not shown")
        return
    end
    local frame = uielement("video_panel", root.Transform, Image, Vector2(0, 0), 605, 85, 236, 138)
    frame.Color = Color(0.08, 0.1, 0.16, 0.85)
    local image = uielement("video", frame.SceneObject.Transform, RawImage, Vector2(0.5, 0.5), 0, 0, 224, 126)
    image.Color = Color(1, 1, 1, 1)
    local obj = image.SceneObject
    obj:AddComponent(AudioSource)
    obj:AddComponent(VideoPlayer)
    local player = obj:AddComponent(OvikVideoPlayer)
    player:SetVolume(0.25)
    player:SetOnLoopPointReached(function() OvikUtil.Log("game: the video panel played its clip through") end)
    player:Play2(clip, true, function(rate, count)
        if count > 0 then
            OvikUtil.Log(string.format("game: video panel playing %s (%d pictures at %g a second, %.1f s)", clip, count, rate, player:GetDuration()))
        else
            OvikUtil.LogError("game: the video panel's clip did not play")
        end
    end)
    M.player = player
end

return M
