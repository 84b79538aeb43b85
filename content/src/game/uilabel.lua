-- A centred text filling its parent's rectangle (button captions, titles); nil when the text layer is absent.
return function(parent, text, size, color)
    if Text == nil then return nil end
    local obj = SceneObject("label")
    obj.Layer = parent.SceneObject.Layer
    local rt = obj:AddComponent(RectTransform)
    rt:SetParent(parent, false)
    rt.AnchorMin = Vector2(0, 0)
    rt.AnchorMax = Vector2(1, 1)
    rt.SizeDelta = Vector2(0, 0)
    local t = obj:AddComponent(Text)
    t.FontSize = size
    t.Color = color
    t.RaycastTarget = false
    t.Alignment = TextAnchor.MiddleCenter
    t.text = text
    return t
end
