/*
 * Checks the development hooks that let a script play the game: when they are refused, how names
 * become keys or screenshots, and where a press on a UI element lands. The tests hand their own
 * simulated input to Enable and read the same object afterwards to see what a hook did. The last
 * test leaves the hooks aside and checks how OverlaidInput merges that input with the window's.
 */
using System.Numerics;
using Client.Host;
using Engine;
using Engine.UI;

namespace Client.Tests.Host;

/// <summary>The scripted road's hooks: refused outside "--dev --road", simulated input and plain screenshot names when on.</summary>
[Collection("engine")]
public sealed class OvikDevRoadTests : IDisposable
{
    private readonly EngineSandbox _sandbox = new("devroad");
    private readonly SimulatedInput _input = new();

    public void Dispose()
    {
        // The road and the development setting are static, so both are turned off here or they
        // would stay on for the next test.
        OvikDevRoad.Disable();
        Application.IsDevelopmentBuild = false;
        _sandbox.Dispose();
    }

    private void TurnOn(string? shots = null)
    {
        Application.IsDevelopmentBuild = true;
        OvikDevRoad.Enable(_input, shots, loops: 1);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Everything_is_refused_unless_both_the_development_setting_and_the_road_are_on(bool dev, bool road)
    {
        Application.IsDevelopmentBuild = dev;
        // Each case meets just one of the two conditions. The hooks must then return false, leave
        // the input untouched and log a warning.
        if (road) OvikDevRoad.Enable(_input, null, 1);

        Assert.False(OvikDevRoad.IsOn);
        Assert.False(OvikDevRoad.Key("W", true));
        Assert.False(OvikDevRoad.Press(10, 10, true));
        Assert.False(OvikDevRoad.Screenshot("title"));
        Assert.False(_input.IsKeyDown(KeyCode.W));
        Assert.False(_input.IsMouseButtonDown(0));
        Assert.Contains(_sandbox.LinesOf(LogType.Warning), l => l.Contains("the road is off"));
    }

    [Theory]
    [InlineData("W", KeyCode.W)]
    [InlineData("space", KeyCode.Space)]
    [InlineData("Escape", KeyCode.Escape)]
    public void Keys_are_pressed_and_released_by_name(string name, KeyCode key)
    {
        // The "space" case shows that a name need not match the case of the KeyCode member.
        TurnOn();
        Assert.True(OvikDevRoad.Key(name, true));
        Assert.True(_input.IsKeyDown(key));
        OvikDevRoad.ReleaseAll();
        Assert.False(_input.IsKeyDown(key));
    }

    [Theory]
    [InlineData("NoSuchKey")]
    [InlineData("99999")]
    public void An_unknown_key_is_refused(string name)
    {
        // .NET can parse a numeric string into an enum value that no member has, so "99999" checks
        // that digits don't slip through as a key.
        TurnOn();
        Assert.False(OvikDevRoad.Key(name, true));
        Assert.Contains(_sandbox.LinesOf(LogType.Warning), l => l.Contains($"no key named \"{name}\""));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("sub/title")]
    [InlineData(".hidden")]
    [InlineData("")]
    public void A_screenshot_name_that_is_not_a_plain_file_name_is_refused(string name)
    {
        // A folder is passed so that a missing one is not the reason for the refusal. The names
        // cover climbing out, a subfolder, a leading dot and an empty name.
        string folder = Path.Combine(_sandbox.Root, "shots");
        TurnOn(folder);
        Assert.False(OvikDevRoad.Screenshot(name));
    }

    [Fact]
    public void Pressing_on_an_overlay_element_presses_its_centre()
    {
        TurnOn();
        Screen.SetSize(800, 600);
        var root = new SceneObject("root");
        root.AddComponent<Canvas>();
        var button = new SceneObject("button");
        var rt = button.AddComponent<RectTransform>();
        rt.SetParent(root.Transform, false);
        // With anchors and pivot at zero, the button's lower left corner sits at (100, 50). Its
        // size of 40 by 20 puts the centre at (120, 60), where the press must land.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(100, 50);
        rt.SizeDelta = new Vector2(40, 20);
        // No frame runs in this test, so the layout is brought up to date by hand before the press
        // reads it.
        Canvas.ForceUpdateCanvases();

        Assert.True(OvikDevRoad.PressOn(rt, true));

        Assert.True(_input.IsMouseButtonDown(0));
        Assert.Equal(new Vector2(120, 60), _input.MousePosition);
    }

    [Fact]
    public void The_overlay_takes_the_pointer_from_its_press_until_the_mouse_moves_and_adds_its_keys_to_the_window()
    {
        var window = new SimulatedInput { MousePosition = new Vector2(5, 5) };
        window.SetKey(KeyCode.A, true);
        var overlaid = new OverlaidInput(window, _input);
        _input.MousePosition = new Vector2(300, 200);
        _input.SetKey(KeyCode.W, true);

        // Until the overlay presses, its position is ignored, while keys from both inputs count.
        Assert.Equal(new Vector2(5, 5), overlaid.MousePosition);
        Assert.True(overlaid.IsKeyDown(KeyCode.A) && overlaid.IsKeyDown(KeyCode.W));

        _input.SetMouseButton(0, true);
        window.SetMouseButton(1, true);
        Assert.Equal(new Vector2(300, 200), overlaid.MousePosition);
        Assert.True(overlaid.IsMouseButtonDown(0));
        // While the overlay holds the pointer, the window's own buttons are hidden as well as its
        // position.
        Assert.False(overlaid.IsMouseButtonDown(1));

        // The release lands where the press was, until the window's mouse moves.
        _input.SetMouseButton(0, false);
        window.SetMouseButton(1, false);
        Assert.Equal(new Vector2(300, 200), overlaid.MousePosition);
        // One pixel of movement is enough to give the pointer back to the window.
        window.MousePosition = new Vector2(6, 5);
        Assert.Equal(new Vector2(6, 5), overlaid.MousePosition);
    }
}
