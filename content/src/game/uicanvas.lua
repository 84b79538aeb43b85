-- A root canvas of its own on the UI layer, scaled for the 1280 x 720 design like the UI root and taking pointers;
-- `camera`, when given, draws it as a screen-space camera canvas, otherwise it is an overlay.
return function(name, camera)
    local obj = SceneObject(name)
    obj.Layer = 5
    local canvas = obj:AddComponent(Canvas)
    if camera ~= nil then
        canvas.RenderMode = RenderMode.ScreenSpaceCamera
        canvas.WorldCamera = camera
        canvas.PlaneDistance = 10
    end
    local scaler = obj:AddComponent(CanvasScaler)
    scaler.UiScaleMode = 1
    scaler.ReferenceResolution = Vector2(1280, 720)
    scaler.MatchWidthOrHeight = 0.5
    obj:AddComponent(GraphicRaycaster)
    return canvas
end
