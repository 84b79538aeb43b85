-- The game's entry module as the patch ships it: the built-in one, plus what the patch brings.
local M = {}
local town = require("game.town")
local boards = require("game.boards")

local firstscreen = require("game.firstscreen")
local widgets = require("game.widgets")
local post = require("game.post")
local portrait = require("game.portrait")
local video = require("game.video")

local frames = 0
local world = require("game.world")
local fx = require("game.fx")
local road = require("game.road")
local grade = require("game.grade")
local posteffects = require("game.posteffects")
local cutscene = require("game.cutscene")
local sound = require("game.sound")

-- Reads the bundle list, then loads the crate model from its bundle (with the bundles it needs) and shows it.
local function showCrate()
    local loader = ABLoader.Instance()
    loader:Init(function(ok)
        if not ok then
            OvikUtil.LogError("game: the bundle list could not be read")
            return
        end
        firstscreen.open(loader)
        widgets.open(loader)
        portrait.open(loader)
        video.open()
        loader:LoadAsync("models/crate.gltf", function(template)
            if template == nil then
                OvikUtil.LogError("game: the crate did not load")
                return
            end
            M.crate = template:Instantiate(nil)
            OvikUtil.Log("game: showing " .. template.Name .. " from its bundle")
        end)
        town.start(loader)
        boards.start()
        world.start(loader, town)
        fx.start(loader, world)
        cutscene.start(loader, town, world)
        sound.start()
        grade.start(loader)
        loader:LoadAsyncAudio("sounds/click.wav", function(clip)
            if clip ~= nil then OvikUtil.Log("game: loaded sound of " .. clip.Samples .. " samples") end
            loader:UnLoadAsset("sounds/click.wav")
        end)
        -- The start-up chime, through the audio manager's one-shot source.
        local audio = OvikGameMain.GetOvikAudioMgr()
        if audio ~= nil then audio:PlayOneShot("sounds/click.wav") end
        loader:LoadAsyncSprite("sprites/logo.png", function(sprite)
            if sprite ~= nil then OvikUtil.Log("game: loaded sprite " .. sprite.Name) end
        end)
    end)
end

function M.start()
    post.start()
    local info = require("patch.patchinfo")
    print("game started (patch " .. info.version .. ")")
    ResFileManager.ReadAllTextAsync("data/patchnotes.txt", function(text, err)
        if text ~= nil then
            print("patch notes: " .. text:match("[^\n]*"))
        else
            print("patch notes unavailable: " .. tostring(err))
        end
    end)
    showCrate()
    road.start({ firstscreen = firstscreen, town = town, world = world, boards = boards })
    posteffects.start(town)
    GUpdate = function()
        frames = frames + 1
        town.update(Time.DeltaTime)
        boards.update(town, world)
        world.update(Time.DeltaTime)
        fx.update(Time.DeltaTime)
        road.update(Time.DeltaTime)
        posteffects.update()
        cutscene.update(Time.DeltaTime)
    end
end

return M
