-- The town's opening cut-scene, played once after the world has loaded (and again whenever cutscene.play is called):
-- the camera swoops down to the hero, the hero and the village elder talk in dialogue boxes with portraits, a bubble
-- over the elder, a glow in the grass, a short video, a tap and a mash quick-time event whose results pick the
-- ending line, and a fade out. Escape or the skip button ends it at any point; the player then has the hero again.
--   cutscene.play(onDone)   plays it (onDone() runs when it is over, played to the end or skipped)
--   cutscene.skip()         ends it now
local M = {}

local label = require("game.uilabel")

local TIMELINE = "cutscenes/intro.timeline"
local UI = "cutscenes/cutscene_ui.prefab"
local GLOW = "cutscenes/glow_fx.prefab"
local TAP_FX = "cutscenes/tap_fx.prefab"
local TEXT_SPEED = 24
-- The portrait of each speaker: skeleton data (a picture would do too). The game has one character, the elder
-- wears it unmirrored on the right.
M.portraitHero = "skeletons/hero_portrait.skeleton"
M.portraitElder = "skeletons/hero_portrait.skeleton"
-- Seconds the tap may wait before the cut-scene taps for the player (who then counts as slow), and the failed
-- mash attempts after which it gives up for them.
M.tapPatience = 4
M.mashTries = 2
-- Off for a scripted run, which plays the cut-scene itself.
M.autoPlay = true
-- Depth of field while it plays. Off for now: the pipeline's depth of field blurs the whole picture here, the cast
-- at the focus distance too.
M.depthOfField = false

local loader, town, world
local asset, ui, director, player, ctrl
local tracks = {}
local parts = {}
local playing = false
local onDone
local rig, camT, camParent
local result

local function find(path) return ui.Transform:Find(path) end

local function rows(list)
    local t = {}
    for i, r in ipairs(list) do t[i] = r end
    return t
end

local DIALOGUE = {
    { name = "阿岚", chatContent = "村长爷爷,北边的林子里是什么在发光?", isLeft = true, showSkeleton = true, bodyId = 1 },
    { name = "村长", chatContent = "那是林中怪光……每到月圆就会出现。", isLeft = false, showSkeleton = true, bodyId = 2 },
}
local ENDING_WIN = { { name = "村长", chatContent = "干得漂亮!怪光被你驱散了。", isLeft = false, showSkeleton = true, bodyId = 2 } }
local ENDING_LOSE = { { name = "村长", chatContent = "还差一点……明天我们再来。", isLeft = false, showSkeleton = true, bodyId = 2 } }

local function withPortraits(list)
    for _, r in ipairs(list) do r.skeletonPath = r.isLeft and M.portraitHero or M.portraitElder end
    return rows(list)
end

-- The elder is the town's first walker; the bubble finds it by name and tag, at its head.
local function elder()
    local list = town.npcTransforms()
    return list[1]
end

local function placeCast()
    local h = town.hero().Position
    local e = elder()
    if e ~= nil then
        e.Position = Vector3.New(h.X + 2.2, h.Y, h.Z + 1.6)
        e.SceneObject.Tag = "Player"
        if e:Find("Skeleton/msg") == nil then
            local skel = SceneObject("Skeleton")
            skel.Transform:SetParent(e, false)
            local msg = SceneObject("msg")
            msg.Transform:SetParent(skel.Transform, false)
            msg.Transform.LocalPosition = Vector3.New(0, 2.3, 0)
        end
    end
    if world.hero ~= nil then
        world.hero:SetMoving(false)
        world.hero:SetRotY(55)
    end
    rig.Transform.Position = Vector3.New(h.X, h.Y, h.Z)
    -- A fresh glow each time: the effect track starts it once per playback.
    if parts.glow ~= nil and parts.glow.Transform ~= nil then SceneObject.Destroy(parts.glow) end
    parts.glow = parts.glowTemplate:Instantiate(nil)
    parts.glow.Transform.Position = Vector3.New(h.X - 1.5, h.Y, h.Z + 4)
end

-- The game's own screens step aside while the cut-scene plays (the name plates stay with their characters).
local KEEP = { name_plates = true, cutscene_ui = true }
local CANVASES = { "widgets_canvas", "settings_canvas" }

local function hideScreens(on)
    local root = ui.Transform.Parent
    if on then
        parts.hidden = {}
        local function hide(obj)
            if obj ~= nil and obj.ActiveSelf and not KEEP[obj.Name] then
                obj:SetActive(false)
                table.insert(parts.hidden, obj)
            end
        end
        for i = 0, root.ChildCount - 1 do hide(root:GetChild(i).SceneObject) end
        for _, name in ipairs(CANVASES) do hide(SceneObject.Find(name)) end
    else
        for _, child in ipairs(parts.hidden or {}) do
            if child.Transform ~= nil then child:SetActive(true) end
        end
        parts.hidden = nil
    end
end

-- Depth of field while it plays, sharp at the cast (when the pipeline has the effect), as it was afterwards.
local function depthOfField(on)
    local post = ZynPostEffects
    if not M.depthOfField or post == nil or post.SetDepthOfField == nil then return end
    if on then
        parts.dofWasOn = post.IsDepthOfFieldOn()
        post.SetDepthOfField(5.5, 8, 3)
    else
        if parts.dofWasOn == false then post.ClearDepthOfField() end
        parts.dofWasOn = nil
    end
