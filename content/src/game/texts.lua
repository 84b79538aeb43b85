-- The first screen's texts: a rich text with a link and an image, an outlined text with a gradient, and a
-- vertical text. They go on the screen's panel (its rectangle, top-left anchored positions).
local M = {}

local uielement = require("game.uielement")

-- Elements anchored at the parent's top-left corner.
local function element(name, parent, component, x, y, width, height)
    return uielement(name, parent, component, Vector2(0, 1), x, y, width, height)
end

function M.build(panel)
    local rich = element("rich_text", panel, RichText, 330, -104, 360, 72)
    rich.FontSize = 22
    rich.Alignment = TextAnchor.MiddleLeft
    rich.text = "欢迎来到 <color=#FFD060>Ovik</color> <img name=sprites/logo.png size=26 /> 点击<href=shop><color=#60C0FF>商店</color></h>或<href=help><color=#60C0FF>帮助</color></h>"
    rich:SetClickFunc(function(name)
        OvikUtil.Log("game: rich text clicked, link '" .. name .. "'")
    end)

    local outlined = element("outlined_text", panel, TextExtend, 330, -176, 360, 52)
    outlined.realFontSize = 30
    outlined.Alignment = TextAnchor.MiddleLeft
    outlined.m_OutlineWidth = 2
    outlined:SetOutlineColor(0.7, 0.1, 0.05, 1)
    outlined:SetGradientColor("#FFFFFF", "#FFFFFF", "#FFC030", "#FFC030")
    outlined.text = "描边文字 Outline 100%"

    local vertical = element("vertical_text", panel, TextExtendV, 60, -290, 72, 200)
    vertical.realFontSize = 24
    vertical.m_maxComboNum = 2
    vertical.text = "竖排文字示例\n第12列"

    M.rich, M.outlined, M.vertical = rich, outlined, vertical
end

return M
