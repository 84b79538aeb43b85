/*
 * Checks where a constrained camera ends up when it is parked, follows a target, shakes or is
 * asked for a frustum or a ground point. Cam builds the camera with a fixed random source, so
 * shakes repeat exactly, and most tests look straight down, where the camera sits 10 above its
 * point and the expected numbers stay simple. SetCameraPos goes through the rectangle clamp, while
 * SetCameraFubenPos parks the camera at the given position. Frames and Logged come from the
 * EngineSandbox base class.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.Tests.World;

public class FollowCameraTests : EngineSandbox
{
    public FollowCameraTests() : base("followcam") { }

    /// <summary>
    /// Aspect is fixed at 1 so the frustum does not depend on the screen, and Random always returns
    /// 0.25 so that a shake takes the same path on every run.
    /// </summary>
    private static OvikConstrainedCamera3D Cam(Vector3 euler, float h)
    {
        var go = new SceneObject("camera");
        var c = go.AddComponent<Camera>();
        c.Aspect = 1;
        var cam = go.AddComponent<OvikConstrainedCamera3D>();
        cam.m_cameraRotationEuler = euler;
        cam.m_cameraHeightAbovePlane = h;
        cam.m_cameraShakeExtension.Random = () => 0.25f;
        return cam;
    }

    /// <summary>
    /// Compares by distance, within a thousandth of a unit, because rotations leave small rounding
    /// errors that exact equality would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// At 45 degrees the ten units split into 10 * sin 45 = 7.0711 up and the same amount back
    /// along Z. The level row is a case of its own: it gives the point itself, not a place ten
    /// units behind it.
    /// </summary>
    public static TheoryData<string, Vector3, float, Vector3> Placements => new()
    {
        { "straight down, h 5: 15 above", new(90, 0, 0), 5, new(1, 15, 2) },
        { "45 degrees down, h 0", new(45, 0, 0), 0, new(1, 7.0711f, 2 - 7.0711f) },
        { "level, h 0: the point itself", new(0, 0, 0), 0, new(1, 0, 2) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_camera_looks_at_the_point_from_ten_plus_h(string why, Vector3 euler, float h, Vector3 expected)
    {
        var cam = Cam(euler, h);

        cam.CalculatePosition(new Vector3(1, 0, 2), out var pos);

        Near(expected, pos);
        // The label only describes the row in test output; this uses the parameter and checks
        // nothing about the camera.
        Assert.True(why.Length > 0);
    }

    [Fact]
    public void A_level_view_with_a_height_warns_and_gives_infinity()
    {
        var cam = Cam(Vector3.Zero, 3);

        cam.CalculatePosition(Vector3.Zero, out var pos);

        // A level line of sight never rises to a height of 3, so there is no finite place to
        // return. Callers get positive infinity and have to expect it.
        Assert.True(float.IsPositiveInfinity(pos.X));
        Assert.Contains(Logged, l => l.Type == LogType.Warning && l.Message.StartsWith("相机的俯仰角接近0"));
    }

    [Fact]
    public void The_followed_point_is_clamped_to_the_rectangle_which_is_all_zero_by_default()
    {
        var cam = Cam(new(90, 0, 0), 0);
        cam.SetCameraPos(5, 1, -3);
        // The default rectangle holds only the origin, so X and Z both become 0; the height is not
        // clamped and gives 1 + 10 = 11.
        Near(new Vector3(0, 11, 0), cam.Transform.Position);

        // The last two arguments are sizes, not far corners: X runs from -2 to -2 + 4 = 2, so 5
        // becomes 2, and Z starts at -2, so -3 becomes -2.
        cam.SetRect(-2, -2, 4, 10);
        cam.SetCameraPos(5, 1, -3);
        Near(new Vector3(2, 11, -2), cam.Transform.Position);
    }

    [Fact]
    public void A_shake_drifts_a_parked_camera_and_puts_it_back_when_it_ends()
    {
        var cam = Cam(new(90, 0, 0), 0);
        cam.SetCameraFubenPos(3, 10, 3);
        cam.Shake(1, 2);
        Frames(2, 0.25);
        Assert.NotEqual(new Vector3(3, 10, 3), cam.Transform.Position);
        // Half way the amplitude has fallen from 2 to 1.
        cam.m_cameraShakeExtension.Update();
        Assert.Equal(1f, cam.m_shakeOffset.Length(), 3);
        // Restarted while the camera is still displaced. The position to return to must stay the
        // parked one; taking the current position instead would leave the camera off by the old
        // offset.
        cam.Shake(1, 2);
        // Six frames of 0.25 s make 1.5 s, beyond the 1 s duration, so the shake has ended and the
        // camera is back.
        Frames(6, 0.25);

        Near(new Vector3(3, 10, 3), cam.Transform.Position);
        Assert.False(cam.m_isShake);
    }

    [Fact]
    public void A_shake_offset_set_and_reset_on_a_parked_camera_leaves_it_where_it_was()
    {
        var cam = Cam(new(90, 0, 0), 0);
        cam.SetCameraFubenPos(3, 10, 3);

        cam.SetShakeOffset(new Vector3(0.1f, 0, 0));
        Frames(2);
        cam.ReSetShakeOffset();

        Near(new Vector3(3, 10, 3), cam.Transform.Position);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_shake_that_never_runs_records_no_position_to_go_back_to(float duration)
    {
        var cam = Cam(new(90, 0, 0), 0);
        cam.SetCameraFubenPos(3, 10, 3);
        cam.Shake(duration, 2);
        Frames(2);

        // Parks the camera elsewhere after the shake that did not run. Had that shake stored (3,
        // 10, 3), the reset below would pull the camera back there instead of leaving it at (5,
        // 10, 5).
        cam.SetCameraFubenPos(5, 10, 5);
        cam.SetShakeOffset(new Vector3(0.1f, 0, 0));
        Frames(2);
        cam.ReSetShakeOffset();

        Near(new Vector3(5, 10, 5), cam.Transform.Position);
    }

    [Fact]
    public void While_following_the_shake_does_not_show_and_paused_time_freezes_it()
    {
        var cam = Cam(new(90, 0, 0), 0);
        // Without a wide rectangle the default one would clamp the hero's position to the origin.
        cam.SetRect(-100, -100, 200, 200);
        var hero = new SceneObject("hero");
        hero.Transform.Position = new Vector3(4, 0, 4);
        cam.RegisterFollowTarget(hero.Transform);
        var seen = new List<Transform>();
        Action<OvikConstrainedCamera3D, Transform> listener = (_, t) => seen.Add(t);
        OvikConstrainedCamera3D.AddLateUpdateListener(listener);
        cam.Shake(1, 2);

        Frames(3, 0.1);
        Near(new Vector3(4, 10, 4), cam.Transform.Position);
        Time.TimeScale = 0;
        float sample = cam.m_cameraShakeExtension.ShakeSampleTime;
        Frames(3, 0.1);
        Assert.Equal(sample, cam.m_cameraShakeExtension.ShakeSampleTime);
        // The listener list is static, so the entry would outlive this camera and go on being
        // called for others.
        OvikConstrainedCamera3D.RemoveLateUpdateListener(listener);
        // Three running and three paused frames: listeners are called even when TimeScale is 0,
        // although the shake's sample time stands still.
        Assert.Equal(6, seen.Count);
    }

    [Fact]
    public void The_preload_frustum_ignores_offset_and_rectangle_and_restores_the_camera()
    {
        var cam = Cam(new(90, 0, 0), 0);
        // Either setting would spoil the result if it were applied: the offset would move the view
        // to 150, and the default rectangle would pull it back to the origin, which the second box
        // test rules out.
        cam.m_targetOffset = new Vector3(50, 0, 0);
        cam.SetCameraFubenPos(-7, 3, 2);
        var planes = new Plane[6];

        cam.CalculateFrustumPlanes(planes, new Vector3(100, 0, 0));

        Assert.True(GeometryUtility.TestPlanesAABB(planes, new Bounds(new Vector3(100, 0, 0), Vector3.One)));
        Assert.False(GeometryUtility.TestPlanesAABB(planes, new Bounds(new Vector3(0, 0, 0), Vector3.One)));
        // The camera may be moved to work out the planes, but it must be back at its parked
        // position on return.
        Near(new Vector3(-7, 3, 2), cam.Transform.Position);
    }

    [Fact]
    public void A_click_at_the_screen_centre_finds_the_ground_ahead()
    {
        var cam = Cam(new(45, 0, 0), 0);
        cam.GetComponent<Camera>()!.Rect = new Rect(0, 0, 1, 1);
        cam.SetCameraFubenPos(0, 10, 0);
        cam.Transform.Rotation = Rotation.Euler(45, 0, 0);
        var px = cam.GetComponent<Camera>()!.PixelRect;

        cam.GetClickPosOnPlane(px.width / 2, px.height / 2, out var ground);

        // From height 10 at 45 degrees down, the centre ray goes 10 forward while it drops 10, so
        // it meets the ground at Z = 10.
        Near(new Vector3(0, 0, 10), ground);
    }
}
