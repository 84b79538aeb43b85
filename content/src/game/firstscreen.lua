-- The game's first screen: a panel from the UI template "ui/first_screen.prefab" on the UI root, with the logo and a
-- start button that closes it and lets the player into the world (clicks are logged). The template binds the button's
-- click to the logo taking its sprite's own size.
local M = {}

local label = require("game.uilabel")

local function build(panel, loader)
    local rt = panel.Transform
    M.panel = rt
    label(rt:Find("title"), "Ovik", 30, Color(1, 1, 1, 1))
    local logo = rt:Find("logo").SceneObject:GetComponent(Image)
    loader:LoadAsyncSprite("sprites/logo.png", function(sprite)
        if sprite ~= nil and logo.SceneObject ~= nil then logo.Sprite = sprite end
    end)
    local buttonTransform = rt:Find("start_button")
    local button = buttonTransform.SceneObject:GetComponent(OvikButton)
    label(buttonTransform, "开始游戏", 26, Color(0.1, 0.05, 0, 1))
    OvikButton.SetSwapScale(0.92, 0.92, 1)
    local clicks = 0
    button:SetTriggerCB(UIEventType.PointerClick, function(e)
        clicks = clicks + 1
        OvikUtil.Log(string.format("game: start button clicked (%d) at %d,%d", clicks, math.floor(e.Position.X), math.floor(e.Position.Y)))
        M.close()
    end)
    M.button = button
    if M.onOpen ~= nil then M.onOpen(rt) end
end

-- Hides the screen (the start button does), and shows it again.
function M.close()
    if M.panel ~= nil and M.panel.SceneObject ~= nil then M.panel.SceneObject:SetActive(false) end
end

function M.show()
    if M.panel ~= nil and M.panel.SceneObject ~= nil then M.panel.SceneObject:SetActive(true) end
end

function M.isOpen()
    return M.panel ~= nil and M.panel.SceneObject ~= nil and M.panel.SceneObject.ActiveSelf
end

-- Opens the screen under the UI root once its template has loaded; M.onOpen(panel) runs then, when set.
function M.open(loader)
    local root = SceneObject.Find("bg_cavas")
    if root == nil then
        OvikUtil.LogError("game: no UI root \"bg_cavas\"; the first screen is not shown")
        return
    end
    loader:LoadAsync("ui/first_screen.prefab", function(template)
        if template == nil then
            OvikUtil.LogError("game: the first screen's template did not load")
            return
        end
        build(template:Instantiate(root.Transform), loader)
        OvikUtil.Log("game: first screen open")
    end)
end

-- The screen's texts (game/texts.lua) go on its panel, unless a caller sets a hook of its own.
M.onOpen = function(panel) require("game.texts").build(panel) end

return M
