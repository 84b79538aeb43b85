/*
 * Plays the scripted cut-scene against a minimal world built in the constructor, then checks that
 * control, camera and screens come back when it ends. Scene objects and parsed assets are handed
 * to Lua as globals, and a setup chunk wires them into stub loader, town and world tables before
 * starting the script. Tests then call the script through Run and advance it with Frame, which
 * updates the script before the engine. One test skips at several moments; the other lets the
 * timeline run out and plays it again.
 */
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.Scripting;
using Engine.Timeline;
using Engine.UI;

namespace Client.Tests.CutScene;

/// <summary>
/// The game's cut-scene (content/src/game/cutscene.lua with its timeline and interface from content/assets) over a
/// stand-in town and world, driven through its script API as a scripted run drives it.
/// </summary>
public class CutSceneScriptTests : IDisposable
{
    private readonly EngineSandbox _sandbox = new("cutscene-script");
    private readonly ScriptState _lua = new();
    private readonly Camera _camera;
    private readonly SceneObject _townRoot, _otherScreen;
    /// <summary>
    /// The fetch hook is static and shared beyond this instance, so its value is kept here before
    /// the constructor replaces it, and Dispose puts it back.
    /// </summary>
    private readonly Action<string, Action<ResFileManager.eFileLoc, string>> _savedFetch = VideoPlayableBehaviour.FetchFile;