end

local function takeControl(on)
    world.control = not on
    town.frozen = on
    hideScreens(on)
    depthOfField(on)
    local cam = town.camera()
    if cam == nil then return end
    camT = cam.SceneObject.Transform
    if on then
        camParent = camT.Parent
        cam.Enabled = false
        camT:SetParent(rig.Transform, false)
    else
        camT:SetParent(camParent, true)
        cam.Enabled = true
    end
end

local function finish()
    if not playing then return end
    playing = false
    ui:SetActive(false)
    takeControl(false)
    OvikUtil.Log("cutscene: over (" .. (result or "skipped") .. "), the player has the hero again")
    local done = onDone
    onDone = nil
    if done ~= nil then done() end
end

local function onState(state)
    if state == "stop" then finish() end
end

local function bind()
    local map = {}
    ctrl:GetBindTrackNameMap(map)
    tracks = map
    local dialog = find("dialog").SceneObject
    ctrl:BindTrack({
        { BindObj = camT, Track = map.camera },
        { BindObj = find("fader").SceneObject, Track = map.fader },
        { BindObj = find("title").SceneObject, Track = map.title },
        { BindObj = dialog, Track = map.dialogue },
        { BindObj = find("npc1").SceneObject, Track = map.bubble },
        { BindObj = parts.glow, Track = map.effect },
        { BindObj = find("video_root").SceneObject, Track = map.video },
        { BindObj = find("spark_seq").SceneObject, Track = map.sequence },
    })
    OvikPTimelineCtrl.FillDialogueTrack(map.dialogue, withPortraits(DIALOGUE), TEXT_SPEED)
    OvikPTimelineCtrl.FillDialogueTrack(map.ending_win, withPortraits(ENDING_WIN), TEXT_SPEED)
    OvikPTimelineCtrl.FillDialogueTrack(map.ending_lose, withPortraits(ENDING_LOSE), TEXT_SPEED)
    if map.video ~= nil then OvikPTimelineCtrl.InitVideoTrack(map.video) end
    player:SetReferenceValue("tap", parts.tap.SceneObject)
    player:SetReferenceValue("mash", parts.mash.SceneObject)
end

local function build(template)
    local root = SceneObject.Find("bg_cavas")
    ui = template:Instantiate(root.Transform)
    ui.Name = "cutscene_ui"
    ui:SetActive(false)
    parts.tap = find("qte_tap").SceneObject:GetComponent(ClickQTE)
    label(find("qte_tap"), "点击!", 44, Color(0.15, 0.05, 0, 1))
    local mashT = find("qte_mash")
    local mash = mashT.SceneObject:GetComponent(ProgressiveQTE)
    mash.hideRoot = mashT:Find("root").SceneObject
    mash.failRoot = mashT:Find("fail").SceneObject
    mash.button = mashT:Find("root/btn").SceneObject:GetComponent(OvikButton)
    mash.progressBar = mashT:Find("root/bar").SceneObject:GetComponent(Image)
    mash.button.OnClick:AddListener(function() mash:OnButtonClick() end)
    mashT:Find("fail").SceneObject:GetComponent(TextExtend).text = "失败了……再来一次!"
    label(mashT:Find("root/btn"), "连击!", 44, Color(1, 0.95, 0.9, 1))
    parts.mash = mash
    -- The bar shows the progress by its width (it has no picture to fill).
    parts.bar = mash.progressBar
    parts.barRect = mashT:Find("root/bar")
    local skip = find("skip")
    label(skip, "跳过 ▶", 24, Color(1, 1, 1, 1))
    skip.SceneObject:GetComponent(OvikButton):SetTriggerCB(UIEventType.PointerClick, function() M.skip() end)
    parts.tap:RegisterExtraFunc(function() parts.tapped = true end)
    -- The mash's taps burst from a pool of ready effects (made when the interface first shows).
    local poolObj = find("qte_fx_pool").SceneObject
    local pool = poolObj:AddComponent(EffectPool)
    pool.effectPrefab = parts.tapFx
    pool.initialPoolSize = 12
    poolObj:SetActive(true)
    -- The spinner the sequence track shows around the tap button.
    local spin = parts.tapFx:Instantiate(find("spark_seq/sequence"))
    spin.Name = "spin"
    local spinRt = spin.Transform
    spinRt.AnchorMin = Vector2(0.5, 0.5)
    spinRt.AnchorMax = Vector2(0.5, 0.5)
    spinRt.AnchoredPosition = Vector2(0, 0)
    spinRt.SizeDelta = Vector2(320, 320)
    spin:SetActive(false)
    director = SceneObject("cutscene_director")
    player = director:AddComponent(TimelinePlayer)
    player.Asset = asset
    ctrl = director:AddComponent(OvikPTimelineCtrl)
    ctrl:AddStateChgCB(onState)
    rig = SceneObject("cutscene_rig")
    OvikUtil.Log("cutscene: ready (" .. string.format("%.1f", player.Duration) .. " s)")
