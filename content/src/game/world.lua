-- The world demo: a hero the player moves (W A S D or the on-screen joystick at the bottom, right mouse button
-- turns the camera, space attacks) and a few NPCs that idle, run, attack and die through their state machines.
local W = {}

local CHARACTER = "character"
local HERO_MODEL = "models/characters/soldier.glb"
local NPC_MODELS = { "models/characters/humanoid.glb", "models/characters/soldier.glb" }
local RUN_SPEED = 3.2

local mm
local hero
local npcs = {}
local camYaw, camPitch, camDistance = 0, 18, 6.5
local stick = { x = 0, z = 0 }
local elapsed = 0

local function spawn(model, x, z, yaw)
    local m = mm:Spawn(CHARACTER, OvikSoldier3D)
    m:ChangeModel(model)
    m:SetPosition(x, 0, z)
    m:SetRotY(yaw)
    return m
end

-- NPC behaviour: a small schedule of phases, each with its time left.
local function npcPhase(npc, phase, time)
    npc.phase = phase
    npc.left = time
end

local function startNpc(npc)
    local m = npc.model
    if npc.phase == "idle" then
        -- Run to a point on the NPC's circle, facing where it goes.
        local angle = math.random() * math.pi * 2
        local tx, tz = npc.cx + math.cos(angle) * 2.5, npc.cz + math.sin(angle) * 2.5
        local x, _, z = m:GetPosition()
        local time = math.sqrt((tx - x) ^ 2 + (tz - z) ^ 2) / 2.2
        m:RunTo(tx, 0, tz, time, true)
        m:SetMoving(true)
        npcPhase(npc, "run", time)
    elseif npc.phase == "run" then
        m:SetMoving(false)
        local hx, _, hz = hero:GetPosition()
        m:SetAimAtPosition(hx, 0, hz)
        m:BeginAnimEvent(0, 1.0, true, false, true, false, 1)
        npcPhase(npc, "attack", 1.2)
    elseif npc.phase == "attack" then
        npc.rounds = npc.rounds + 1
        if npc.rounds % 3 == 0 then
            m:EnterDeadState()
            npcPhase(npc, "dead", 3.0)
        else
            npcPhase(npc, "idle", 1.0 + math.random() * 1.5)
        end
    elseif npc.phase == "dead" then
        m:LeaveDeadState()
        npcPhase(npc, "idle", 1.5)
    end
end

local function updateNpcs(dt)
    for _, npc in ipairs(npcs) do
        npc.left = npc.left - dt
        if npc.left <= 0 then startNpc(npc) end
    end
end

local function updateHero(dt)
    local fx, fz = 0, 0
    if Input.GetKey(KeyCode.W) then fz = fz + 1 end
    if Input.GetKey(KeyCode.S) then fz = fz - 1 end
    if Input.GetKey(KeyCode.D) then fx = fx + 1 end
    if Input.GetKey(KeyCode.A) then fx = fx - 1 end
    fx, fz = fx + stick.x, fz + stick.z
    if Input.GetMouseButton(1) then
        camYaw = camYaw + Input.MouseDelta.X * 0.3
        camPitch = math.max(-5, math.min(50, camPitch - Input.MouseDelta.Y * 0.2))
    end
    if Input.GetKeyDown(KeyCode.Space) then hero:BeginAnimEvent(0, 1.2, true, false, true, false, 1) end

    local len = math.sqrt(fx * fx + fz * fz)
    if len > 0.01 then
        fx, fz = fx / len, fz / len
        -- Movement is relative to where the camera looks.
        local yaw = math.rad(camYaw)
        local wx = fx * math.cos(yaw) + fz * math.sin(yaw)
        local wz = -fx * math.sin(yaw) + fz * math.cos(yaw)
        local x, y, z = hero:GetPosition()
        hero:SetPosition(x + wx * RUN_SPEED * dt, y, z + wz * RUN_SPEED * dt)
        hero:SetRotY(math.deg(math.atan(wx, wz)))
        hero:SetMoving(true)
    else
        hero:SetMoving(false)
    end
end

-- The third-person camera: behind the hero at the camera's yaw and pitch, looking at the hero's chest.
local function updateCamera()
    local cam = Camera.Main
    if cam == nil or hero == nil then return end
    local x, y, z = hero:GetPosition()
    local yaw, pitch = math.rad(camYaw), math.rad(camPitch)
    local back = camDistance * math.cos(pitch)
    OvikUtil.SetPosition(cam.SceneObject, x - math.sin(yaw) * back, y + 1.2 + camDistance * math.sin(pitch), z - math.cos(yaw) * back)
    cam.Transform:LookAt(Vector3(x, y + 1.1, z))
end

function W.start(loader)
    mm = OvikGameMain.GetModelManager()
    local ctl = OvikGameMain.GetOvik3rdController()
    ctl:AddAxisEventListener(function(kind, x, _, z)
        if kind == Ovik3rdController.AxisEventType_Stop then stick.x, stick.z = 0, 0 else stick.x, stick.z = x, z end
    end)
    loader:LoadAsync("models/ground.gltf", function(ground)
        if ground ~= nil then W.ground = ground:Instantiate(nil) end
    end)
    loader:LoadAsync("models/presenter.prefab", function(presenter)
        if presenter == nil then
            OvikUtil.LogError("world: the presenter template did not load")
            return
        end
        mm:InitEmptyPresenter(CHARACTER, presenter, 8, 6)
        hero = spawn(HERO_MODEL, 0, -2.2, 0)
        local places = { { -3, 1.5 }, { 3, 2 }, { -2, 5 }, { 2.5, 6 } }
        for i, p in ipairs(places) do
            local model = spawn(NPC_MODELS[(i % 2) + 1], p[1], p[2], 180)
            local npc = { model = model, cx = p[1], cz = p[2], rounds = i - 1 }
            npcPhase(npc, "idle", 0.5 + i * 0.4)
            table.insert(npcs, npc)
        end
        OvikUtil.Log("world: hero and " .. #npcs .. " NPCs spawned")
    end)
end

function W.update()
    if hero == nil then return end
    local dt = Time.DeltaTime
    elapsed = elapsed + dt
    updateHero(dt)
    updateNpcs(dt)
    updateCamera()
end

return W
