-- The scripted road: with the App's "--dev --road DIR", the game plays itself the way a player would (the first
-- screen's button, the settings screen and its quality switch, the widgets, a walk and a fight in the town, the
-- cut-scene and its quick-time events, back to the world), pressing simulated keys and buttons and saving a
-- screenshot of each step in DIR on its first loop. It loops as the App asks; each loop's end is reported so the
-- App can sample what the process holds.
local R = {}

local co
local loop = 0

local function optional(name)
    local ok, m = pcall(require, name)
    if ok then return m end
    return nil
end

-- Waits for the given seconds of game time.
local function sleep(seconds)
    local t = 0
    while t < seconds do t = t + coroutine.yield() end
end

-- Waits until cond() holds, at most timeout seconds; says so in the log when it gave up.
local function waitFor(what, cond, timeout)
    local t = 0
    while not cond() do
        if t > timeout then
            if what ~= nil then OvikUtil.LogWarning("road: gave up waiting for " .. what) end
            return false
        end
        t = t + coroutine.yield()
    end
    return true
end

-- The picture is taken at the end of the frame, so the step waits a frame before it changes anything.
local function shot(name)
    if loop == 1 and OvikDevRoad.Screenshot(name) then coroutine.yield() end
end

local function step(name)
    OvikUtil.Log(string.format("road: loop %d, %s", loop, name))
end

-- A press and release on a UI element, one frame apart, as a tap.
local function tap(rectTransform)
    if rectTransform == nil or rectTransform.SceneObject == nil then return false end
    OvikDevRoad.PressOn(rectTransform, true)
    coroutine.yield()
    coroutine.yield()
    OvikDevRoad.PressOn(rectTransform, false)
    coroutine.yield()
    return true
end

local function hold(key, seconds)
    OvikDevRoad.Key(key, true)
    sleep(seconds)
    OvikDevRoad.Key(key, false)
end

local function play(game)
    local firstscreen = game.firstscreen
    local settings = optional("game.settings")
    local cutscene = optional("game.cutscene")

    step("title")
    waitFor("the first screen", function() return firstscreen.button ~= nil end, 20)
    firstscreen.show()
    sleep(1)
    shot("01-title")
    if firstscreen.button ~= nil then tap(firstscreen.button.SceneObject.Transform) end
    waitFor("the first screen to close", function() return not firstscreen.isOpen() end, 3)

    -- The settings screen, through the widget board's button as a player opens it.
    local board = optional("game.widgetboard")
    local boardButton = board ~= nil and board.panel ~= nil and board.panel:Find("settings_button") or nil
    if settings ~= nil and boardButton ~= nil then
        step("settings")
        -- A name plate of the world's overlay can pass over the board's button and take the tap: tap again, as a
        -- player would, once it has walked on.
        local open = function() return settings.isOpen() end
        for attempt = 1, 8 do
            tap(boardButton)
            if waitFor(attempt == 8 and "the settings screen" or nil, open, 1) then break end
        end
    end
    if settings ~= nil and settings.isOpen() then
        sleep(0.8)
        shot("02-settings")
        tap(settings.panel:Find("quality_low"))
        sleep(1)
        shot("03-quality-low")
        tap(settings.panel:Find("quality_high"))
        sleep(1)
        shot("03b-quality-high")
        tap(settings.panel:Find("clear_cache"))
        local box
        waitFor("the cache-clear box", function()
            box = SceneObject.Find("msgbox_clearcache") or SceneObject.Find("msgbox_clearcache(Clone)")
            return box ~= nil
        end, 3)
        sleep(0.5)
        shot("04-cache-clear")
        -- No: the road keeps the local data it plays on.
        if box ~= nil then tap(box.Transform:Find("panel/btn_panel/btn_cancel")) end
        sleep(0.3)
        tap(settings.panel:Find("close"))
        waitFor("the settings screen to close", function() return not settings.isOpen() end, 3)
        sleep(0.5)
    end

    step("world")
    waitFor("the hero", function() return game.world.presenterReady and game.town.hero() ~= nil end, 30)
    sleep(1)
    shot("05-world")
    hold("W", 2.0)
    hold("D", 0.8)
    shot("06-walk")
    for _ = 1, 3 do
        OvikDevRoad.Key("Space", true)
        coroutine.yield()
        OvikDevRoad.Key("Space", false)
        sleep(0.7)
    end
    shot("07-fight")
    if game.boards ~= nil and game.boards.plates[1] ~= nil then tap(game.boards.plates[1]) end
    if game.boards ~= nil and game.boards.road ~= nil then game.boards.road(shot, sleep, tap) end
    hold("S", 1.5)
    hold("A", 0.8)

    if cutscene ~= nil and cutscene.play ~= nil then
        step("cut-scene")
        local done = false
        cutscene.play(function() done = true end)
        sleep(2)
        shot("08-cutscene")
        if cutscene.road ~= nil then cutscene.road(shot, sleep, tap) end
        if not waitFor("the cut-scene's end", function() return done end, 60) and cutscene.skip ~= nil then cutscene.skip() end
        sleep(1)
        shot("09-after-cutscene")
    end

    step("back in the world")
    hold("W", 1.0)
    shot("10-world-again")
    OvikDevRoad.ReleaseAll()
end

-- For the App's measure of the world's frame: the world up at the high quality level, the hero standing.
local function benchmark(game)
    waitFor("the first screen", function() return game.firstscreen.button ~= nil end, 20)
    game.firstscreen.close()
    local settings = optional("game.settings")
    if settings ~= nil and settings.setQuality ~= nil then settings.setQuality("high") end
    waitFor("the hero", function() return game.world.presenterReady and game.town.hero() ~= nil end, 30)
    sleep(2)
    OvikDevRoad.ReadyForBenchmark()
    while true do coroutine.yield() end
end

-- Starts the road when the App asked for it; game holds the game's modules.
function R.start(game)
    if not OvikDevRoad.IsOn then return false end
    if OvikDevRoad.Benchmark then
        co = coroutine.create(function() benchmark(game) end)
        return true
    end
    co = coroutine.create(function()
        while true do
            loop = loop + 1
            play(game)
            -- What a loop leaves behind is judged on live objects, not on garbage the collector has yet to reach.
            collectgarbage("collect")
            OvikDevRoad.LoopDone(loop)
            coroutine.yield()
        end
    end)
    OvikUtil.Log("road: playing by itself")
    return true
end

function R.update(dt)
    if co == nil or coroutine.status(co) == "dead" then return end
    local ok, err = coroutine.resume(co, dt)
    if not ok then
        OvikUtil.LogError("road: " .. tostring(err))
        OvikDevRoad.ReleaseAll()
        co = nil
    end
end

return R
