using Engine;
using Xunit;

namespace Engine.Tests.Animation;

public class AnimationCurveTests
{
    // Flat tangents: v(s) = 3s² - 2s³.
    private static AnimationCurve Smooth() => new(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));

    // Out-tangent 2 over a segment two units long: v = 4·(s³ - 2s² + s) + (3s² - 2s³), s = t / 2.
    private static AnimationCurve Sloped() => new(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(2f, 1f, 0f, 0f));

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    [InlineData(1f, 1f)]
    [InlineData(7f, 1f)]
    public void Flat_tangents_give_the_smooth_step_and_clamp_outside_the_keys(float time, float expected)
    {
        Assert.Equal(expected, Smooth().Evaluate(time), 6);
    }

    [Theory]
    [InlineData(0.5f, 0.71875f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 1.03125f)]
    public void Tangents_scale_with_the_segment_length(float time, float expected)
    {
        Assert.Equal(expected, Sloped().Evaluate(time), 6);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(0.9921875f)]
    public void Tangents_equal_to_the_slope_give_a_straight_line(float time)
    {
        var line = new AnimationCurve(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 1f, 1f, 1f));
        Assert.Equal(time, line.Evaluate(time), 6);
    }

    [Fact]
    public void A_time_that_is_not_a_number_gives_the_first_key_instead_of_failing()
    {
        Assert.Equal(0f, Smooth().Evaluate(float.NaN));
        Assert.Equal(0f, Sloped().Evaluate(float.NaN));
    }

    [Fact]
    public void Empty_and_single_key_curves_are_constant()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.5f));
        var one = new AnimationCurve(new Keyframe(0.3f, 0.7f, 5f, 5f));
        Assert.Equal(0.7f, one.Evaluate(-10f));
        Assert.Equal(0.7f, one.Evaluate(10f));
    }

    [Fact]
    public void An_infinite_tangent_makes_a_step()
    {
        var step = new AnimationCurve(new Keyframe(0f, 2f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f, 0f, 0f));
        Assert.Equal(2f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1f));
    }

    [Fact]
    public void AddKey_keeps_time_order_and_refuses_a_taken_or_invalid_time()
    {
        var c = new AnimationCurve();
        Assert.Equal(0, c.AddKey(new Keyframe(1f, 10f)));
        Assert.Equal(0, c.AddKey(new Keyframe(0f, 0f)));
        Assert.Equal(2, c.AddKey(new Keyframe(2f, 20f)));
        Assert.Equal(-1, c.AddKey(new Keyframe(1f, 99f)));
        Assert.Equal(-1, c.AddKey(new Keyframe(float.NaN, 1f)));
        Assert.Equal(new[] { 0f, 1f, 2f }, c.Keys.Select(k => k.time));
        Assert.Equal(10f, c[1].value);
    }

    [Theory]
    [InlineData(1f, 1f, 2f)]   // between (0,0) and (2,4): slope of the line through them
    [InlineData(3f, 6f, 2f)]   // after the last key: slope to (2,4)
    [InlineData(-1f, 3f, -3f)] // before the first key: slope to (0,0)
    public void AddKey_by_value_takes_the_slope_of_its_neighbours(float time, float value, float tangent)
    {
        var c = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(2f, 4f));
        int at = c.AddKey(time, value);
        Assert.Equal(tangent, c[at].inTangent, 6);
        Assert.Equal(tangent, c[at].outTangent, 6);
    }

    [Fact]
    public void AddKey_by_value_on_an_empty_curve_is_flat()
    {
        var c = new AnimationCurve();
        Assert.Equal(0, c.AddKey(0.5f, 3f));
        Assert.Equal(0f, c[0].inTangent);
        Assert.Equal(0f, c[0].outTangent);
    }

    [Fact]
    public void MoveKey_reorders_by_time_and_refuses_a_taken_time()
    {
        var c = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f), new Keyframe(2f, 2f));
        Assert.Equal(1, c.MoveKey(0, new Keyframe(1.5f, 9f)));
        Assert.Equal(new[] { 1f, 1.5f, 2f }, c.Keys.Select(k => k.time));

        var before = c.Keys;
        Assert.Equal(-1, c.MoveKey(0, new Keyframe(2f, 5f)));
        Assert.Equal(before, c.Keys);

        // Moving a key onto its own time is an ordinary edit.
        Assert.Equal(2, c.MoveKey(2, new Keyframe(2f, 7f)));
        Assert.Equal(7f, c[2].value);
    }

    [Fact]
    public void Bad_indices_throw_naming_the_index()
    {
        var c = new AnimationCurve(new Keyframe(0f, 0f));
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => c.RemoveKey(3));
        Assert.Contains("3", ex.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => c.MoveKey(-1, new Keyframe(1f, 1f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => c.SmoothTangents(1, 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => _ = c[1]);
    }

    [Theory]
    [InlineData(1, 0f, 2.5f)]  // mean of the arriving slope 1 and the leaving slope 4
    [InlineData(1, -1f, 1f)]
    [InlineData(1, 1f, 4f)]
    [InlineData(1, 5f, 4f)]    // beyond 1 counts as 1
    [InlineData(1, 0.5f, 3.25f)]
    [InlineData(0, 0.7f, 1f)]  // an end key has one slope only
    [InlineData(2, -0.3f, 4f)]
    public void SmoothTangents_blends_the_two_segment_slopes(int index, float weight, float tangent)
    {
        var c = new AnimationCurve(new Keyframe(0f, 0f, 9f, 9f), new Keyframe(1f, 1f, 9f, 9f), new Keyframe(2f, 5f, 9f, 9f));
        c.SmoothTangents(index, weight);
        Assert.Equal(tangent, c[index].inTangent, 6);
        Assert.Equal(tangent, c[index].outTangent, 6);
    }

    [Fact]
    public void A_lone_key_smooths_flat()
    {
        var c = new AnimationCurve(new Keyframe(0f, 3f, 2f, 2f));
        c.SmoothTangents(0, 0f);
        Assert.Equal(0f, c[0].inTangent);
    }

    [Fact]
    public void Setting_keys_sorts_them_and_drops_a_repeated_time()
    {
        var c = new AnimationCurve { Keys = new[] { new Keyframe(2f, 2f), new Keyframe(0f, 0f), new Keyframe(2f, 9f) } };
        Assert.Equal(2, c.Length);
        Assert.Equal(new[] { 0f, 2f }, c.Keys.Select(k => k.time));
        Assert.Equal(2f, c[1].value);
    }

    [Fact]
    public void Keys_are_a_copy()
    {
        var c = Smooth();
        var keys = c.Keys;
        keys[0].value = 42f;
        Assert.Equal(0f, c[0].value);
    }

    /// <summary>
    /// The sampling a clip does, which starts its key search where the last one ended, answers exactly as a fresh
    /// search: played forward (segment by segment and skipping some), looped back to the start, jumped backwards,
    /// outside the keys, on a key's own time, through a step segment, and with a cursor from a curve of more keys.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0.1f, 0.6f, 1.2f, 1.7f, 2.4f, 3.5f, 4.9f })]
    [InlineData(0, new[] { 4.5f, 0.2f, 0.7f, 3.9f, 1.1f })]
    [InlineData(0, new[] { -1f, 0f, 1f, 2f, 3f, 5f, 9f, 2.5f })]
    [InlineData(0, new[] { 2.1f, 2.9f, 3.01f, 3.99f })]
    [InlineData(17, new[] { 1.5f, 1.5f, 0.5f })]
    [InlineData(-3, new[] { 3.5f })]
    public void Sampling_from_the_last_segment_found_answers_as_a_fresh_search(int startCursor, float[] times)
    {
        // Keys at 0..5; the segment from 3 to 4 is a step (infinite out-tangent).
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 1f), new Keyframe(1f, 2f, -1f, 0.5f), new Keyframe(2f, -1f, 0f, 0f),
            new Keyframe(3f, 4f, 2f, float.PositiveInfinity), new Keyframe(4f, 1f, 0f, 0f), new Keyframe(5f, 3f, 1f, 1f));
        int cursor = startCursor;
        foreach (float t in times) Assert.Equal(curve.Evaluate(t), curve.Evaluate(t, ref cursor));
    }
}
