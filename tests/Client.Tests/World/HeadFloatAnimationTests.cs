/*
 * Checks the timing, placement and fading of UI elements that float over a world point.
 * RunAnimation2 puts an element into a static table, and OvikHeadFloatAnimation.UpdateAll then
 * advances the running ones by the seconds passed in, so these tests control time directly instead
 * of stepping frames. As the table is shared, ResetAll clears it before and after each test.
 * Placement goes through the camera tagged as main, if there is one, onto a 1280 x 720 canvas.
 */
using System.Numerics;
using Client.Scripting;
using Client.World;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Client.Tests.World;

/// <summary>Head-float animations: timing, the table the host advances, placement through the main camera.</summary>
public class HeadFloatAnimationTests : IDisposable
{
    private readonly EngineSandbox _env = new("head-float");

    /// <summary>
    /// An element left running by an earlier test would still be advanced by UpdateAll and would
    /// upset RunningCount.
    /// </summary>
    public HeadFloatAnimationTests()
    {
        OvikHeadFloatAnimation.ResetAll();
        Screen.SetSize(1280, 720);
    }

    public void Dispose()
    {
        OvikHeadFloatAnimation.ResetAll();
        _env.Dispose();
    }

    /// <summary>
    /// The timings are assigned before Recreate, so the Duration and ColorDelay that tests read
    /// belong to these values. A test that changes timings later should call Recreate again. White
    /// gives the fade a known starting alpha of 1.
    /// </summary>
    private static OvikHeadFloatAnimation Element(float moveDuration = 0.5f, float moveDelay = 0.2f, float scaleDuration = 0.4f, float scaleDelay = 0f)
    {
        var obj = new SceneObject("float");
        obj.AddComponent<RectTransform>();
        var renderer = obj.AddComponent<CanvasRenderer>();
        renderer.Color = Color.White;
        var a = obj.AddComponent<OvikHeadFloatAnimation>();
        a.moveDuration = moveDuration;
        a.moveDelay = moveDelay;
        a.scaleDuration = scaleDuration;
        a.scaleDelay = scaleDelay;
        a.Recreate();
        return a;
    }

    /// <summary>
    /// The tag is what lets the element find this camera. OrthographicSize is half the view height,
    /// so the view spans 10 units, and it has no effect in perspective mode.
    /// </summary>
    private static Camera MainCamera(bool orthographic)
    {
        var obj = new SceneObject("main") { Tag = Camera.MainCameraTag };
        var cam = obj.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 5f;
        return cam;
    }

    /// <summary>
    /// Each part counts its delay: the first row compares 0.5 + 0.2 = 0.7 with 0.4, the second 0.5
    /// with 0.4 + 0.3 = 0.7. From 0.7 the colour waits 0.21 and then has 0.49 left to fade.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.2f, 0.4f, 0f, 0.7f)]
    [InlineData(0.5f, 0f, 0.4f, 0.3f, 0.7f)]
    [InlineData(0f, 0f, 0f, 0f, 0f)]
    public void DurationIsTheLongerOfMoveAndScale(float md, float mdl, float sd, float sdl, float expected)
    {
        var a = Element(md, mdl, sd, sdl);
        Assert.Equal(expected, a.Duration, 1e-5f);
        Assert.Equal(0.3f * expected, a.ColorDelay, 1e-5f);
        Assert.Equal(0.7f * expected, a.GetDuration(), 1e-5f);
    }

    [Fact]
    public void RunsOnTheFrameItReachesItsDurationAndEndsOnTheNext()
    {
        var a = Element(0.5f, 0f, 0.25f, 0f);
        a.scaleUpdate = true;
        a.scaleFrom = Vector3.Zero;
        a.RunAnimation2(0, 0, 0, 1280, 720);
        // Each update applies the time reached so far and then adds its step, so these three see
        // 0, 0.25 and 0.5. The last equals the duration and still counts as running; only the
        // fourth ends it.
        for (int i = 0; i < 3; i++) OvikHeadFloatAnimation.UpdateAll(0.25f);
        Assert.True(a.IsRunning);
        OvikHeadFloatAnimation.UpdateAll(0.25f);
        Assert.False(a.IsRunning);
        Assert.Equal(Vector3.Zero, a.Transform.LocalScale);
        // Started again, it runs again from the start.
        a.RunAnimation2(0, 0, 0, 1280, 720);
        Assert.True(a.IsRunning);
        // No update has run since the restart, so RunAnimation2 itself must undo the zero scale
        // left by the finished run.
        Assert.Equal(Vector3.One, a.Transform.LocalScale);
    }

