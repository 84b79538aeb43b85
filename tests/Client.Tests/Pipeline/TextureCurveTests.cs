/*
 * Tests curves baked into 128 texels and the set of eight colour curves built on them.
 * TextureCurve bakes lazily: an edit only sets textureDirty, and the next GetTexels or GetTexture
 * evaluates the keys again and clears it. The first class follows evaluation, looping and that
 * flag. The second covers ColorCurves, which pairs each user curve with a default chosen by a bit
 * flag, and the texture that carries the bake.
 */
using System.Numerics;
using Client.Pipeline;
using Engine;
using Xunit;

namespace Client.Tests.Pipeline;

public class TextureCurveTests
{
    private static readonly Vector2 Unit = new(0f, 1f);

    /// <summary>
    /// Neither looping nor the bounds matter without keys; the third constructor argument alone
    /// decides the value.
    /// </summary>
    [Fact]
    public void A_curve_without_keys_bakes_its_zero_value()
    {
        var curve = new TextureCurve(Array.Empty<Keyframe>(), 0.5f, true, Unit);
        var texels = curve.GetTexels().ToArray();
        Assert.Equal(TextureCurve.TextureResolution, texels.Length);
        Assert.All(texels, t => Assert.Equal(0.5f, t));
    }

    /// <summary>
    /// Texel i samples time i / 128, so the last one sits at 127 / 128 and the value at time 1 is
    /// not baked.
    /// </summary>
    [Fact]
    public void The_identity_curve_bakes_i_over_128()
    {
        var texels = ColorCurves.NewDefault(0).GetTexels().ToArray();
        for (int i = 0; i < 128; i++) Assert.Equal(i / 128f, texels[i], 6);
        Assert.Equal(0f, texels[0]);
        Assert.Equal(0.9921875f, texels[127], 6);
    }

    /// <summary>
    /// Keys given only time and value have flat tangents, which makes the segment a smooth step. At
    /// texel 96, s = 0.75 and 3 * 0.5625 - 2 * 0.421875 = 0.84375.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(32, 0.15625f)]   // s = 0.25: 3s² - 2s³
    [InlineData(64, 0.5f)]
    [InlineData(96, 0.84375f)]
    [InlineData(127, 0.9998178f)] // s = 127/128
    public void A_flat_tangent_curve_bakes_the_hand_computed_values(int texel, float expected)
    {
        var curve = new TextureCurve(new[] { new Keyframe(0f, 0f), new Keyframe(1f, 1f) }, 0f, false, Unit);
        Assert.Equal(expected, curve.GetTexels()[texel], 6);
    }

    /// <summary>
    /// The steep tangents of 4 must have no effect: the key's copies one period away carry the same
    /// value. The zero value of 0.5 is not used once a key exists.
    /// </summary>
    [Fact]
    public void A_looping_curve_with_one_key_is_constant()
    {
        var curve = new TextureCurve(new[] { new Keyframe(0.3f, 0.7f, 4f, 4f) }, 0.5f, true, Unit);
        Assert.All(curve.GetTexels().ToArray(), t => Assert.Equal(0.7f, t));
        Assert.Equal(0.7f, curve.Evaluate(-0.4f));
    }

    [Theory]
    // Flat keys a = 0.2 at 0.2 and b = 0.6 at 0.8; looping puts b at -0.2 and a at 1.2, so both
    // gaps are smooth steps from b to a whose midpoints are (a + b) / 2.
    [InlineData(0.0f, 0.4f, 0.2f)]
    [InlineData(1.0f, 0.4f, 0.6f)]
    [InlineData(-0.2f, 0.6f, 0.2f)]
    [InlineData(1.2f, 0.2f, 0.6f)]
    [InlineData(-0.1f, 0.5375f, 0.2f)] // a quarter of the way from b to a: b + (a - b)·0.15625
    [InlineData(0.5f, 0.4f, 0.4f)]
    public void A_looping_curve_wraps_across_0_and_1(float time, float looped, float plain)
    {
        // Without looping, times outside 0.2 to 0.8 hold the nearest key's value, which is why the
        // plain column reads 0.2 on the left and 0.6 on the right. At 0.5 both curves use the same
        // segment and agree.
        var keys = new[] { new Keyframe(0.2f, 0.2f), new Keyframe(0.8f, 0.6f) };
        var loop = new TextureCurve(keys, 0.5f, true, Unit);
        var noLoop = new TextureCurve(keys, 0.5f, false, Unit);
        Assert.Equal(looped, loop.Evaluate(time), 5);
        Assert.Equal(plain, noLoop.Evaluate(time), 5);
    }

