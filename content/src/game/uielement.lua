-- One UI element: a child object of `parent` on its layer, with a rectangle anchored at the point `anchor` of the
-- parent (both anchors there), of the given size at the given anchored position, carrying `component`.
return function(name, parent, component, anchor, x, y, width, height)
    local obj = SceneObject(name)
    obj.Layer = parent.SceneObject.Layer
    local rt = obj:AddComponent(RectTransform)
    rt:SetParent(parent, false)
    rt.AnchorMin = anchor
    rt.AnchorMax = anchor
    rt.SizeDelta = Vector2(width, height)
    rt.AnchoredPosition = Vector2(x, y)
    return obj:AddComponent(component)
end
