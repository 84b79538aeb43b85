-- The widgets corner of the start-up screen: a round avatar, a flowing ring, a gear to turn upright and a
-- picture with a window cut out of it, on the UI root's lower-left; the second row is game/widgetboard.lua.
local M = {}

local uielement = require("game.uielement")

-- Elements anchored at the parent's lower-left corner.
local function element(name, parent, component, x, y, width, height)
    return uielement(name, parent, component, Vector2(0, 0), x, y, width, height)
end

function M.open(loader)
    local root = SceneObject.Find("bg_cavas")
    if root == nil then
        OvikUtil.LogError("game: no UI root \"bg_cavas\"; the widgets are not shown")
        return
    end
    local panel = element("widgets", root.Transform, Image, 250, 110, 460, 180)
    panel.Color = Color(0.08, 0.1, 0.16, 0.85)
    local rt = panel.SceneObject.Transform

    local avatar = element("avatar", rt, CircleImage, 70, 90, 120, 120)
    local ring = element("ring", rt, UIFlowCircleWithMask, 190, 90, 100, 100)
    ring.Color = Color(0.2, 0.4, 0.8, 1)
    local gear = element("gear", rt, Image, 300, 90, 100, 100)
    local dial = gear.SceneObject:AddComponent(GearRotate)
    dial:RegisterExtraFunc(function() OvikUtil.Log("game: gear turned upright") end)

    local crop = element("crop", rt, RawImage2, 405, 90, 90, 140)
    crop.Color = Color(0.95, 0.6, 0.15, 1)
    crop.Anchor = WindowAnchor.Center
    crop.WindowWidth = 50
    crop.WindowHeight = 60

    loader:LoadAsyncSprite("sprites/logo.png", function(sprite)
        if sprite == nil then return end
        if avatar.SceneObject ~= nil then avatar.Sprite = sprite end
        if gear.SceneObject ~= nil then gear.Sprite = sprite end
        if crop.SceneObject ~= nil then crop.Texture = sprite.Texture end
    end)
    M.panel = rt
    require("game.widgetboard").open(loader)
    OvikUtil.Log("game: widgets shown")
end

return M
