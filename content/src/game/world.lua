-- The town's characters: the hero is a skinned soldier the player moves with W A S D (or the arrow keys, or the
-- joystick band at the bottom of the screen) and that attacks with space, handed to the town, whose follow camera
-- follows it; the town's walking NPCs get skinned models that follow them (running while they move); a few fighters
-- near the hero's start idle, run, attack and die through their state machines.
local W = {}
-- Off while a cut-scene has the hero: the keys and the stick then leave it standing.
W.control = true

local sound = require("game.sound")

local CHARACTER = "character"
local HERO_SPEED = 4.5
local HERO_MODEL = "models/characters/soldier.glb"
local NPC_MODEL = "models/characters/humanoid.glb"

local mm
local town
local followers = {}
local fighters = {}
W.fighters = fighters
local ready = false
local stick = { x = 0, z = 0 }

local function spawn(model, x, y, z, yaw)
    local m = mm:Spawn(CHARACTER, OvikSoldier3D)
    m:ChangeModel(model)
    m:SetPosition(x, y, z)
    m:SetRotY(yaw)
    return m
end

-- A skinned model standing in for one of the town's placeholder characters.
local function follow(target, model)
    OvikUtil.SetComponentsEnabled(target.SceneObject, "MeshRenderer", false)
    local p = target.Position
    local m = spawn(model, p.X, p.Y, p.Z, 0)
    table.insert(followers, { t = target, model = m, x = p.X, z = p.Z })
    return m
end

-- A walker's bones leave its hierarchy once its model is in (nothing looks them up by path): only the head top, where
-- its name plate sits, and the weapon hand stay exposed.
local stripped = 0
local function strip(f)
    local t = f.model.Transform
    for i = 0, t.ChildCount - 1 do
        local go = t:GetChild(i).SceneObject
        local animator = go:GetComponent(Animator)
        if animator and animator.HasTransformHierarchy then
            OvikUtil.AnimatorUtilityOptimizeTransformHierarchy(go, { "HeadTop", "Weapon" })
            f.stripped = true
            stripped = stripped + 1
            if stripped == #followers then OvikUtil.Log("world: the walkers' bones are stripped (" .. stripped .. ")") end
        end
    end
end

local function updateFollower(f, dt)
    if not f.stripped then strip(f) end
    local p = f.t.Position
    local dx, dz = p.X - f.x, p.Z - f.z
    local moving = dt > 0 and (dx * dx + dz * dz) > (0.3 * dt) ^ 2
    if moving then f.model:SetRotY(math.deg(math.atan(dx, dz))) end
    f.model:SetMoving(moving)
    f.model:SetPosition(p.X, p.Y, p.Z)
    f.x, f.z = p.X, p.Z
end

-- Fighters: a small schedule of phases, each with its time left.
local function phase(npc, name, time)
    npc.phase = name
    npc.left = time
end

local function nextPhase(npc, hero)
    local m = npc.model
    if npc.phase == "idle" then
        local angle = math.random() * math.pi * 2
        local tx, tz = npc.cx + math.cos(angle) * 2, npc.cz + math.sin(angle) * 2
        local x, _, z = m:GetPosition()
        local time = math.sqrt((tx - x) ^ 2 + (tz - z) ^ 2) / 2.2
        m:RunTo(tx, npc.y, tz, time, true)
        m:SetMoving(true)
        phase(npc, "run", time)
    elseif npc.phase == "run" then
        m:SetMoving(false)
        local h = hero.Position
        m:SetAimAtPosition(h.X, h.Y, h.Z)
        m:BeginAnimEvent(0, 1.0, true, false, true, false, 1)
        sound.hit()
        phase(npc, "attack", 1.2)
    elseif npc.phase == "attack" then
        npc.rounds = npc.rounds + 1
        if npc.rounds % 3 == 0 then
            m:EnterDeadState()
            phase(npc, "dead", 3.0)
        else
            phase(npc, "idle", 1.0 + math.random() * 1.5)
        end
    elseif npc.phase == "dead" then
        m:LeaveDeadState()
        phase(npc, "idle", 1.5)
    end
end

local function moveHero(dt)
    local dx, dz = stick.x, stick.z
    if Input.GetKey(KeyCode.W) or Input.GetKey(KeyCode.UpArrow) then dz = dz + 1 end
    if Input.GetKey(KeyCode.S) or Input.GetKey(KeyCode.DownArrow) then dz = dz - 1 end
    if Input.GetKey(KeyCode.D) or Input.GetKey(KeyCode.RightArrow) then dx = dx + 1 end
    if Input.GetKey(KeyCode.A) or Input.GetKey(KeyCode.LeftArrow) then dx = dx - 1 end
    if Input.GetKeyDown(KeyCode.Space) then
        W.hero:BeginAnimEvent(0, 1.2, true, false, true, false, 1)
        sound.hit()
    end
    local len = math.sqrt(dx * dx + dz * dz)
    if len < 0.01 then
        W.hero:SetMoving(false)
        return
    end
    dx, dz = dx / len, dz / len
    local x, y, z = W.hero:GetPosition()
    W.hero:SetPosition(x + dx * HERO_SPEED * dt, y, z + dz * HERO_SPEED * dt)
    W.hero:SetRotY(math.deg(math.atan(dx, dz)))
    W.hero:SetMoving(true)
end

local function dress(hero)
    ready = true
    local h = hero.Position
    W.hero = spawn(HERO_MODEL, h.X, h.Y, h.Z, 0)
    town.adoptHero(W.hero)
    for _, t in ipairs(town.npcTransforms()) do follow(t, NPC_MODEL) end
    local places = { { -3, 3 }, { 3, 3.5 }, { -1.5, 6 }, { 2, 7 } }
    for i, p in ipairs(places) do
        local x, z = h.X + p[1], h.Z + p[2]
        local npc = { model = spawn(i % 2 == 0 and HERO_MODEL or NPC_MODEL, x, h.Y, z, 180), cx = x, cz = z, y = h.Y, rounds = i - 1 }
        phase(npc, "idle", 0.5 + i * 0.4)
        table.insert(fighters, npc)
    end
    OvikUtil.Log("world: the hero, " .. #followers .. " walkers and " .. #fighters .. " fighters have their models")
end

function W.start(loader, theTown)
    mm = OvikGameMain.GetModelManager()
    town = theTown
    OvikGameMain.GetOvik3rdController():AddAxisEventListener(function(kind, x, _, z)
        if kind == Ovik3rdController.AxisEventType_Stop then stick.x, stick.z = 0, 0 else stick.x, stick.z = x, z end
    end)
    loader:LoadAsync("models/presenter.prefab", function(presenter)
        if presenter == nil then
            OvikUtil.LogError("world: the presenter template did not load")
            return
        end
        mm:InitEmptyPresenter(CHARACTER, presenter, 12, 8)
        W.presenterReady = true
    end)
end

function W.update(dt)
    if not W.presenterReady then return end
    local hero = town.hero()
    if hero == nil then return end
    if not ready then dress(hero) end
    if W.control then moveHero(dt) end
    for _, f in ipairs(followers) do updateFollower(f, dt) end
    for _, npc in ipairs(fighters) do
        npc.left = npc.left - dt
        if npc.left <= 0 then nextPhase(npc, hero) end
    end
end

return W