    [Fact]
    public void A_refused_key_leaves_the_bake_clean_and_an_edit_rebakes()
    {
        var curve = new TextureCurve(new[] { new Keyframe(0f, 0f), new Keyframe(1f, 1f) }, 0f, false, Unit);
        curve.GetTexels();
        Assert.False(curve.textureDirty);

        // A key already sits at time 1, so the add is refused with a negative index and must not
        // cost a new bake.
        Assert.True(curve.AddKey(1f, 0.3f) < 0);
        Assert.False(curve.textureDirty);

        Assert.Equal(1, curve.AddKey(0.5f, 0.9f));
        Assert.True(curve.textureDirty);
        // Texel 64 samples time 0.5, exactly on the new key, so its value comes back unblended.
        Assert.Equal(0.9f, curve.GetTexels()[64], 6);
        Assert.False(curve.textureDirty);
    }

    [Fact]
    public void Key_edits_mark_the_bake_dirty_and_reach_the_texels()
    {
        var curve = new TextureCurve(new[] { new Keyframe(0f, 0f), new Keyframe(1f, 1f) }, 0f, false, Unit);
        curve.GetTexels();
        curve.MoveKey(1, new Keyframe(1f, 0f));
        Assert.True(curve.textureDirty);
        // Both keys are now 0 with flat tangents, so any texel left from the old bake would show.
        Assert.All(curve.GetTexels().ToArray(), t => Assert.Equal(0f, t));

        curve.RemoveKey(1);
        Assert.Equal(0f, curve.GetTexels()[100]);
        curve.SetDirty();
        Assert.True(curve.textureDirty);
    }

    /// <summary>
    /// The length is a cached count that AddKey does not update, so code reading it straight after
    /// an edit gets the old number until the curve is evaluated.
    /// </summary>
    [Fact]
    public void Length_is_refreshed_by_evaluation()
    {
        var curve = new TextureCurve(new[] { new Keyframe(0f, 0f) }, 0f, false, Unit);
        curve.AddKey(1f, 1f);
        Assert.Equal(1, curve.length);
        curve.Evaluate(0.5f);
        Assert.Equal(2, curve.length);
    }

    /// <summary>
    /// Length means that of the vector: (3, 4) gives 5, not 4 - 3 = 1. For bounds of (0, 1) the two
    /// agree.
    /// </summary>
    [Fact]
    public void The_range_is_the_length_of_the_bounds()
    {
        Assert.Equal(5f, new TextureCurve(Array.Empty<Keyframe>(), 0f, true, new Vector2(3f, 4f)).range);
    }
}

/// <summary>
/// The lower-case members are the user's curves; the capitalised ones return either that curve or a
/// default, depending on activeFlag.
/// </summary>
public class ColorCurvesTests
{
    [Fact]
    public void The_active_flag_picks_user_curves_and_defaults()
    {
        // 5 is binary 101: bit 0 selects master and bit 2 green, and the other six fall back to
        // defaults.
        var c = new ColorCurves { activeFlag = 5 };
        Assert.Same(c.master, c.Master);
        Assert.Same(c.green, c.Green);
        Assert.NotSame(c.red, c.Red);
        Assert.NotSame(c.blue, c.Blue);
        Assert.NotSame(c.hueVsHue, c.HueVsHue);
        Assert.NotSame(c.hueVsSat, c.HueVsSat);
        Assert.NotSame(c.satVsSat, c.SatVsSat);
        Assert.NotSame(c.lumVsSat, c.LumVsSat);

        // Only the low eight bits count.
        c.activeFlag = 0x100;
        Assert.NotSame(c.master, c.Master);
    }

    /// <summary>
    /// Indices 4 and 5 are the curves over hue, which is circular, so they loop; 6 and 7 do not.
    /// All four start without keys and rest at 0.5, while the colour curves start from two keys.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 0f, false)]
    [InlineData(3, 2, 0f, false)]
    [InlineData(4, 0, 0.5f, true)]
    [InlineData(5, 0, 0.5f, true)]
    [InlineData(6, 0, 0.5f, false)]
    [InlineData(7, 0, 0.5f, false)]
    public void Curves_start_from_their_defaults(int idx, int keys, float zero, bool loop)
    {
        var curve = new ColorCurves().GetTextureCurve(idx)!;
        Assert.Equal(keys, curve.length);
        Assert.Equal(zero, curve.zeroValue);
        Assert.Equal(loop, curve.loop);
        Assert.Equal(1f, curve.range);
    }

    [Fact]
    public void GetTextureCurve_returns_user_curves_whatever_the_flag()
    {
        var c = new ColorCurves();
        // The order of this array is the index order that GetTextureCurve and Reset share.
        var user = new[] { c.master, c.red, c.green, c.blue, c.hueVsHue, c.hueVsSat, c.satVsSat, c.lumVsSat };
        for (int i = 0; i < 8; i++) Assert.Same(user[i], c.GetTextureCurve(i));
    }