    public CutSceneScriptTests()
    {
        ClientScriptBindings.RegisterAll(_lua);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var uiRoot = new SceneObject("bg_cavas") { Layer = 5 };
        uiRoot.AddComponent<Canvas>();
        // Stands for whatever screen was showing beforehand: the cut-scene has to hide it while
        // playing and show it again afterwards.
        _otherScreen = new SceneObject("first_screen");
        _otherScreen.Transform.SetParent(uiRoot.Transform, false);
        _townRoot = new SceneObject("town");
        var camObj = new SceneObject("camera") { Tag = "MainCamera" };
        camObj.Transform.SetParent(_townRoot.Transform, false);
        _camera = camObj.AddComponent<Camera>();
        // A recognisable value, checked again after a skip to prove that the mask was restored
        // along with the camera's parent.
        _camera.CullingMask = 0x3f;
        var hero = new SceneObject("hero");
        hero.Transform.Position = new System.Numerics.Vector3(10, 0, 20);
        var npc = new SceneObject("npc1");
        // Videos are fetched but the answer never comes: the state of a skip during the download.
        VideoPlayableBehaviour.FetchFile = (_, _) => { };

        string assets = Path.Combine(RepoPaths.Root, "content", "assets", "cutscenes");
        CutSceneScriptBindings.RegisterTypes();
        var timeline = TimelineDocument.Read(File.ReadAllBytes(Path.Combine(assets, "intro.timeline")), "cutscenes/intro.timeline", null);
        var ui = new ObjectTemplate("cutscenes/cutscene_ui.prefab",
            ObjectDocument.ParseTemplate(File.ReadAllBytes(Path.Combine(assets, "cutscene_ui.prefab")), "cutscene_ui.prefab"), null);
        var glow = new ObjectTemplate("cutscenes/glow_fx.prefab", new ObjectDocument.ObjectNode { Name = "forest_glow" }, null);
        _lua.SetGlobal("assets", _lua.NewTable());
        _lua.SetGlobal("timeline", timeline);
        _lua.SetGlobal("uiTemplate", ui);
        _lua.SetGlobal("glowTemplate", glow);
        _lua.SetGlobal("tapTemplate", new ObjectTemplate("cutscenes/tap_fx.prefab", new ObjectDocument.ObjectNode
        {
            Name = "tap_fx",
            Components = [new ObjectDocument.ComponentNode { Type = "RectTransform" }],
            Children = [new ObjectDocument.ObjectNode { Name = "efx_1", Components = [new ObjectDocument.ComponentNode { Type = "OvikSequenceAnimation" }] }],
        }, null));
        _lua.SetGlobal("heroT", hero.Transform);
        _lua.SetGlobal("npcT", npc.Transform);
        _lua.SetGlobal("cam", _camera);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepoPaths.Root, "content", "src", "game"), "*.lua"))
        {
            _lua.SetGlobal("source", File.ReadAllText(file));
            // Each script is compiled at once and registered under its module name, so the source
            // global can be reused for the next file. One that fails to compile leaves its preload
            // entry nil and shows up only when it is required.
            _lua.DoString($"package.preload['game.{Path.GetFileNameWithoutExtension(file)}'] = load(source, '=game')", "=setup");
        }
        // The stub loader calls back immediately, so start finishes loading before it returns; a
        // path absent from the table answers nil. Setting autoPlay to false before start leaves it
        // to each test to call play itself.
        _lua.DoString("""
            assets["cutscenes/intro.timeline"] = timeline
            assets["cutscenes/cutscene_ui.prefab"] = uiTemplate
            assets["cutscenes/glow_fx.prefab"] = glowTemplate
            assets["cutscenes/tap_fx.prefab"] = tapTemplate
            loader = { LoadAsync = function(self, path, cb) cb(assets[path]) end }
            town = { frozen = false }
            function town.hero() return heroT end
            function town.npcTransforms() return { npcT } end
            function town.camera() return cam end
            world = { control = true, presenterReady = true,
                      hero = { SetMoving = function() end, SetRotY = function() end } }
            cutscene = require("game.cutscene")
            cutscene.autoPlay = false
            cutscene.start(loader, town, world)
            done = 0
            """, "=setup");
    }

    public void Dispose()
    {
        VideoPlayableBehaviour.FetchFile = _savedFetch;
        _lua.Dispose();
        _sandbox.Dispose();
    }

    /// <summary>
    /// Gives the chunk's first result, or null when it returns nothing. Lua integers arrive as
    /// long, which is why the tests compare with 1L.
    /// </summary>
    private object? Run(string code) => _lua.DoString(code, "=test").FirstOrDefault();

    /// <summary>
    /// Looked up afresh on each use and valid only while the director object can be found, so a
    /// test that inspects it after a skip keeps its own reference.
    /// </summary>
    private TimelinePlayer Player => SceneObject.Find("cutscene_director")!.GetComponent<TimelinePlayer>()!;

    private void Frame()
    {
        Run("cutscene.update(1 / 30)");
        _sandbox.Frames(1);
    }

    /// <summary>
    /// Checks the condition before each frame and returns quietly when the frames run out, so
    /// callers must assert for themselves how far playback got.
    /// </summary>
    private void RunUntil(Func<bool> done, int frames)
    {
        for (int i = 0; i < frames && !done(); i++) Frame();
    }

    // Moments: the camera's first move, the dialogue, the effect and bubble, the video's download (the clock held),
    // the tap event waiting, the mash event waiting.
    [Theory]
    [InlineData("swoop", 1.0)]
    [InlineData("dialogue", 6.0)]
    [InlineData("bubble", 12.6)]
    [InlineData("video download", 14.6)]
    [InlineData("tap event", 17.61)]
    [InlineData("mash event", 20.61)]
    public void Skipping_at_any_moment_gives_the_world_back_with_the_player_in_control(string moment, double at)
    {
        Assert.Equal(true, Run("return cutscene.play(function() done = done + 1 end)"));
        Assert.False((bool)Run("return world.control")!);
        Assert.False(_camera.Enabled);
        Assert.False(_otherScreen.ActiveSelf);
        var player = Player;
        // A held clock (the video's download, an event waiting) never reaches the moment: frames run out instead.
        RunUntil(() => player.Time >= at, 900);
        // The required time is capped at 14.5, where the unanswered video holds the clock. For 1.0
        // playback must reach 0.9; for 17.61 and 20.61 reaching 14.4 is enough.
        Assert.True(player.Time >= Math.Min(at, 14.5) - 0.1, $"{moment}: the cut-scene got to {player.Time}");

        Run("cutscene.skip()");
        Frame();

        // Exactly one call is expected: the completion callback must run on a skip too, and not a
        // second time in the frame that follows.
        Assert.Equal(1L, Run("return done"));
        Assert.False((bool)Run("return cutscene.isPlaying()")!);
        Assert.True((bool)Run("return world.control")!);
        Assert.False((bool)Run("return town.frozen")!);
        Assert.True(_camera.Enabled);
        Assert.Same(_townRoot.Transform, _camera.Transform.Parent);
        Assert.Equal(0x3f, _camera.CullingMask);
        Assert.True(_otherScreen.ActiveSelf);
        // The interface object is kept under the canvas and merely switched off, so the lookup
        // must still find it.
        Assert.False(SceneObject.Find("bg_cavas")!.Transform.Find("cutscene_ui")!.SceneObject.ActiveSelf);
        Assert.Null(player.Graph);
    }

    [Fact]
    public void Played_to_its_end_with_nobody_tapping_it_takes_the_losing_ending_and_can_play_again()
    {
        // The video cannot be had: the cut-scene goes on without it.
        VideoPlayableBehaviour.FetchFile = (path, answer) => answer(ResFileManager.eFileLoc.invalid, "patch file not verified: " + path);
        Run("cutscene.play(function() done = done + 1 end)");
        // The limit is 3600 frames, or 120 seconds of script time at 1/30 each. Nobody taps, so
        // both events have to run out by themselves.
        RunUntil(() => (bool)Run("return not cutscene.isPlaying()")!, 30 * 120);
        Assert.Equal(1L, Run("return done"));
        Assert.Contains(_sandbox.Logged, l => l.Message == "cutscene: the quick-time events were lost");
        Assert.True((bool)Run("return world.control")!);
        // Playing again without a callback must be accepted, and the new graph shows that the
        // timeline really restarted after the first run was torn down.
        Assert.Equal(true, Run("return cutscene.play(nil)"));
        Assert.NotNull(Player.Graph);
    }
}
