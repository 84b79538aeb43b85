/*
 * Runs the Lua settings module against a real pipeline asset and engine scene, and checks the
 * results from C#. The constructor loads the asset, adds an event system, registers the client
 * bindings, makes the game's modules available to require and keeps the settings module in a Lua
 * global. The tests then send short scripts through Run and compare what Lua returns with the
 * asset's quality level and the scene objects.
 */
using Client.Pipeline;
using Client.Tests.Pipeline;
using Client.UI;
using Engine;
using Engine.Rendering;
using Engine.Scripting;
using Engine.UI;
using Xunit;

namespace Client.Tests.UI;

/// <summary>The game's settings screen (content/src/game/settings.lua) driven through its script API, as a scripted run drives it.</summary>
public class SettingsScreenScriptTests : IDisposable
{
    private readonly EngineSandbox _sandbox = new("settings");
    private readonly ScriptState _lua = new();
    private readonly ZynRenderPipelineAsset _asset;

    public SettingsScreenScriptTests()
    {
        _asset = PipelineAssetLoader.Load(Path.Combine(RepoPaths.Root, "content", "assets"));
        GraphicsSettings.RenderPipelineAsset = _asset;
        // A known starting level, different from those the tests choose, so both a switch and a
        // refused change can be seen.
        _asset.SetQualityLevel(QualityLevel.Medium, true);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        ClientScriptBindings.RegisterAll(_lua);
        // The state reads no files itself: the game's modules are handed to require as the package would serve them.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepoPaths.Root, "content", "src", "game"), "*.lua"))
        {
            // Passing the file through a global avoids quoting its text inside the Lua code. Here
            // load only compiles the module; it runs at its first require, so the order of the
            // files does not matter even when modules require each other.
            _lua.SetGlobal("source", File.ReadAllText(file));
            _lua.DoString($"package.preload['game.{Path.GetFileNameWithoutExtension(file)}'] = load(source, '=game')", "=setup");
        }
        _lua.DoString("settings = require('game.settings')", "=setup");
    }

    public void Dispose()
    {
        // The pipeline asset is a static setting, so it is cleared here and does not carry over
        // into later tests.
        GraphicsSettings.RenderPipelineAsset = null;
        _lua.Dispose();
        _sandbox.Dispose();
    }

    /// <summary>
    /// Gives the first value the script returns, or null if it returns none, as with a plain
    /// settings.open().
    /// </summary>
    private object? Run(string code) => _lua.DoString(code, "=test").FirstOrDefault();

    [Theory]
    [InlineData("high", QualityLevel.High)]
    [InlineData("low", QualityLevel.Low)]
    public void Set_quality_switches_the_pipeline_level(string level, QualityLevel expected)
    {
        Assert.Equal(true, Run($"return settings.setQuality('{level}')"));

        Assert.Equal(expected, _asset.qualityLevel);
        Assert.Equal(level, Run("return settings.quality()"));
    }

    /// <summary>
    /// The argument is pasted in as Lua source, so a string needs its own quotes, while 2 and nil
    /// arrive as a number and as nil. All three must return false and log an error instead of
    /// raising one.
    /// </summary>
    [Theory]
    [InlineData("'ultra'")]
    [InlineData("2")]
    [InlineData("nil")]
    public void An_unknown_quality_is_refused_and_changes_nothing(string level)
    {
        Assert.Equal(false, Run($"return settings.setQuality({level})"));

        Assert.Equal(QualityLevel.Medium, _asset.qualityLevel);
        Assert.Contains(_sandbox.Logged, l => l.Type == LogType.Error && l.Message.Contains("no quality"));
    }

    [Fact]
    public void Open_close_and_open_again_show_one_screen_with_the_chosen_level_marked()
    {
        Run("settings.setQuality('high'); settings.open()");
        var canvas = SceneObject.Find("settings_canvas")!;
        Assert.True((bool)Run("return settings.isOpen()")!);
        var panel = canvas.Transform.Find("settings_panel")!;
        Assert.NotNull(panel.Find("clear_cache")?.SceneObject.GetComponent<OvikButton>());
        Assert.NotNull(panel.SceneObject.GetComponent<CacheClear>());
        var high = panel.Find("quality_high")!.SceneObject.GetComponent<Image>()!;
        var low = panel.Find("quality_low")!.SceneObject.GetComponent<Image>()!;
        Assert.NotEqual(high.Color, low.Color);
        var chosen = high.Color;

        // Closing only deactivates the canvas. Opening again must reuse it, which is why the count
        // below includes inactive objects: a second, hidden canvas would be found too.
        Run("settings.close()");
        Assert.False(canvas.ActiveSelf);
        Assert.False((bool)Run("return settings.isOpen()")!);

        Run("settings.setQuality('low'); settings.open()");
        Assert.True(canvas.ActiveSelf);
        Assert.Single(SceneObject.FindAll<Canvas>(true), c => c.SceneObject.Name == "settings_canvas");
        // The mark is a colour. The one that high had while chosen must move to low, and high must
        // lose it.
        Assert.Equal(chosen, low.Color);
        Assert.NotEqual(chosen, high.Color);
    }

    [Fact]
    public void The_close_button_closes_the_screen()
    {
        Run("settings.open()");
        var close = SceneObject.Find("settings_canvas")!.Transform.Find("settings_panel/close")!.SceneObject.GetComponent<OvikButton>()!;

        // Calls the button's click handler directly, so the test covers the link from the button
        // to the Lua close function without any pointer position or raycast.
        close.OnPointerClick(new PointerEventData(null));

        Assert.False((bool)Run("return settings.isOpen()")!);
    }
}
