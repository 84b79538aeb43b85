-- The streamed town: its pieces come and go with the follow camera, the hero walks it with WASD (or the arrow keys),
-- NPCs walk its nav-mesh from place to place, walls between the camera and the hero fade, and a bump shakes the camera.
local T = {}

local HERO_SPEED = 6
local NPC_SPEED = 3
local FADE_ALPHA = 0.3

local scene, cam, heroT
-- The world module's hero, once handed over: it then walks the town in place of the placeholder.
local heroModel
local npcs = {}
local shakeCooldown = 0
local pathTable = {}

-- Places each NPC walks between, in turn; the first NPC also comes looking for the hero.
local ROUTES = {
    { { 92, 84 }, { 104, 100 }, { 86, 110 }, "hero" },
    { { 110, 100 }, { 126, 90 }, { 114, 128 }, { 96, 104 } },
    { { 84, 110 }, { 72, 72 }, { 100, 88 }, { 128, 76 } },
}

-- A path from the nav-mesh, first point first (the table comes last point first, three numbers a point).
local function findPath(from, tx, tz)
    if not OvikNavMesh3D.FindPath(pathTable, from.X, from.Y, from.Z, tx, 0, tz) then return nil end
    local points = {}
    for i = #pathTable // 3, 1, -1 do
        points[#points + 1] = { pathTable[3 * i - 2], pathTable[3 * i - 1], pathTable[3 * i] }
    end
    return points
end

local function nextTarget(npc)
    npc.stop = npc.stop % #npc.route + 1
    local stop = npc.route[npc.stop]
    local tx, tz
    if stop == "hero" then
        local h = heroT.Position
        tx, tz = h.X, h.Z
    else
        tx, tz = stop[1], stop[2]
    end
    npc.path = findPath(npc.t.Position, tx, tz)
    npc.next = 2
end

local function walk(npc, dt)
    if npc.path == nil or npc.next > #npc.path then
        nextTarget(npc)
        return
    end
    local p = npc.t.Position
    local goal = npc.path[npc.next]
    local dx, dz = goal[1] - p.X, goal[3] - p.Z
    local d = math.sqrt(dx * dx + dz * dz)
    local step = NPC_SPEED * dt
    if d <= step then
        npc.t.Position = Vector3.New(goal[1], goal[2], goal[3])
        npc.next = npc.next + 1
    else
        npc.t.Position = Vector3.New(p.X + dx / d * step, goal[2], p.Z + dz / d * step)
    end
end

-- The handed-over hero moves itself; it is only kept on the walkable ground.
local function keepHeroOnMesh()
    local x, y, z = heroModel:GetPosition()
    if not OvikNavMesh3D.IsOnNavMesh(x, y, z) then
        local nx, ny, nz = OvikNavMesh3D.GetNearestWalkablePos(x, y, z)
        heroModel:SetPosition(nx, ny, nz)
    end
    local p = heroT.Position
    OvikAutoDitherAlphaMgr.RefreshByMainRolePos(p.X, p.Y, p.Z, FADE_ALPHA)
    return p
end

local function moveHero(dt)
    if heroModel ~= nil then return keepHeroOnMesh() end
    local dx, dz = 0, 0
    if Input.GetKey(KeyCode.W) or Input.GetKey(KeyCode.UpArrow) then dz = dz + 1 end
    if Input.GetKey(KeyCode.S) or Input.GetKey(KeyCode.DownArrow) then dz = dz - 1 end
    if Input.GetKey(KeyCode.D) or Input.GetKey(KeyCode.RightArrow) then dx = dx + 1 end
    if Input.GetKey(KeyCode.A) or Input.GetKey(KeyCode.LeftArrow) then dx = dx - 1 end
    local p = heroT.Position
    if dx ~= 0 or dz ~= 0 then
        local len = math.sqrt(dx * dx + dz * dz)
        local nx, nz = p.X + dx / len * HERO_SPEED * dt, p.Z + dz / len * HERO_SPEED * dt
        -- The hero stays on the walkable ground: a step off the nav-mesh is not taken.
        if OvikNavMesh3D.IsOnNavMesh(nx, p.Y, nz) then
            heroT.Position = Vector3.New(nx, p.Y, nz)
            p = heroT.Position
        end
    end
    OvikAutoDitherAlphaMgr.RefreshByMainRolePos(p.X, p.Y, p.Z, FADE_ALPHA)
    return p
end

function T.start(loader)
    loader:LoadAsync("scenes/demo/scene.prefab", function(template)
        if template == nil then
            OvikUtil.LogError("game: the town did not load")
            return
        end
        local root = template:Instantiate(nil)
        local rootT = root.Transform
        scene = root:GetComponent(OvikBVHScene)
        local camObj = rootT:Find("camera").SceneObject
        cam = camObj:GetComponent(OvikConstrainedCamera3D)
        -- The town's camera is the main one from now on (name boards and screen conversions ask for it).
        local startCam = SceneObject.Find("Main Camera")
        if startCam ~= nil then startCam.Tag = "Untagged" end
        camObj.Tag = "MainCamera"
        heroT = rootT:Find("hero")
        cam:SetRect(68, 56, 64, 76)
        cam:RegisterFollowTarget(heroT)
        scene.BindCamera = camObj:GetComponent(Camera)
        DemoLighting.Dress(rootT, heroT)
        for i, route in ipairs(ROUTES) do
            npcs[i] = { t = rootT:Find("npc" .. i), route = route, stop = 0 }
        end
        local h = heroT.Position
        scene:AsyncLoadTargetPos(h.X, h.Y, h.Z, function(ok, text)
            OvikUtil.Log("game: the town around the hero is ready (" .. text .. ")")
        end)
        OvikUtil.Log("game: streaming the town")
    end)
end

-- The follow camera (nil until the town has loaded).
function T.camera() return cam end

-- The hero's and the NPCs' transforms (nil until the town has loaded), for the characters that dress them.
function T.hero() return heroT end

function T.npcTransforms()
    local list = {}
    for i, npc in ipairs(npcs) do list[i] = npc.t end
    return list
end

-- Puts the world module's hero (a model with GetPosition, SetPosition and GetTransform) where the placeholder
-- stands, hides the placeholder and has the follow camera follow the hero.
function T.adoptHero(model)
    if model == nil or heroModel ~= nil or heroT == nil then return end
    heroModel = model
    local p = heroT.Position
    model:SetPosition(p.X, p.Y, p.Z)
    heroT.SceneObject:SetActive(false)
    heroT = model:GetTransform()
    cam:RegisterFollowTarget(heroT)
    DemoLighting.FollowHero(heroT)
    OvikUtil.Log("game: the hero walks the town")
end

function T.update(dt)
    -- A cut-scene freezes the town: its walkers stand, the hero is not kept by the town and nothing shakes.
    if heroT == nil or T.frozen then return end
    local h = moveHero(dt)
    shakeCooldown = shakeCooldown - dt
    for _, npc in ipairs(npcs) do
        walk(npc, dt)
        local p = npc.t.Position
        local dx, dz = p.X - h.X, p.Z - h.Z
        if shakeCooldown <= 0 and dx * dx + dz * dz < 1.5 * 1.5 then
            shakeCooldown = 1.5
            cam:Shake(0.4, 0.35)
            OvikUtil.Log("game: the hero was bumped")
        end
    end
end

return T
