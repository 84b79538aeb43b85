-- The skeleton portrait on the start-up screen, on the left below the widget board: the game's 2D character idling, waving and talking in
-- turn, with a marker kept on its "msg" bone by a bone follower.
local M = {}

local uielement = require("game.uielement")

local SKELETON = "skeletons/hero_portrait.skeleton"
local MATERIAL = "misc/mat/uiskeleton.mat"

function M.open(loader)
    local root = SceneObject.Find("bg_cavas")
    if root == nil then
        OvikUtil.LogError("game: no UI root \"bg_cavas\"; the portrait is not shown")
        return
    end
    local panel = uielement("portrait", root.Transform, Image, Vector2(0, 1), 130, -345, 220, 260)
    panel.Color = Color(0.08, 0.1, 0.16, 0.85)
    local holder = uielement("skeleton", panel.SceneObject.Transform, RectTransform, Vector2(0.5, 0.5), -14, -4, 200, 240)
    local marker = uielement("marker", panel.SceneObject.Transform, Image, Vector2(0.5, 0.5), 0, 0, 14, 14)
    marker.Color = Color(1, 0.85, 0.2, 1)
    marker.RaycastTarget = false
    local go = holder.SceneObject

    loader:LoadAsync(MATERIAL, function(mat)
        loader:LoadAsync(SKELETON, function(asset)
            if asset == nil or go.Transform == nil then
                OvikUtil.LogError("game: the portrait skeleton did not load")
                return
            end
            if not OvikSkeletonUtil.ReplaceSkeletonGraphicData(go, asset, mat, false, "wave", nil) then
                OvikUtil.LogError("game: the portrait skeleton could not be shown")
                return
            end
            OvikSkeletonUtil.SetAnimation(go, "wave", true, "idle")
            OvikSkeletonUtil.SetSkeletonGraphicLocalScale(go, 0.9, 0.9, 1)
            OvikSkeletonUtil.SetBoneFollowerGraphic(marker.SceneObject, go, "msg", false)
            local turn = 0
            OvikGameMain.GetOvikTimer():CallFre(4, function()
                if go.Transform == nil then return end
                turn = turn + 1
                if turn % 2 == 1 then
                    -- Talk for a second, then back to idling.
                    OvikSkeletonUtil.SetAnimation(go, "talk", true)
                    OvikSkeletonUtil.AddAnimation(go, "idle", true)
                else
                    OvikSkeletonUtil.SetAnimation(go, "wave", true, "idle")
                end
            end)
            OvikUtil.Log("game: portrait shown")
        end)
    end)
    M.panel = panel.SceneObject.Transform
    M.skeleton = go
end

return M
