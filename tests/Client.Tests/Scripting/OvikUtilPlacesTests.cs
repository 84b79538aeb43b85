/*
 * Covers the OvikUtil helpers for placing things: rotations, child lookup, direction arithmetic,
 * camera orbit, random points, coordinate conversion and scenes. Each test builds its objects in a
 * sandbox of its own, calls a helper and compares the result with geometry computed by hand.
 * Destroying children and unloading a scene finish only when frames run, so those tests check the
 * state before and after Frames.
 */
using System.Numerics;
using Engine;

namespace Client.Tests.Scripting;

/// <summary>The helper library's transforms, hierarchy, directions, camera-mount orbit and random points.</summary>
public class OvikUtilPlacesTests : IDisposable
{
    private readonly EngineSandbox _env = new("util");

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// The object starts with a yaw of 45 degrees, so an ignored direction leaves it facing (1, 0,
    /// 1). A length of 0.00001 counts as no direction, because normalising such a vector gives no
    /// dependable heading.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, false)]
    [InlineData(0.00001f, 0f, 0f, false)]
    [InlineData(0f, 0f, 5f, true)]
    [InlineData(3f, 0f, 0f, true)]
    public void SetForwardIgnoresZeroAndTinyDirections(float x, float y, float z, bool turns)
    {
        var go = new SceneObject("go");
        go.Transform.EulerAngles = new Vector3(0, 45, 0);
        OvikUtil.SetForward(go, x, y, z);
        var expected = turns ? Vector3.Normalize(new Vector3(x, y, z)) : Vector3.Normalize(new Vector3(1, 0, 1));
        Assert.True(Vector3.Distance(expected, go.Transform.Forward) < 1e-4f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 200f, 10f)]
    [InlineData(100f, -30f, 0f)]
    [InlineData(-45f, 90f, 270f)]
    public void EulerAnglesRoundTripThroughTheRotation(float x, float y, float z)
    {
        var go = new SceneObject("go");
        OvikUtil.SetRotation(go, x, y, z);
        OvikUtil.GetEulerAngles(go, out float ex, out float ey, out float ez);
        var again = new SceneObject("again");
        OvikUtil.SetRotation(again, ex, ey, ez);
        // Rotations are compared instead of angles, because several angle triples describe one
        // rotation, as with a pitch of 100. The absolute value is needed since q and -q are the
        // same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(go.Transform.Rotation, again.Transform.Rotation)) > 0.9999f);
        Assert.InRange(ey, 0f, 360f);
    }

    [Fact]
    public void CopyPosAndRotScaleKeepsTheScaleAndTransformResetClears()
    {
        var dst = new SceneObject("dst");
        dst.Transform.LocalScale = new Vector3(2);
        var src = new SceneObject("src");
        src.Transform.SetPositionAndRotation(new Vector3(1, 2, 3), Rotation.Euler(0, 90, 0));
        src.Transform.LocalScale = new Vector3(5);
        // Position and rotation are copied, but the target keeps its own scale of 2 rather than
        // taking the source's 5.
        OvikUtil.CopyPosAndRotScale(dst, src);
        Assert.Equal(new Vector3(1, 2, 3), dst.Transform.Position);
        Assert.Equal(new Vector3(2), dst.Transform.LocalScale);
        OvikUtil.TransformReset(dst);
        Assert.Equal(Vector3.Zero, dst.Transform.LocalPosition);
        Assert.Equal(Vector3.One, dst.Transform.LocalScale);
    }

    /// <summary>
    /// The counts lie just below, at and above 100, and the last child must be found in each case.
    /// The search also considers the starting transform itself.
    /// </summary>
    [Theory]
    [InlineData(99)]
    [InlineData(100)]
    [InlineData(150)]
    public void FindChildByNameComparesEveryChildHoweverMany(int children)
    {
        var root = new SceneObject("root");
        for (int i = 0; i < children; i++) new SceneObject("c" + i).Transform.SetParent(root.Transform, false);
        Assert.Same(root.Transform, OvikUtil.FindChildByName(root.Transform, "root"));
        Assert.Equal("c" + (children - 1), OvikUtil.FindChildByName(root.Transform, "c" + (children - 1))!.Name);
        Assert.Equal("c0", OvikUtil.FindChildByName(root.Transform, "c0")!.Name);
        Assert.Null(OvikUtil.FindChildByName(root.Transform, "missing"));
    }

