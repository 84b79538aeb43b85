-- Name plates over the town's people: the 3D name board keeps each plate over its head, and touching a plate
-- reports every plate under the finger to the game.
local B = {}

local board, layer
local placed = {}
-- The plates in the order they were placed (the hero's first), for scripts that point at them.
B.plates = {}
local nextId = 1

local function child(parent, name, layerNo)
    local obj = SceneObject(name)
    obj.Layer = layerNo
    local rt = obj:AddComponent(RectTransform)
    rt:SetParent(parent, false)
    return obj, rt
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
        lrt.AnchorMin = Vector2(0, 0)
        lrt.AnchorMax = Vector2(1, 1)
        lrt.SizeDelta = Vector2(0, 0)
        local t = lobj:AddComponent(Text)
        t.FontSize = 16
        t.Color = color
        t.RaycastTarget = false
        t.Alignment = TextAnchor.MiddleCenter
        t.text = text
    end
    local hit = obj:AddComponent(OvikNameBoardResponder)
    hit:SetOnClick(function(objects)
        OvikUtil.Log("game: touched the name plate of " .. text)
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

local function add(t, text, color)
    if t == nil or placed[t] then return end
    local rt = plate(text, color)
    placed[t] = { id = nextId, rt = rt }
    board:AddWidget(nextId, head(t), rt)
    table.insert(B.plates, rt)
    nextId = nextId + 1
end

-- The hero's plate follows whichever transform is the hero now: when the skinned hero takes over from the
-- stand-in, the stand-in's plate goes, and the hero's plate is the first of the list again.
local hero

local function placeHero(t)
    if t == nil or t == hero then return end
    local old = hero ~= nil and placed[hero] or nil
    if old ~= nil then
        board:RemoveWidget(old.id)
        for i, rt in ipairs(B.plates) do
            if rt == old.rt then table.remove(B.plates, i) break end
        end
        SceneObject.Destroy(old.rt.SceneObject)
        placed[hero] = nil
    end
    hero = t
    add(t, "勇者", Color(1, 0.85, 0.3, 1))
    table.insert(B.plates, 1, table.remove(B.plates))
end

function B.start()
    local root = SceneObject.Find("bg_cavas")
    board = OvikGameMain.GetOvikNameBoard3D()
    if root == nil or board == nil then
        OvikUtil.LogError("game: no UI root or name board; the name plates are not shown")
        return
    end
    local _, rt = child(root.Transform, "name_plates", root.Layer)
    rt.AnchorMin = Vector2(0, 0)
    rt.AnchorMax = Vector2(1, 1)
    rt.Pivot = Vector2(0, 0)
    rt.SizeDelta = Vector2(0, 0)
    rt.AnchoredPosition = Vector2(0, 0)
    rt:SetAsFirstSibling()
    layer = rt
    board:SetUISize(1280, 720)
end

-- Gives every character of the town a plate once it is there (the hero's follows the hero that walks).
function B.update(town)
    if layer == nil then return end
    placeHero(town.hero())
    for i, t in ipairs(town.npcTransforms()) do add(t, "村民 " .. i, Color(0.85, 0.95, 1, 1)) end
end

return B