    [Fact]
    public void WithoutAMainCameraTheElementSitsAtTheCanvasCentre()
    {
        var a = Element();
        a.RunAnimation2(3, 4, 5, 1280, 720);
        Assert.Equal(Vector2.Zero, ((RectTransform)a.Transform).AnchoredPosition);
    }

    [Fact]
    public void OrthographicPlacementMapsTheViewToTheCanvas()
    {
        var cam = MainCamera(true);
        cam.Transform.Position = new Vector3(0, 0, -10);
        var a = Element();
        // Half the view height (5) above the centre is the canvas's top edge, 360 from its middle.
        a.RunAnimation2(0, 5, 0, 1280, 720);
        var p = ((RectTransform)a.Transform).AnchoredPosition;
        Assert.Equal(0f, p.X, 1e-2f);
        // A height of 5 out of a half height of 5 is 1 in clip space, and 1 * 0.5 * 720 = 360. The
        // absolute value leaves the direction of the Y axis open.
        Assert.Equal(360f, MathF.Abs(p.Y), 1e-1f);
    }

    [Fact]
    public void APointOnTheCameraPlaneIsMappedWithoutTheDivide()
    {
        var cam = MainCamera(false);
        cam.Transform.Position = Vector3.Zero;
        var a = Element();
        a.RunAnimation2(0, 0, 0, 1280, 720);
        var onPlane = new Vector3(1, 0, 0);
        // System.Numerics treats vectors as rows, so the view matrix comes first and the
        // projection second.
        var clip = Vector4.Transform(new Vector4(onPlane, 1f), cam.WorldToCameraMatrix * cam.ProjectionMatrix);
        // Confirms the setup: the point lies level with the camera, so W is practically 0 and
        // dividing by it would give huge or infinite positions.
        Assert.True(MathF.Abs(clip.W) <= 0.0001f);
        var p = a.UIPosition(onPlane);
        // The clip value is used as it stands, halved and scaled by the canvas width, with no
        // division by W.
        Assert.Equal(1280f * (clip.X * 0.5f), p.X, 1e-2f);
        Assert.True(float.IsFinite(p.Y));
    }

    [Fact]
    public void ColourStepFadesAfterItsDelay()
    {
        // The 1 s move sets Duration to 1, so the colour waits 0.3 s and fades over the remaining
        // 0.7 s.
        var a = Element(1f, 0f, 0f, 0f);
        a.colorUpdate = true;
        a.RunAnimation2(0, 0, 0, 1280, 720);
        var renderer = a.GetComponent<CanvasRenderer>()!;
        OvikHeadFloatAnimation.UpdateAll(0.25f);
        // The first step sees time 0, still inside the delay, so alpha is untouched.
        Assert.Equal(1f, renderer.Color.a);
        OvikHeadFloatAnimation.UpdateAll(0.25f);
        OvikHeadFloatAnimation.UpdateAll(0.25f);
        OvikHeadFloatAnimation.UpdateAll(0.25f);
        // The fourth step sees animTime 0.75: 1 - (0.75 - 0.3) / 0.7.
        Assert.Equal(1f - (0.75f - 0.3f) / 0.7f, renderer.Color.a, 1e-4f);
    }

    [Fact]
    public void DestroyingARunningElementTakesItOutOfTheTable()
    {
        var a = Element();
        a.RunAnimation2(0, 0, 0, 1280, 720);
        Assert.Equal(1, OvikHeadFloatAnimation.RunningCount);
        EngineObject.DestroyImmediate(a.SceneObject);
        Assert.Equal(0, OvikHeadFloatAnimation.RunningCount);
        // Passes if nothing is thrown: the update must not touch the destroyed element.
        OvikHeadFloatAnimation.UpdateAll(0.1f);
    }

    [Fact]
    public void SetCullReachesTheRelatedRenderers()
    {
        var a = Element();
        var other = new SceneObject("icon").AddComponent<CanvasRenderer>();
        // The null entry must be skipped, not end the loop or throw.
        a.alphaRelatedRenderers = [other, null];
        a.SetCull(true);
        Assert.True(a.GetComponent<CanvasRenderer>()!.Cull);
        Assert.True(other.Cull);
    }
}
