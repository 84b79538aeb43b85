/*
 * Checks how a background scales itself to the screen when the static screenResolutionChanged
 * event is raised. Make puts the component on a rectangle under the environment's canvas and sets
 * its mode; a test then sets the screen size, raises the event and reads the local scale. The
 * event outlives a test, so listener counts are compared with one taken at the start.
 */
using System.Numerics;
using Client.UI;
using Engine;
using Engine.UI;
using Xunit;

namespace Client.Tests.UI;

public class BGScreenAdaptTests : IDisposable
{
    private readonly UIEventTestEnv _env = new();

    public void Dispose() => _env.Dispose();

    private BGScreenAdapt Make(Vector2 size, BGScreenAdapt.Mode mode)
    {
        var rt = _env.Element<RectTransform>("bg", null, new Vector2(100, 100), size);
        var fit = rt.SceneObject.AddComponent<BGScreenAdapt>();
        fit.mode = mode;
        return fit;
    }

    /// <summary>
    /// Each axis gives a ratio: screen size / canvas scale / background size. FullScreen takes the
    /// larger and NoShield the smaller, so 2400 x 1080 gives 1.80 by width and 1.44 by height. With
    /// canvas scale 2 the width ratio is 1200 / 1334.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 1f, BGScreenAdapt.Mode.FullScreen, 2400f / 1334f)]
    [InlineData(2400, 1080, 1f, BGScreenAdapt.Mode.NoShield, 1080f / 750f)]
    [InlineData(1024, 768, 1f, BGScreenAdapt.Mode.FullScreen, 768f / 750f)]
    [InlineData(1024, 768, 1f, BGScreenAdapt.Mode.NoShield, 1024f / 1334f)]
    [InlineData(1334, 750, 1f, BGScreenAdapt.Mode.FullScreen, 1f)]
    [InlineData(1334, 750, 1f, BGScreenAdapt.Mode.NoShield, 1f)]
    [InlineData(1024, 768, 1f, BGScreenAdapt.Mode.AlwaybyWidth, 1024f / 1334f)]
    [InlineData(2400, 1080, 1f, BGScreenAdapt.Mode.AlwaysbyHeight, 1080f / 750f)]
    [InlineData(2400, 1080, 2f, BGScreenAdapt.Mode.FullScreen, 1200f / 1334f)]
    public void The_background_scales_by_width_or_height_as_its_mode_and_the_screen_say(int width, int height, float canvasScale, BGScreenAdapt.Mode mode, float expected)
    {
        _env.Canvas.ScaleFactor = canvasScale;
        var fit = Make(new Vector2(1334, 750), mode);
        Screen.SetSize(width, height);

        BGScreenAdapt.screenResolutionChanged.Invoke();
        // The second call shows that the scale is worked out afresh and not multiplied onto the
        // last one.
        BGScreenAdapt.screenResolutionChanged.Invoke();

        Assert.Equal(expected, fit.Transform.LocalScale.X, 5);
        Assert.Equal(new Vector3(fit.Transform.LocalScale.X), fit.Transform.LocalScale);
    }

    [Fact]
    public void A_mode_out_of_range_changes_nothing()
    {
        var fit = Make(new Vector2(1334, 750), (BGScreenAdapt.Mode)7);
        fit.Transform.LocalScale = Vector3.One;
        Screen.SetSize(2400, 1080);

        BGScreenAdapt.screenResolutionChanged.Invoke();

        Assert.Equal(Vector3.One, fit.Transform.LocalScale);
    }

    [Fact]
    public void A_stretched_background_with_no_size_delta_keeps_its_last_scale_instead_of_an_infinite_one()
    {
        var fit = Make(new Vector2(1334, 750), BGScreenAdapt.Mode.AlwaybyWidth);
        // 2668 / 1334 gives the scale of 2 that must survive the next event.
        Screen.SetSize(2668, 750);
        BGScreenAdapt.screenResolutionChanged.Invoke();
        Assert.Equal(2f, fit.Transform.LocalScale.X, 5);

        var rt = (RectTransform)fit.Transform;
        // Stretched anchors with a zero size delta leave no width to divide by, so the component
        // must warn and keep its scale.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        BGScreenAdapt.screenResolutionChanged.Invoke();

        Assert.Equal(new Vector3(2f), fit.Transform.LocalScale);
        Assert.Contains(_env.Sandbox.Logged, l => l.Message.Contains("BGScreenAdapt") && l.Type == LogType.Warning);
    }

    [Fact]
    public void Without_a_canvas_it_logs_once_and_neither_listens_nor_scales()
    {
        int before = BGScreenAdapt.screenResolutionChanged.ListenerCount;
        var obj = new SceneObject("loose");
        obj.AddComponent<RectTransform>().SizeDelta = new Vector2(10, 10);
        var fit = obj.AddComponent<BGScreenAdapt>();

        BGScreenAdapt.screenResolutionChanged.Invoke();
        // Switching the component off and on must neither add a listener nor log the error a
        // second time.
        fit.Enabled = false;
        fit.Enabled = true;

        Assert.Equal(before, BGScreenAdapt.screenResolutionChanged.ListenerCount);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
        Assert.Single(_env.Sandbox.Logged, l => l.Message == "没有找到父Canvas!!!" && l.Type == LogType.Error);
    }

    [Fact]
    public void A_destroyed_background_stops_listening()
    {
        int before = BGScreenAdapt.screenResolutionChanged.ListenerCount;
        var fit = Make(new Vector2(1334, 750), BGScreenAdapt.Mode.FullScreen);
        Assert.Equal(before + 1, BGScreenAdapt.screenResolutionChanged.ListenerCount);

        EngineObject.Destroy(fit.SceneObject);
        // The frame lets the destroy take effect before the listeners are counted.
        _env.Sandbox.Frames(1);
        BGScreenAdapt.screenResolutionChanged.Invoke();

        Assert.Equal(before, BGScreenAdapt.screenResolutionChanged.ListenerCount);
    }
}
