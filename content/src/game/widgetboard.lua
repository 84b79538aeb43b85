-- The widgets screen's second row, on a canvas of its own drawn by its own camera (the scratch card and the drawing
-- board measure touches through a camera): a frame animation, a drawing board that rates how well the logo was
-- traced, a scratch card over a prize, and the button that opens the settings screen.
local M = {}

local uielement = require("game.uielement")
local label = require("game.uilabel")
local button = require("game.uibutton")
local settings = require("game.settings")
local cameracanvas = require("game.cameracanvas")

-- Elements anchored at the parent's lower-left corner.
local function element(name, parent, component, x, y, width, height)
    return uielement(name, parent, component, Vector2(0, 0), x, y, width, height)
end

local function drawingBoard(rt, logo)
    local board = element("drawing_board", rt, Image, 250, 85, 190, 150)
    board.Color = Color(0.2, 0.24, 0.32, 1)
    local brt = board.SceneObject.Transform
    local mark = element("watermark", brt, RawImage, 95, 80, 150, 110)
    mark.Texture = logo.Texture
    mark.Color = Color(1, 1, 1, 0.35)
    mark.RaycastTarget = false
    local ink = element("drawing", brt, RawImage, 95, 80, 150, 110)
    ink.RaycastTarget = false
    local hint = element("hint", brt, Image, 95, 12, 190, 22)
    hint.Color = Color(0, 0, 0, 0)
    label(hint.SceneObject.Transform, "描摹后点边框", 16, Color(0.8, 0.85, 0.9, 1))
    local mgr = board.SceneObject:AddComponent(DrawWatermarkMgr)
    mgr.brushSize = 2
    mgr.brushColor = Color(0.1, 0.9, 0.4, 1)
    mgr.scrollImage = ink
    mgr.watermarkImage = mark
    mgr.watermarkTexture = logo.Texture
    mgr:RegisterCompleteFunc(function(rate, grade)
        OvikUtil.Log(string.format("game: drawing traced %.2f%% of the logo, grade %d", rate, grade))
    end)
    return mgr
end

local function scratchCard(rt, loader)
    local prize = element("prize", rt, Image, 440, 85, 140, 100)
    prize.Color = Color(0.95, 0.75, 0.2, 1)
    label(prize.SceneObject.Transform, "中奖 100", 26, Color(0.4, 0.1, 0.05, 1))
    loader:LoadAsyncSprite("sprites/scratch_cover.png", function(cover)
        if cover == nil or prize.SceneObject == nil then return end
        local card = element("scratch_card", rt, RawImage, 440, 85, 140, 100)
        card.Texture = cover.Texture
        local scratch = card.SceneObject:AddComponent(EraseOperationMgr)
        scratch.brushSize = 5
        scratch:RegisterExtraFunc(function()
            OvikUtil.Log(string.format("game: scratch card uncovered (%d%% scratched off)", scratch.rate))
        end)
        M.scratch = scratch
    end)
end

function M.open(loader)
    local canvas = cameracanvas("widgets_canvas", "widgets_camera", 10)
    local panel = uielement("widgets_board", canvas.SceneObject.Transform, Image, Vector2(0, 1), 350, -105, 660, 170)
    panel.Color = Color(0.08, 0.1, 0.16, 0.85)
    local rt = panel.SceneObject.Transform
    M.canvas = canvas
    M.panel = rt

    loader:LoadAsync("ui/frame_anim.prefab", function(template)
        if template == nil then
            OvikUtil.LogError("game: the frame animation's template did not load")
            return
        end
        local anim = template:Instantiate(rt)
        anim:GetComponent(RectTransform).AnchoredPosition = Vector2(75, 85)
        M.animation = anim:GetComponent(OvikSequenceAnimation)
    end)
    loader:LoadAsyncSprite("sprites/logo.png", function(logo)
        if logo ~= nil and rt.SceneObject ~= nil then M.drawing = drawingBoard(rt, logo) end
    end)
    scratchCard(rt, loader)
    button("settings_button", rt, Vector2(0, 0), 585, 85, 110, 56, "设置", Color(0.95, 0.6, 0.15, 1), function() settings.open() end)
    OvikUtil.Log("game: widgets board shown")
end

return M