    [Fact]
    public void LayersSkipInactiveChildrenAndDestroyAllChildrenWaitsForTheFrameEnd()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        a.Transform.SetParent(root.Transform, false);
        var off = new SceneObject("off");
        off.Transform.SetParent(root.Transform, false);
        off.SetActive(false);
        OvikUtil.SetLayerWithAllChildren(root, 4);
        Assert.Equal(4, a.Layer);
        Assert.Equal(0, off.Layer);
        // Both children are still attached after the call and go when the frame ends, so code that
        // counts children straight afterwards still sees them.
        OvikUtil.DestroyAllChildren(root);
        Assert.Equal(2, root.Transform.ChildCount);
        _env.Frames(1);
        Assert.Equal(0, root.Transform.ChildCount);
        Assert.Null(OvikUtil.GetParentGameObject(root));
        Assert.Null(OvikUtil.GetParentTransform(null));
        // An unknown component name raises an exception instead of being passed over.
        Assert.Throws<ArgumentException>(() => OvikUtil.SetComponentsEnabled(root, "NoSuchType", false));
    }

    /// <summary>
    /// The angle is divided by 45 and a half goes to the even neighbour: 112.5 gives 2.5 and so 2,
    /// 157.5 gives 3.5 and so 4. The results fit one added turn for negative angles: -45 becomes
    /// 315 and sector 7, but -400 becomes only -40 and gives -1. Callers that index with the sector
    /// must expect that value.
    /// </summary>
    [Theory]
    [InlineData(-45f, 7)]
    [InlineData(112.5f, 2)]
    [InlineData(157.5f, 4)]
    [InlineData(22.5f, 0)]
    [InlineData(67.5f, 2)]
    [InlineData(360f, 0)]
    [InlineData(-400f, -1)]
    public void ModelDirectionSectorsRoundHalvesToEven(float rot, int sector) => Assert.Equal(sector, OvikUtil.GetModelDirection3(rot));

    /// <summary>
    /// A target of 5 gives the fallback 33, while 20000 and -20000 give 90 and 270, so for large
    /// values the sign picks the side.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 33f)]
    [InlineData(20000f, 0f, 90f)]
    [InlineData(-20000f, 0f, 270f)]
    public void ModelDirection2UsesTheDefaultBelowTenThousand(float target, float model, float expected) =>
        Assert.Equal(expected, OvikUtil.GetModelDirection2(target, model, 33f));

    [Fact]
    public void DirectionsDistancesAndSamePlace()
    {
        // Angles are measured from the positive second axis: straight back is 180, and below 90
        // degrees points along positive x. Two units from (1, 1) therefore end at x = 1 + 2 = 3
        // with z unchanged.
        Assert.Equal(180f, OvikUtil.Get2DDirection(0, 0, 0, -1), 3);
        OvikUtil.GetTeleportPosition(90f, 2f, 1, 0, 1, out float x, out _, out float z);
        Assert.Equal(3f, x, 4);
        Assert.Equal(1f, z, 4);
        Assert.Equal(5.0, OvikUtil.GetDistance(0, 0, 0, 3, 4, 0), 6);
        var t = new SceneObject("t").Transform;
        t.Position = new Vector3(1, 10, 1);
        // JudgeSamePos3 ignores height, so -50 against 10 does not matter and offsets of 0.4 in x
        // and z still match. JudgeSamePos4 also compares height: a difference of 3 passes and 3.01
        // does not.
        Assert.True(OvikUtil.JudgeSamePos3(t, 1.4f, -50f, 0.6f));
        Assert.True(OvikUtil.JudgeSamePos4(t, 1f, 13f, 1f));
        Assert.False(OvikUtil.JudgeSamePos4(t, 1f, 13.01f, 1f));
    }

    /// <summary>
    /// The pitch step is dropped as a whole when its result would leave the limits, not cut down to
    /// the limit: 19 + 2 and -10 - 3 leave the pitch as it was, while 17 and -12 are accepted. The
    /// yaw of 10 is applied in all four cases.
    /// </summary>
    [Theory]
    [InlineData(19f, 2f, false)]
    [InlineData(19f, -2f, true)]
    [InlineData(-10f, -2f, true)]
    [InlineData(-10f, -3f, false)]
    public void CameraMountOrbitsInYawAlwaysAndInPitchOnlyWithinItsLimits(float pitch, float deltaY, bool pitches)
    {
        var mount = new SceneObject("mount");
        mount.Transform.Position = new Vector3(0, 0, -5);
        mount.Transform.EulerAngles = new Vector3(pitch, 0, 0);
        OvikUtil.SetCameraMountRotateRound(mount, Vector3.Zero, 10f, deltaY);
        Assert.Equal(10f, mount.Transform.EulerAngles.Y, 2);
        float now = mount.Transform.EulerAngles.X;
        // Euler angles read back between 0 and 360, so a pitch of -12 arrives as 348 and is
        // brought back before the comparison.
        if (now >= 180f) now -= 360f;
        Assert.Equal(pitches ? pitch + deltaY : pitch, now, 2);
        Assert.Equal(Vector2.Zero, OvikUtil.CalOffsetAngle(mount, mount.Transform.Forward, mount.Transform.Right));
    }

    [Fact]
    public void RandomPointsLandInsideAndAPolygonOfNoAreaStillAnswers()
    {
        Vector2 a = new(0, 0), b = new(0, 2), c = new(4, 2), d = new(4, 0);
        // The points are random, so the test draws fifty and checks the bounds of the 4 by 2
        // rectangle instead of exact values.
        for (int i = 0; i < 50; i++)
        {
            OvikUtil.RandomPointInsideTheRectangle(a, b, c, d, out float x, out float y);
            Assert.InRange(x, 0f, 4f);
            Assert.InRange(y, 0f, 2f);
        }
        // Corners in perimeter order put the first and last on one edge; the search must still end.
        var flat = OvikUtil.GenerateRandomPoint([new(1, 1), new(1, 1), new(1, 1)]);
        // With all corners in one place, that place is the only possible answer.
        Assert.Equal(new Vector2(1, 1), flat);
    }

    [Fact]
    public void WorldScreenAndViewportPointsRoundTrip()
    {
        Screen.SetSize(800, 600);
        var cam = new SceneObject("cam").AddComponent<Engine.Rendering.Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        // The camera stands 10 units in front of the origin and looks straight at it, so the
        // origin lands in the middle of the picture with a depth of 10.
        OvikUtil.WorldToScreenPoint(cam, 0, 0, 0, out float sx, out float sy, out float sz);
        Assert.Equal(cam.PixelWidth / 2f, sx, 2);
        Assert.Equal(cam.PixelHeight / 2f, sy, 2);
        Assert.Equal(10f, sz, 3);
        OvikUtil.WorldToScreenPoint(cam, 1, 1, 0, out float ux, out float uy, out _);
        Assert.True(ux > sx && uy > sy, "up and right on screen are up and right in the world, from the lower left");
        // The third screen value is the distance from the camera; passing 10 brings the point back
        // to the plane z = 0.
        OvikUtil.ScreenToWorldPoint(cam, ux, uy, 10, out float wx, out float wy, out float wz);
        Assert.Equal(1f, wx, 3);
        Assert.Equal(1f, wy, 3);
        Assert.Equal(0f, wz, 3);
        OvikUtil.GetScreenSafeArea(out float x, out float y, out float w, out float h, out _, out float xMax, out _, out _);
        // The safe area is expected to be the whole 800 by 600 screen, starting at the lower left.
        Assert.Equal((0f, 0f, 800f, 600f, 800f), (x, y, w, h, xMax));
    }

    [Fact]
    public void ScenesByNameAnswerForTheLoadedSceneAndRefuseOthers()
    {
        // The registered function builds the scene's content on loading. The gate is a child of
        // the root, which lets the lookup below prove that it searches deeper than the top level.
        SceneManager.Register("town", scene => new SceneObject("gate", scene).Transform.SetParent(new SceneObject("root", scene).Transform, false));
        SceneManager.LoadScene("town");
        Assert.Equal("scene not loaded", OvikUtil.SetSceneActive("nowhere", true));
        Assert.Contains(_env.Logged, l => l.Type == LogType.Error && l.Message == "场景 nowhere 未加载！");
        Assert.Null(OvikUtil.FindObjectInScene("nowhere", "root"));
        Assert.Equal("root", OvikUtil.FindObjectInScene("town", "root")!.Name);
        Assert.Equal("gate", OvikUtil.FindObjectInScene("town", "gate")!.Name);
        // The town stays loaded: false deactivates its root object, which FindObjectInScene must
        // still find while inactive.
        Assert.Equal("ok", OvikUtil.SetSceneActive("town", false));
        Assert.False(OvikUtil.FindObjectInScene("town", "root")!.ActiveSelf);
        Assert.Throws<ArgumentException>(() => OvikUtil.UnloadSceneAsync("nowhere", null));
        // The town is the only loaded scene here, and unloading it is refused just like unloading
        // an unknown one.
        Assert.Throws<ArgumentException>(() => OvikUtil.UnloadSceneAsync("town", null));
    }

    [Fact]
    public void AnAdditiveSceneLoadsBesideTheTownBecomesActiveWhenAskedAndUnloadsAlone()
    {
        SceneManager.Register("town", scene => new SceneObject("square", scene));
        SceneManager.Register("indoor", scene => new SceneObject("hall", scene));
        SceneManager.LoadScene("town");
        // With false as second argument the scene is added beside the loaded one, and the town
        // remains the active scene until SetSceneActive asks for the other.
        OvikUtil.LoadScene("indoor", false);

        Assert.Equal(new[] { "town", "indoor" }, SceneManager.LoadedScenes.Select(s => s.Name));
        Assert.Equal("town", SceneManager.ActiveScene.Name);
        Assert.Equal("hall", OvikUtil.FindObjectInScene("indoor", "hall")!.Name);

        Assert.Equal("ok", OvikUtil.SetSceneActive("indoor", true));
        Assert.Equal("indoor", SceneManager.ActiveScene.Name);

        OvikUtil.UnloadSceneAsync("indoor", null);
        // The unloading has only been requested, so the hall can still be found until frames have
        // run.
        Assert.NotNull(SceneObject.Find("hall"));
        _env.Frames(2);
        Assert.Null(SceneObject.Find("hall"));
        Assert.NotNull(SceneObject.Find("square"));
        // The active scene has been unloaded, so the remaining one must take over that role.
        Assert.Equal("town", SceneManager.ActiveScene.Name);
        Assert.Equal("scene not loaded", OvikUtil.SetSceneActive("indoor", true));
    }

    [Fact]
    public void RectangleCentreIsTheMeanOfTwoCornersAndMapsBackToTheRectangleCentre()
    {
        var canvas = new SceneObject("canvas") { Layer = Layers.UI };
        canvas.AddComponent<Engine.UI.Canvas>();
        var panel = new SceneObject("panel") { Layer = Layers.UI };
        var rt = panel.AddComponent<Engine.UI.RectTransform>();
        rt.SetParent(canvas.Transform, false);
        rt.SizeDelta = new Vector2(40, 20);
        // A pivot in the corner keeps the pivot apart from the rectangle's centre; a helper that
        // returned the pivot's position would fail here.
        rt.Pivot = new Vector2(0f, 0f);
        rt.LocalPosition = new Vector3(30, 50, 7);
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        OvikUtil.TransformToScreenPosition(rt, null, out var centre);
        // Corners 0 and 2 lie opposite each other, so their mean is the centre. The depth is set
        // to 0 although the panel stands at z = 7.
        Assert.Equal(new Vector3((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2, 0), centre);
        OvikUtil.ScreenToLocalPositionInRectangle(panel, null, centre.X, centre.Y, out float lx, out float ly);
        Assert.Equal(rt.Rect.Center, new Vector2(lx, ly));
        // Three pixels to the right must become three local units, and the depth of 9 in the input
        // must not show up in the result.
        OvikUtil.ScreenToLocalPos(rt, new Vector3(centre.X + 3, centre.Y, 9), null, out var local);
        Assert.Equal(new Vector3(rt.Rect.Center.X + 3, rt.Rect.Center.Y, 0), local);
    }
}
