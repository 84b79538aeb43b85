local uicanvas = require("game.uicanvas")

-- A screen-space canvas drawn by a camera of its own at `depth` (above the world's cameras), which clears only depth
-- and sees only the UI layer.
return function(name, cameraName, depth)
    local camera = SceneObject(cameraName):AddComponent(Camera)
    camera.Depth = depth
    camera.ClearFlags = 3
    camera.CullingMask = 1 << 5
    return uicanvas(name, camera)
end
