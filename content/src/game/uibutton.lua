-- A button: a coloured image with a centred caption at the point `anchor` of `parent`, calling `onClick()` when clicked.
local uielement = require("game.uielement")
local label = require("game.uilabel")

return function(name, parent, anchor, x, y, width, height, caption, color, onClick)
    local image = uielement(name, parent, Image, anchor, x, y, width, height)
    image.Color = color
    local button = image.SceneObject:AddComponent(OvikButton)
    label(image.SceneObject.Transform, caption, 22, Color(0.1, 0.05, 0, 1))
    button:SetTriggerCB(UIEventType.PointerClick, function() onClick() end)
    return button, image
end
