-- The world's effects, all read from the effects bundle through the effect manager: a golden aura and a weapon
-- trail mounted on the hero, projectiles between the hero and the fighters (a muzzle flash where they leave, an
-- impact where they land), hit sparks on whoever is hit, and a damage number floating up over the head. The hero
-- fires on its own every 1.4 s, and at once at the nearest fighter when space (its attack) is pressed.
local F = {}

local AURA = "effects/aura.prefab"
local TRAIL = "effects/trail.prefab"
local FLASH = "effects/muzzle_flash.prefab"
local SHOT = "effects/projectile.prefab"
local IMPACT = "effects/impact.prefab"
local SPARK = "effects/hit_spark.prefab"
local DAMAGE_TEXT = "ui/damage_text.prefab"

-- Mount points of a model (see the model base): root, spine and weapon.
local ROOT, SPINE, WEAPON = 0, 5, 6
local HEAD_HEIGHT = 2.1
local CHEST_HEIGHT = 1.2
local FLIGHT_SPEED = 6

local world
local effects
local dressed = false
local later = {}
local flashes = {}
local texts = {}
local nextText = 1
local heroCooldown = 1.5
local fighterCooldown = 2.5
local nextTarget = 0
local firstLanding = true

-- Runs fn after t seconds.
local function after(t, fn)
    table.insert(later, { left = t, fn = fn })
end

local function mount(model, path, where, attached, x, y, z, ex, ey, ez, global)
    return model:MountEffect(path, where, attached, false, false, x, y, z, ex, ey, ez, 1, 1, 1, 1, global)
end

local function position(model)
    local x, y, z = model:GetPosition()
    return x, y, z
end

-- A damage number over the head of whoever stands at x, y, z; the texts are a small ring used in turn.
local function floatText(x, y, z, amount, color)
    if #texts == 0 then return end
    local t = texts[nextText]
    nextText = nextText % #texts + 1
    t.text.Color = color
    t.anim:RunAnimation(x, y + HEAD_HEIGHT, z, 1280, 720, tostring(amount))
end

-- The target flashes white, sparks on its chest (mounted, given back to the pool after a while) and shows the damage.
local function hit(target, color)
    local x, y, z = position(target)
    target:ChangeModelColorWhite(0.7)
    after(0.12, function() target:ChangeModelColorWhite(0) end)
    local spark = mount(target, SPARK, SPINE, true, 0, 0, 0, 0, 0, 0, false)
    after(0.9, function() target:UnMountEffect(spark) end)
    floatText(x, y, z, math.random(80, 260), color)
end

-- The shooter's flash at its weapon, facing the target: the first one is mounted, later ones reuse it.
local function flash(shooter, yaw)
    local w = shooter:GetMountTransform(WEAPON).Position
    local id = flashes[shooter]
    if id == nil then
        id = mount(shooter, FLASH, WEAPON, false, w.X, w.Y, w.Z, 0, yaw, 0, true)
        flashes[shooter] = id
    else
        shooter:MountEffect_ReUse(id, WEAPON, false, false, false, w.X, w.Y, w.Z, 0, yaw, 0, 1, 1, 1, 1, true)
    end
    after(0.3, function()
        if shooter:StopEffect(id) then
            local e = shooter:GetEffect(id)
            if e ~= nil then e:SetIsStopedForReuse(true) end
        else
            flashes[shooter] = nil
        end
    end)
end

-- A projectile from one model to another: it flies, hides its head where it lands, bursts there and is given back.
local function fire(shooter, target, color)
    local sx, sy, sz = position(shooter)
    local tx, ty, tz = position(target)
    local yaw = math.deg(math.atan(tx - sx, tz - sz))
    shooter:SetRotY(yaw)
    flash(shooter, yaw)
    sy, ty = sy + CHEST_HEIGHT, ty + CHEST_HEIGHT
    local shot = OvikProjectileMgr.Create(SHOT, sx, sy, sz, yaw, 1, 1, 1)
    local time = math.sqrt((tx - sx) ^ 2 + (tz - sz) ^ 2) / FLIGHT_SPEED
    OvikProjectileMgr.MoveTo(shot, tx, ty, tz, time, true)
    after(time, function()
        local stay = shot:PlayZiDanHitAnimation()
        after(stay, function() OvikProjectileMgr.Destroy(shot) end)
        local impact = effects:SpawnEffect(IMPACT, tx, ty, tz, 0, 1, 1, 1)
        impact:Play(1)
        after(1.0, function() effects:DeSpawnEffect(impact) end)
        hit(target, color)
        if firstLanding then
            firstLanding = false
            OvikUtil.Log("game: projectiles fly between the hero and the fighters")
        end
    end)
end

local function standing(list)
    local alive = {}
    for _, npc in ipairs(list) do
        if npc.phase ~= "dead" then table.insert(alive, npc) end
    end
    return alive
end

local function dress(hero)
    dressed = true
    mount(hero, AURA, ROOT, true, 0, 0.1, 0, -90, 0, 0, false)
    mount(hero, TRAIL, WEAPON, true, 0, 0, 0, 0, 0, 0, false)
    OvikUtil.Log("game: the hero wears its aura and weapon trail from the effects bundle")
end

function F.start(loader, theWorld)
    world = theWorld
    effects = OvikGameMain.GetOvikEffectManager()
    loader:LoadAsync(DAMAGE_TEXT, function(template)
        local root = SceneObject.Find("bg_cavas")
        if template == nil or root == nil then
            OvikUtil.LogError("game: no damage text template or UI root; damage numbers are not shown")
            return
        end
        local layer = SceneObject("damage_texts")
        layer.Layer = root.Layer
        local rt = layer:AddComponent(RectTransform)
        rt:SetParent(root.Transform, false)
        rt.AnchorMin = Vector2(0, 0)
        rt.AnchorMax = Vector2(1, 1)
        rt.SizeDelta = Vector2(0, 0)
        for i = 1, 8 do
            local obj = template:Instantiate(rt)
            texts[i] = { anim = obj:GetComponent(OvikHeadFloatAnimation), text = obj:GetComponent(TextExtend) }
        end
    end)
end

function F.update(dt)
    for i = #later, 1, -1 do
        local job = later[i]
        job.left = job.left - dt
        if job.left <= 0 then
            table.remove(later, i)
            job.fn()
        end
    end
    if world == nil then return end
    local hero = world.hero
    if hero == nil or world.fighters == nil then return end
    if not dressed then dress(hero) end
    local alive = standing(world.fighters)
    if #alive == 0 then return end
    heroCooldown = heroCooldown - dt
    -- Space (the hero's attack) fires at once, at the nearest standing fighter.
    if Input.GetKeyDown(KeyCode.Space) then
        local hx, _, hz = position(hero)
        local best, bestD
        for _, npc in ipairs(alive) do
            local x, _, z = position(npc.model)
            local d = (x - hx) ^ 2 + (z - hz) ^ 2
            if bestD == nil or d < bestD then best, bestD = npc, d end
        end
        fire(hero, best.model, Color(1, 0.75, 0.2, 1))
        heroCooldown = 1.4
    end
    if heroCooldown <= 0 then
        heroCooldown = 1.4
        nextTarget = nextTarget % #alive + 1
        fire(hero, alive[nextTarget].model, Color(1, 0.75, 0.2, 1))
    end
    fighterCooldown = fighterCooldown - dt
    if fighterCooldown <= 0 then
        fighterCooldown = 2.3
        fire(alive[math.random(#alive)].model, hero, Color(1, 0.25, 0.2, 1))
    end
end

return F