    [Theory]
    [InlineData(8)]
    [InlineData(-1)]
    public void GetTextureCurve_outside_0_to_7_logs_and_returns_null(int idx)
    {
        using var log = new LogCapture();
        Assert.Null(new ColorCurves().GetTextureCurve(idx));
        Assert.Contains($"TextureCurve idx must be 0~7,current idx is {idx}", log.Of(LogType.Info));
    }

    [Fact]
    public void Reset_replaces_a_user_curve_with_a_fresh_default()
    {
        var c = new ColorCurves();
        var old = c.hueVsSat;
        old.AddKey(0.5f, 0.9f);
        c.Reset(5);
        Assert.NotSame(old, c.hueVsSat);
        // The old curve had a key of 0.9 at this time; 0.5 shows that the replacement has no keys.
        // Whoever still holds the old object does not see the reset.
        Assert.Equal(0.5f, c.hueVsSat.Evaluate(0.5f));

        var master = c.master;
        // Indices outside 0 to 7 are ignored without an exception.
        c.Reset(8);
        c.Reset(-1);
        Assert.Same(master, c.master);
    }

    [Fact]
    public void The_curve_texture_holds_the_bake_and_follows_key_edits()
    {
        var curve = new TextureCurve(new[] { new Keyframe(0f, 0f), new Keyframe(1f, 1f) }, 0f, false, new Vector2(0f, 1f));
        var texture = curve.GetTexture();
        Assert.Equal((128, 1, "CurveTexture"), (texture.Width, texture.Height, texture.Name));
        Assert.Equal(Engine.Rendering.TextureFormat.RHalf, texture.Format);
        Assert.Equal(Engine.Rendering.HideFlags.HideAndDontSave, texture.HideFlags);
        Assert.Equal(Engine.Rendering.TextureWrapMode.Clamp, texture.WrapModeU);
        // Compared to three decimals because a half float cannot hold the baked value exactly.
        Assert.Equal(curve.GetTexels()[64], texture.GetPixel(64, 0).r, 3);

        curve.MoveKey(1, new Keyframe(1f, 0f));
        // This call also does the new bake, into the existing texture, so the pixel read below
        // depends on it. Users of the texture can keep their reference across edits, but not
        // across Release.
        Assert.Same(texture, curve.GetTexture());
        Assert.Equal(0f, texture.GetPixel(127, 0).r, 3);

        curve.Release();
        Assert.True(texture.IsDestroyed);
        Assert.NotSame(texture, curve.GetTexture());
    }

    /// <summary>
    /// Each row drops the format chosen in the row before. In the last one RFloat is supported but
    /// passed over for RGBA32.
    /// </summary>
    public static TheoryData<Engine.Rendering.TextureFormat[], Engine.Rendering.TextureFormat> Formats => new()
    {
        { [Engine.Rendering.TextureFormat.RHalf, Engine.Rendering.TextureFormat.R8, Engine.Rendering.TextureFormat.RFloat, Engine.Rendering.TextureFormat.RGBA32], Engine.Rendering.TextureFormat.RHalf },
        { [Engine.Rendering.TextureFormat.R8, Engine.Rendering.TextureFormat.RFloat, Engine.Rendering.TextureFormat.RGBA32], Engine.Rendering.TextureFormat.R8 },
        { [Engine.Rendering.TextureFormat.RFloat, Engine.Rendering.TextureFormat.RGBA32], Engine.Rendering.TextureFormat.RGBA32 },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void The_texture_takes_the_first_supported_of_half_float_red_byte_red_and_RGBA_and_bakes_red_only(Engine.Rendering.TextureFormat[] supported, Engine.Rendering.TextureFormat expected)
    {
        var caps = Engine.Rendering.Graphics.Device.Capabilities with { TextureFormats = new HashSet<Engine.Rendering.TextureFormat>(supported) };
        // The override is global, so it is undone in the finally block even when an assertion
        // fails; otherwise later tests would see the reduced format set.
        Engine.Rendering.Graphics.OverrideCapabilities(caps);
        try
        {
            var curve = new TextureCurve(Array.Empty<Keyframe>(), 0.5f, false, new Vector2(0f, 1f));
            var texture = curve.GetTexture();
            Assert.Equal(expected, texture.Format);
            var texel = texture.GetPixel(5, 0);
            // Two decimals leave room for R8, which stores 0.5 as 128 / 255, about 0.502.
            Assert.Equal(0.5f, texel.r, 2);
            Assert.Equal(0f, texel.g);
            Assert.Equal(0f, texel.b);
            // Formats without an alpha channel read back opaque; RGBA keeps the baked 0.
            Assert.Equal(expected == Engine.Rendering.TextureFormat.RGBA32 ? 0f : 1f, texel.a);
            curve.Release();
        }
        finally
        {
            Engine.Rendering.Graphics.OverrideCapabilities(null);
        }
    }
}
