-- Name plates over everyone in the world (the hero, the town's walkers and the fighters), and touching a plate
-- reports it to the game. Which board keeps a plate over its head depends on how the world is seen: through the
-- town's perspective follow camera the 3D name board projects each head into the UI; in the side view (V, or the
-- road's step) an orthographic camera looks along the street from the side and the 2D name board places the same
-- plates from the heads' offsets to that camera, hiding those further than its distance.
local B = {}

local cameracanvas = require("game.cameracanvas")

local board3d, board2d, layer
local placed = {}
-- The plates in the order they were placed (the hero's first), for scripts that point at them.
B.plates = {}
local nextId = 1
-- True while the world is seen from the side through the orthographic camera (and the 2D board has the plates).
B.side = false
local sideCam, townCam, heroT

local SIDE_SIZE = 3.2
local SIDE_BACK = 12
local SIDE_UP = 1.4
-- The hero stands right of the middle, clear of the screens along the left edge.
local SIDE_LEFT = 1.8

local function child(parent, name, layerNo)
    local obj = SceneObject(name)
    obj.Layer = layerNo
    local rt = obj:AddComponent(RectTransform)
    rt:SetParent(parent, false)
    return obj, rt
end

-- Stretches a child over the whole of its parent. The anchored position is set too: a child made under the plate
-- (pivot at its bottom) starts half the plate's height below the middle.
local function fill(rt)
    rt.AnchorMin = Vector2(0, 0)
    rt.AnchorMax = Vector2(1, 1)
    rt.SizeDelta = Vector2(0, 0)
    rt.AnchoredPosition = Vector2(0, 0)
end

local function plate(text, color)
    local obj, rt = child(layer, "plate", layer.SceneObject.Layer)
    rt.AnchorMin = Vector2(0, 0)
    rt.AnchorMax = Vector2(0, 0)
    rt.Pivot = Vector2(0.5, 0)
    rt.SizeDelta = Vector2(96, 24)
    local bg = obj:AddComponent(Image)
    bg.Color = Color(0, 0, 0, 0.55)
    bg.RaycastTarget = false
    if Text ~= nil then
        local lobj, lrt = child(rt, "name", obj.Layer)
        fill(lrt)
        local t = lobj:AddComponent(Text)
        t.FontSize = 16
        t.Color = color
        t.RaycastTarget = false
        t.Alignment = TextAnchor.MiddleCenter
        t.text = text
    end
    -- The touch receiver is a graphic too, drawing nothing: on the plate's own object it would take the place of
    -- the background's mesh, so it covers the plate from a child of its own.
    local hobj, hrt = child(rt, "touch", obj.Layer)
    fill(hrt)
    local hit = hobj:AddComponent(OvikNameBoardResponder)
    hit:SetOnClick(function(objects)
        OvikUtil.Log("game: touched the name plate of " .. text .. (B.side and " (side view)" or ""))
    end)
    return rt
end

-- An anchor above the character's head, carried with it.
local function head(t)
    local obj = SceneObject("name_anchor")
    obj.Transform:SetParent(t, false)
    obj.Transform.LocalPosition = Vector3(0, 2.1, 0)
    return obj.Transform
end

local function board() return B.side and board2d or board3d end

local function add(t, text, color)
    if t == nil or placed[t] then return false end
    local rt = plate(text, color)
    local entry = { id = nextId, rt = rt, anchor = head(t) }
    placed[t] = entry
    board():AddWidget(entry.id, entry.anchor, rt)
    table.insert(B.plates, rt)
    nextId = nextId + 1
    return true
end

-- The hero's plate follows whichever transform is the hero now: when the skinned hero takes over from the
-- stand-in, the stand-in's plate goes, and the hero's plate is the first of the list again.
local function placeHero(t)
    if t == nil or t == heroT then return end
    local old = heroT ~= nil and placed[heroT] or nil
    if old ~= nil then
        board():RemoveWidget(old.id)
        for i, rt in ipairs(B.plates) do
            if rt == old.rt then table.remove(B.plates, i) break end
        end
        SceneObject.Destroy(old.rt.SceneObject)
        placed[heroT] = nil
    end
    heroT = t
    add(t, "勇者", Color(1, 0.85, 0.3, 1))
    table.insert(B.plates, 1, table.remove(B.plates))
end

-- The side view's camera: orthographic, looking along the street (+z) from behind the hero, its near plane past
-- whatever stands between; made disabled, it draws only while the side view is on.
local function sideCamera()
    if sideCam ~= nil then return sideCam end
    local obj = SceneObject("side_camera")
    sideCam = obj:AddComponent(Camera)
    sideCam.Enabled = false
    sideCam.Orthographic = true
    sideCam.OrthographicSize = SIDE_SIZE
    sideCam.NearClipPlane = SIDE_BACK - 4
    sideCam.FarClipPlane = 90
    sideCam.Depth = 1
    sideCam.ClearFlags = 2
    sideCam.BackgroundColor = Color(0.55, 0.7, 0.85, 1)
    return sideCam
end

local function followHero()
    if sideCam == nil or heroT == nil then return end
    local h = heroT.Position
    sideCam.SceneObject.Transform.Position = Vector3(h.X - SIDE_LEFT, h.Y + SIDE_UP, h.Z - SIDE_BACK)
end

-- Hands every plate to the other board and the main camera's tag to the other camera.
local function setSide(on, town)
    if on == B.side then return end
    local follow = town.camera()
    if follow == nil then return end
    townCam = townCam or follow.SceneObject:GetComponent(Camera)
    local cam = sideCamera()
    local from, to = board(), on and board2d or board3d
    for _, entry in pairs(placed) do
        from:RemoveWidget(entry.id)
        to:AddWidget(entry.id, entry.anchor, entry.rt)
    end
    B.side = on
    followHero()
    townCam.SceneObject.Tag = on and "Untagged" or "MainCamera"
    townCam.Enabled = not on
    cam.SceneObject.Tag = on and "MainCamera" or "Untagged"
    cam.Enabled = on
    OvikUtil.Log(on and "game: the side view, plates on the 2D name board" or "game: the town view, plates on the 3D name board")
end

function B.start()
    board3d = OvikGameMain.GetOvikNameBoard3D()
    board2d = OvikGameMain.GetOvikNameBoard()
    if board3d == nil or board2d == nil then
        OvikUtil.LogError("game: no name board; the name plates are not shown")
        return
    end
    -- The plates lie on a camera canvas of their own, drawn over the world and under the widget board's camera
    -- canvas (depth 10) and the overlay UI, so a plate passing over a button neither hides it nor takes its touch.
    local canvas = cameracanvas("name_plates_canvas", "name_plates_camera", 5)
    local _, rt = child(canvas.SceneObject.Transform, "name_plates", canvas.SceneObject.Layer)
    rt.Pivot = Vector2(0, 0)
    fill(rt)
    layer = rt
    board3d:SetUISize(1280, 720)
    board2d:SetUISize(1280, 720)
end

-- Gives everyone in the world a plate once they are there (the hero's follows the hero that walks), switches the
-- view on V while the player has the hero, and leaves the side view when a cut-scene takes the hero.
function B.update(town, world)
    if layer == nil then return end
    placeHero(town.hero())
    local added = false
    for i, t in ipairs(town.npcTransforms()) do added = add(t, "村民 " .. i, Color(0.85, 0.95, 1, 1)) or added end
    for i, f in ipairs(world.fighters) do added = add(f.model:GetTransform(), "武者 " .. i, Color(1, 0.6, 0.55, 1)) or added end
    -- The hero's plate is drawn last, so a touch where plates overlap reaches the hero's.
    if added and B.plates[1] ~= nil then B.plates[1]:SetAsLastSibling() end
    if world.control and Input.GetKeyDown(KeyCode.V) then setSide(not B.side, town)
    elseif B.side and not world.control then setSide(false, town) end
    if B.side then followHero() end
end

-- The road's step: the side view, a touch on the hero's plate there, and back.
function B.road(shot, sleep, tap)
    OvikDevRoad.Key("V", true)
    coroutine.yield()
    OvikDevRoad.Key("V", false)
    sleep(0.8)
    shot("07b-side-view")
    if B.plates[1] ~= nil then tap(B.plates[1]) end
    OvikDevRoad.Key("V", true)
    coroutine.yield()
    OvikDevRoad.Key("V", false)
    sleep(0.3)
end

return B
