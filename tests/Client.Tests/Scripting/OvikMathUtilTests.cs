/*
 * Checks the angle, tolerance, summing and coordinate helpers of OvikMathUtil with hand-computed
 * values. Angles are in degrees, and the rows concentrate on the wrap at 0, 180 and 360, where the
 * helpers differ in the range they return. The methods are static and most cases stand alone; the
 * last test changes the shared SceneOrigin and has to put it back.
 */
using Client.Tests.Host;
using System.Numerics;
using Client.Host;

namespace Client.Tests.Scripting;

public class OvikMathUtilTests
{
    /// <summary>
    /// The lower end is excluded, so -180 comes back as 180, and 540 loses one full turn to give
    /// 180.
    /// </summary>
    [Theory]
    [InlineData(180f, 180f)]
    [InlineData(-180f, 180f)]
    [InlineData(181f, -179f)]
    [InlineData(-179f, -179f)]
    [InlineData(540f, 180f)]
    public void NormalizeAxis_gives_minus_180_exclusive_to_180(float angle, float expected) =>
        Assert.Equal(expected, OvikMathUtil.NormalizeAxis(angle));

    /// <summary>
    /// Adding 360 to -1e-7 rounds to exactly 360 in a float, so that result has to be folded to 0
    /// as well.
    /// </summary>
    [Theory]
    [InlineData(-30f, 330f)]
    [InlineData(720f, 0f)]
    [InlineData(359.5f, 359.5f)]
    [InlineData(-1e-7f, 0f)]
    [InlineData(-360f, 0f)]
    public void ClampAxis_gives_0_to_360_exclusive(float angle, float expected)
    {
        float got = OvikMathUtil.ClampAxis(angle);
        Assert.Equal(expected, got);
        // The upper bound is the largest float below 360.
        Assert.InRange(got, 0f, 359.99997f);
    }

    /// <summary>
    /// From 350 to 10 the arc runs through 0. An angle of 340 is off it and nearest to 350, which
    /// is returned as -10, because results are signed.
    /// </summary>
    [Theory]
    [InlineData(30f, -10f, 10f, 10f)]
    [InlineData(-30f, -10f, 10f, -10f)]
    [InlineData(5f, -10f, 10f, 5f)]
    [InlineData(0f, 350f, 10f, 0f)]
    [InlineData(340f, 350f, 10f, -10f)]
    [InlineData(20f, 350f, 10f, 10f)]
    [InlineData(100f, 90f, 270f, 100f)]
    public void ClampAngle_keeps_the_angle_on_the_arc_from_min_to_max(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, OvikMathUtil.ClampAngle(angle, min, max), 4);

    /// <summary>
    /// The step stops at the target, so a rate of 400 lands on 90. A rate of -5 turns like 5, and
    /// -20 turned by 10 is returned as 350, in the range from 0 to 360.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 5f, 355f)]
    [InlineData(10f, 350f, 5f, 5f)]
    [InlineData(0f, 90f, 400f, 90f)]
    [InlineData(0f, 90f, -5f, 5f)]
    [InlineData(0f, 90f, 200f, 90f)]
    [InlineData(0f, 90f, 0f, 0f)]
    [InlineData(-20f, 30f, 10f, 350f)]
    [InlineData(90f, 90f, 10f, 90f)]
    public void FixedTurn_turns_the_shorter_way_by_at_most_the_rate(float current, float desired, float rate, float expected) =>
        Assert.Equal(expected, OvikMathUtil.FixedTurn(current, desired, rate), 4);

    /// <summary>
    /// 355 and 5 are 10 apart across zero. A tolerance of exactly 10 gives false, so the comparison
    /// is strict.
    /// </summary>
    [Theory]
    [InlineData(355f, 5f, 11f, true)]
    [InlineData(5f, 355f, 11f, true)]
    [InlineData(355f, 5f, 10f, false)]
    [InlineData(5f, 355f, 10f, false)]
    [InlineData(720f, 0f, 0.1f, true)]
    public void IsEularAngleNearlyEqual_measures_the_shortest_way(float a, float b, float tolerance, bool expected) =>
        Assert.Equal(expected, OvikMathUtil.IsEularAngleNearlyEqual(a, b, tolerance));

    [Fact]
    public void Tolerance_tests()
    {
        // Each component is held against the tolerance, inclusively; the vector's length of about
        // 0.0014 would fail.
        Assert.True(OvikMathUtil.IsNearlyZero(new Vector3(0.001f, -0.001f, 0), 0.001f));
        Assert.False(OvikMathUtil.IsNearlyZero(new Vector2(0, 0.0011f), 0.001f));
        Assert.True(OvikMathUtil.IsNearlyEqual(1f, 1.00005f, OvikMathUtil.kKindaSmallNumber));
        var q = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0f);
        // q and -q describe the same rotation although each component has the opposite sign.
        Assert.True(OvikMathUtil.IsNearlyEqual(q, -q, 1e-6f));
        Assert.False(OvikMathUtil.IsNearlyEqual(q, Quaternion.Identity, 1e-3f));
        // The height is ignored, which leaves a 3-4-5 triangle.
        Assert.Equal(5f, OvikMathUtil.DistanceWithoutY(new Vector3(0, 100, 0), new Vector3(3, -7, 4)));
    }

    [Fact]
    public void KahanSum_keeps_the_small_parts_a_plain_sum_loses()
    {
        // Doubles near 1e16 lie 2 apart, so a plain + 1.0 rounds back to 1e16 each time. c carries
        // the lost part from call to call, so it must start at 0 and stay with its sum.
        double sum = 1e16, c = 0, plain = 1e16;
        for (int i = 0; i < 1000; i++)
        {
            OvikMathUtil.KahanSum(ref sum, 1.0, ref c);
            plain += 1.0;
        }
        Assert.Equal(1e16 + 1000, sum);
        Assert.NotEqual(1e16 + 1000, plain);
        Assert.Equal(2.5, OvikMathUtil.Lerpd(2, 3, 0.5));
    }

    [Fact]
    public void Scene_and_world_positions_differ_by_the_scene_origin()
    {
        var saved = OvikMathUtil.SceneOrigin;
        try
        {
            OvikMathUtil.SceneOrigin = new Vector2(100, -50);
            var w = OvikMathUtil.PositionS2W(new Vector3(1, 2, 3));
            // The origin's Y is added to the world Z: 3 - 50 = -47, while the height 2 is
            // unchanged.
            Assert.Equal(new Vector3(101, 2, -47), w);
            Assert.Equal(new Vector3(1, 2, 3), OvikMathUtil.PositionW2S(w));
        }
        finally
        {
            // The origin is static, so it is restored even when an assertion fails, or later tests
            // would see it.
            OvikMathUtil.SceneOrigin = saved;
        }
    }
}