end

-- Loads the templates one after the other (each names what failed), then builds the interface.
local LOADS = { { TIMELINE, "timeline", "the timeline" }, { GLOW, "glowTemplate", "the glow effect" },
    { TAP_FX, "tapFx", "the tap effect" }, { UI, "ui", "the interface" } }

function M.start(theLoader, theTown, theWorld)
    loader, town, world = theLoader, theTown, theWorld
    local loaded = {}
    local function step(i)
        if i > #LOADS then
            asset = loaded.timeline
            parts.glowTemplate, parts.tapFx = loaded.glowTemplate, loaded.tapFx
            build(loaded.ui)
            return
        end
        local path, key, what = LOADS[i][1], LOADS[i][2], LOADS[i][3]
        loader:LoadAsync(path, function(a)
            if a == nil then
                OvikUtil.LogError("cutscene: " .. what .. " did not load")
                return
            end
            loaded[key] = a
            step(i + 1)
        end)
    end
    step(1)
end

function M.ready() return ctrl ~= nil and town.hero() ~= nil and world.presenterReady and world.hero ~= nil end

function M.isPlaying() return playing end

function M.play(done)
    if playing then
        onDone = done
        return true
    end
    if not M.ready() then
        OvikUtil.LogWarning("cutscene: not ready to play yet")
        return false
    end
    M.autoPlay = false
    onDone = done
    playing = true
    result = nil
    parts.tapped, parts.tapWait, parts.fails, parts.failShown = false, 0, 0, false
    parts.tapSeen, parts.mashSeen = false, false
    ui:SetActive(true)
    placeCast()
    takeControl(true)
    bind()
    ctrl:Play()
    OvikUtil.Log("cutscene: playing")
    return true
end

function M.skip()
    if not playing then return end
    OvikUtil.Log("cutscene: skipped at " .. string.format("%.1f", player.Time) .. " s")
    ctrl:Stop()
    finish()
end

-- The ending follows the two events: a quick tap and a mash won at the first try win the elder's praise.
local function chooseEnding()
    local win = parts.tapped and parts.fails == 0
    result = win and "won" or "lost"
    ctrl:BindTrack({ { BindObj = find("dialog").SceneObject, Track = win and tracks.ending_win or tracks.ending_lose } })
    OvikUtil.Log("cutscene: the quick-time events were " .. result)
end

local function watchEvents(dt)
    local tap = parts.tap.SceneObject
    if tap.ActiveSelf then
        parts.tapSeen = true
        parts.tapWait = parts.tapWait + dt
        if parts.tapWait > M.tapPatience then parts.tap:CompleteQTE() end
    end
    local mash = parts.mash
    local mashObj = mash.SceneObject
    if mashObj.ActiveSelf then
        parts.mashSeen = true
        local failing = mash.failRoot.ActiveSelf
        if failing and not parts.failShown then parts.fails = parts.fails + 1 end
        parts.failShown = failing
        -- Given up for the player on a running attempt (a failed one takes no more taps).
        if parts.fails >= M.mashTries and not failing and mash.button.Interactable then mash:CompleteQTE() end
        local f = math.min(parts.bar.FillAmount, 1)
        parts.barRect.SizeDelta = Vector2(510 * f, 22)
    elseif parts.mashSeen and result == nil then
        chooseEnding()
    end
end

function M.update(dt)
    if ctrl == nil then return end
    if not playing then
        if M.autoPlay and not OvikDevRoad.IsOn and M.ready() then M.play(nil) end
        return
    end
    if Input.GetKeyDown(KeyCode.Escape) then
        M.skip()
        return
    end
    watchEvents(dt)
end

-- The scripted road's part: a screenshot at each main moment, taps on the two events.
function M.road(shot, sleep, tap)
    local function waitTime(t)
        local guard = 0
        while playing and player.Time < t and guard < 60 do
            sleep(0.1)
            guard = guard + 0.1
        end
    end
    waitTime(6.5)
    shot("08b-cutscene-dialogue")
    waitTime(12.9)
    shot("08c-cutscene-bubble")
    waitTime(15.2)
    shot("08d-cutscene-video")
    local function waitFor(cond)
        local guard = 0
        while playing and not cond() and guard < 30 do
            sleep(0.05)
            guard = guard + 0.05
        end
    end
    waitFor(function() return parts.tap.SceneObject.ActiveSelf and player.Time > 17.6 end)
    shot("08e-cutscene-tap")
    tap(parts.tap.SceneObject.Transform)
    waitFor(function() return parts.mash.SceneObject.ActiveSelf and parts.mash.button.Interactable end)
    for _ = 1, 6 do tap(parts.mash.button.SceneObject.Transform) end
    shot("08f-cutscene-mash")
    for _ = 1, 40 do
        if not parts.mash.SceneObject.ActiveSelf then break end
        if parts.mash.button.Interactable then tap(parts.mash.button.SceneObject.Transform) else sleep(0.1) end
    end
    waitTime(24.6)
    shot("08g-cutscene-ending")
    waitTime(26.2)
    shot("08h-cutscene-fade")
end

return M
