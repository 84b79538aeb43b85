/*
 * Checks how the dial turns by calling its drag handlers directly with made-up pointer positions,
 * so no raycast or event routing takes part. The constructor centres a 60 x 60 image at (100,
 * 100), adds the gear to it and sets its angle to 0. Tests then drag around that centre or set an
 * angle, and read back ZAngle or the script calls the environment recorded.
 */
using System.Numerics;
using Client.UI;
using Engine;
using Engine.UI;
using Xunit;

namespace Client.Tests.UI;

/// <summary>The dial turned by drags around its centre, on an overlay canvas (world = screen pixels).</summary>
public class GearRotateTests : IDisposable
{
    private readonly UIEventTestEnv _env = new();
    private readonly GearRotate _gear;

    public GearRotateTests()
    {
        var image = _env.Element<Image>("gear", null, new Vector2(100, 100), new Vector2(60, 60));
        _gear = image.SceneObject.AddComponent<GearRotate>();
        // The gear has taken its random starting angle by the end of this frame, so the zero set
        // afterwards is what the tests start from.
        _env.Sandbox.Frames(1);
        _gear.SetAngle(0f);
    }

    public void Dispose() => _env.Dispose();

    private PointerEventData At(float x, float y) => new(EventSystem.Current) { Position = new Vector2(x, y) };

    /// <summary>
    /// The first point begins the drag and each later one is a move. OnEndDrag is not called, so
    /// the angle is read with the drag still open.
    /// </summary>
    private void Drag(params Vector2[] points)
    {
        _gear.OnBeginDrag(At(points[0].X, points[0].Y));
        foreach (var p in points.Skip(1)) _gear.OnDrag(At(p.X, p.Y));
    }

    [Theory]
    [InlineData(150f, 100f, 100f, 150f, 90f)]   // right to top: anticlockwise
    [InlineData(100f, 150f, 150f, 100f, 270f)]  // top to right: clockwise
    [InlineData(150f, 100f, 150f, 150f, 45f)]
    [InlineData(150f, 100f, 100f, 100f, 0f)]    // onto the exact centre: no direction, no turn
    public void A_drag_turns_the_gear_by_the_signed_angle_around_its_centre(float x0, float y0, float x1, float y1, float expected)
    {
        Drag(new Vector2(x0, y0), new Vector2(x1, y1));

        Assert.Equal(expected, _gear.ZAngle, 2);
    }

    [Fact]
    public void Successive_drag_steps_add_up()
    {
        // Seen from the centre the points lie at 0, 45, 90 and 180 degrees, so the steps of 45, 45
        // and 90 must sum to 180.
        Drag(new Vector2(150, 100), new Vector2(150, 150), new Vector2(100, 150), new Vector2(50, 100));

        Assert.Equal(180f, _gear.ZAngle, 2);
    }

    [Theory]
    [InlineData(350f, true)]
    [InlineData(10f, true)]
    [InlineData(15f, false)]
    [InlineData(345f, false)]
    [InlineData(180f, false)]
    public void A_drag_ending_within_fifteen_degrees_of_upright_calls_the_script(float angle, bool called)
    {
        _gear.RegisterExtraFunc(_env.Fn("done"));
        _gear.SetAngle(angle);

        _gear.OnEndDrag(At(0, 0));

        // 350 counts as 10 degrees from upright, measured through 360. 15 and 345 are exactly 15
        // away and call nothing, so the limit itself is excluded.
        Assert.Equal(called ? "done" : "", _env.Seen());
    }

    [Fact]
    public void The_gear_starts_at_a_random_angle()
    {
        var angles = Enumerable.Range(0, 6).Select(i =>
        {
            var g = _env.Element<Image>("g" + i, null, new Vector2(50, 50), new Vector2(10, 10)).SceneObject.AddComponent<GearRotate>();
            _env.Sandbox.Frames(1);
            return g.ZAngle;
        }).ToArray();

        // Two different values among six are enough, since single random draws may coincide.
        Assert.True(angles.Distinct().Count() > 1, string.Join(", ", angles));
        Assert.All(angles, a => Assert.InRange(a, 0f, 360f));
    }
}
