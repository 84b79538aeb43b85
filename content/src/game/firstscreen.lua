-- The game's first screen: a panel on the UI root with the logo and a button whose clicks are logged.
local M = {}

local function child(name, parent, anchorMin, anchorMax, sizeDelta, anchored)
    local obj = SceneObject(name)
    obj.Layer = parent.SceneObject.Layer
    local rt = obj:AddComponent(RectTransform)
    rt:SetParent(parent, false)
    rt.AnchorMin = anchorMin
    rt.AnchorMax = anchorMax
    rt.SizeDelta = sizeDelta
    rt.AnchoredPosition = anchored
    return obj, rt
end

local function label(parent, text, size, color)
    if Text == nil then return nil end
    local obj = child("label", parent, Vector2(0, 0), Vector2(1, 1), Vector2(0, 0), Vector2(0, 0))
    local t = obj:AddComponent(Text)
    t.FontSize = size
    t.Color = color
    t.RaycastTarget = false
    t.Alignment = TextAnchor.MiddleCenter
    t.text = text
    return t
end

-- Opens the screen under the UI root; returns its panel's rectangle, where more widgets go.
function M.open(loader)
    local root = SceneObject.Find("bg_cavas")
    if root == nil then
        OvikUtil.LogError("game: no UI root \"bg_cavas\"; the first screen is not shown")
        return nil
    end
    local panel, panelRt = child("first_screen", root.Transform, Vector2(1, 0.5), Vector2(1, 0.5), Vector2(520, 440), Vector2(-290, 0))
    local back = panel:AddComponent(Image)
    back.Color = Color(0.08, 0.1, 0.16, 0.85)
    M.panel = panelRt

    local title = child("title", panelRt, Vector2(0, 1), Vector2(1, 1), Vector2(0, 56), Vector2(0, -28))
    title:AddComponent(Image).Color = Color(0.15, 0.35, 0.6, 1)
    label(title.Transform, "Ovik", 30, Color(1, 1, 1, 1))

    local logo = child("logo", panelRt, Vector2(0, 1), Vector2(0, 1), Vector2(96, 96), Vector2(72, -120))
    local logoImage = logo:AddComponent(Image)
    logoImage.PreserveAspect = true
    logoImage.RaycastTarget = false
    if loader ~= nil then
        loader:LoadAsyncSprite("sprites/logo.png", function(sprite)
            if sprite ~= nil and logoImage.SceneObject ~= nil then logoImage.Sprite = sprite end
        end)
    end

    local buttonObj = child("start_button", panelRt, Vector2(0.5, 0), Vector2(0.5, 0), Vector2(220, 64), Vector2(0, 60))
    local buttonImage = buttonObj:AddComponent(Image)
    buttonImage.Color = Color(0.95, 0.6, 0.15, 1)
    local button = buttonObj:AddComponent(OvikButton)
    label(buttonObj.Transform, "开始游戏", 26, Color(0.1, 0.05, 0, 1))
    OvikButton.SetSwapScale(0.92, 0.92, 1)
    local clicks = 0
    button:SetTriggerCB(UIEventType.PointerClick, function(e)
        clicks = clicks + 1
        OvikUtil.Log(string.format("game: start button clicked (%d) at %d,%d", clicks, math.floor(e.Position.X), math.floor(e.Position.Y)))
    end)
    M.button = button
    require("game.texts").build(panelRt)
    return panelRt
end

return M
