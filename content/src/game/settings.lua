-- The settings screen: a panel over every other screen with the picture quality (low or high) and a button that
-- opens the box for clearing local data. Scripts drive it with settings.open(), settings.close() and
-- settings.setQuality("low" or "high"); settings.canvas is its own overlay canvas, settings.panel its panel.
local M = {}

local uielement = require("game.uielement")
local label = require("game.uilabel")
local button = require("game.uibutton")
local uicanvas = require("game.uicanvas")

-- The two levels the screen offers, as the pipeline's quality levels (0 low .. 3 very high).
local levels = { low = 0, high = 2 }
local idle = Color(0.55, 0.6, 0.7, 1)
local chosen = Color(0.95, 0.6, 0.15, 1)

M.canvas = nil
M.panel = nil
local qualityButtons = {}

-- "low" or "high": high from the pipeline's high level up.
function M.quality()
    return OvikQualitySettings.GetQualityLevel() >= levels.high and "high" or "low"
end

local function showQuality()
    local now = M.quality()
    for name, image in pairs(qualityButtons) do
        image.Color = name == now and chosen or idle
    end
end

-- Switches the picture quality to "low" or "high"; false (and nothing changes) for anything else.
function M.setQuality(level)
    local n = levels[level]
    if n == nil then
        OvikUtil.LogError("settings: no quality \"" .. tostring(level) .. "\" (low or high)")
        return false
    end
    OvikQualitySettings.SetQualityLevel(n)
    if M.panel ~= nil then showQuality() end
    OvikUtil.Log("settings: quality " .. level)
    return true
end

local function build()
    local canvas = uicanvas("settings_canvas")
    canvas.SortingOrder = 100
    local root = canvas.SceneObject.Transform

    -- A dim layer over the whole screen that takes the clicks meant for the screens behind.
    local dim = uielement("settings_dim", root, Image, Vector2(0.5, 0.5), 0, 0, 0, 0)
    dim.RectTransform.AnchorMin = Vector2(0, 0)
    dim.RectTransform.AnchorMax = Vector2(1, 1)
    dim.Color = Color(0, 0, 0, 0.45)

    local panel = uielement("settings_panel", root, Image, Vector2(0.5, 0.5), 0, 0, 440, 300)
    panel.Color = Color(0.08, 0.1, 0.16, 0.95)
    local rt = panel.SceneObject.Transform
    local title = uielement("title", rt, Image, Vector2(0.5, 1), 0, -28, 440, 56)
    title.Color = Color(0.15, 0.35, 0.6, 1)
    label(title.SceneObject.Transform, "设置", 28, Color(1, 1, 1, 1))

    local caption = uielement("quality_label", rt, Image, Vector2(0, 1), 80, -100, 110, 48)
    caption.Color = Color(0, 0, 0, 0)
    label(caption.SceneObject.Transform, "画质", 24, Color(1, 1, 1, 1))
    local _, low = button("quality_low", rt, Vector2(0, 1), 220, -100, 110, 48, "低", idle, function() M.setQuality("low") end)
    local _, high = button("quality_high", rt, Vector2(0, 1), 350, -100, 110, 48, "高", idle, function() M.setQuality("high") end)
    qualityButtons = { low = low, high = high }

    local clear = panel.SceneObject:AddComponent(CacheClear)
    button("clear_cache", rt, Vector2(0.5, 1), 0, -175, 240, 52, "清除缓存", Color(0.8, 0.35, 0.3, 1), function() clear:DoClear() end)
    button("close", rt, Vector2(0.5, 0), 0, 46, 160, 52, "关闭", chosen, function() M.close() end)

    M.canvas = canvas
    M.panel = rt
end

-- Opens the screen (made on first use); returns its panel.
function M.open()
    if M.panel == nil then build() else M.canvas.SceneObject:SetActive(true) end
    showQuality()
    OvikUtil.Log("settings: open")
    return M.panel
end

function M.close()
    if M.canvas == nil or not M.canvas.SceneObject.ActiveSelf then return end
    M.canvas.SceneObject:SetActive(false)
    OvikUtil.Log("settings: closed")
end

function M.isOpen()
    return M.canvas ~= nil and M.canvas.SceneObject.ActiveSelf
end

return M
