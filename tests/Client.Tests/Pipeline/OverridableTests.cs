/*
 * Pins down the rules of a setting that holds a value together with an overridden flag. Set stores
 * a value and, by default, raises the flag; SetIfNotOverridden and the local Copy step write only
 * while the flag is down; ClearOverride lowers the flag and leaves the value alone. The last tests
 * cover the implicit conversion to the plain value and the text form, which must not depend on the
 * machine's culture.
 */
using System.Numerics;
using Client.Pipeline;
using Engine;
using Xunit;

namespace Client.Tests.Pipeline;

public class OverridableTests
{
    // The copy step of the runtime settings.
    private static void Copy(Overridable<int> s, int v)
    {
        // Passing false matters: with the default flag the first copy would mark the setting as
        // overridden and block the next copy.
        if (!s.overridden) s.Set(v, false);
    }

    [Fact]
    public void A_new_setting_holds_zero_and_is_not_overridden()
    {
        Assert.Equal(0, new Overridable<int>().value);
        Assert.False(new Overridable<bool>().overridden);
        Assert.Null(new Overridable<string?>().value);
        Assert.Equal((ShadowResolution)0, new Overridable<ShadowResolution>().value);
    }

    [Fact]
    public void An_override_survives_copies_until_cleared_and_clearing_keeps_the_value()
    {
        var s = new Overridable<int>();
        s.Set(5, true);
        // Both ways of writing are tried with 7 while the flag is up, and the 5 has to stay.
        s.SetIfNotOverridden(7);
        Copy(s, 7);
        Assert.Equal(5, s.value);
        Assert.True(s.overridden);

        s.ClearOverride();
        Assert.Equal(5, s.value);
        Assert.False(s.overridden);

        // With the flag down the same copy gets through, and it leaves the flag down, so the 8
        // that follows is stored too.
        Copy(s, 7);
        Assert.Equal(7, s.value);
        s.SetIfNotOverridden(8);
        Assert.Equal(8, s.value);
        Assert.False(s.overridden);
    }

    [Fact]
    public void Set_without_the_flag_stores_and_ends_the_override()
    {
        var s = new Overridable<float>();
        s.Set(1f);
        Assert.True(s.overridden);
        s.Set(2f, false);
        Assert.Equal(2f, s.value);
        Assert.False(s.overridden);
    }

    [Fact]
    public void Reads_as_a_plain_value()
    {
        var s = new Overridable<float>();
        s.Set(0.5f);
        float f = s;
        Assert.Equal(0.5f, f);
    }

    public static TheoryData<Overridable, string> Texts()
    {
        // Works for value types and references alike, null included. A null value has no text of
        // its own, so the last row expects the type name.
        static Overridable<T> Of<T>(T v) { var s = new Overridable<T>(); s.Set(v); return s; }
        return new TheoryData<Overridable, string>
        {
            { Of(true), "True" },
            { Of(false), "False" },
            { Of(0.8f), "0.8" },
            { Of(-30f), "-30" },
            { Of(1e-7f), "1E-07" },
            { Of(128), "128" },
            { Of(ShadowResolution._1024), "_1024" },
            { Of(PostEffectFlags.Bloom | PostEffectFlags.SSAO), "Bloom, SSAO" },
            { Of((QualityLevel)7), "7" },
            { Of(new Vector3(0.067f, 0.2f, 0.467f)), "<0.067, 0.2, 0.467>" },
            { Of(new Vector2(0.5f, 0.5f)), "<0.5, 0.5>" },
            { Of(new Color(1f, 0.5f, 0f, 1f)), "RGBA(1.000, 0.500, 0.000, 1.000)" },
            { Of<string?>("Assets/LutTexture.png"), "Assets/LutTexture.png" },
            { Of<string?>(null), typeof(Overridable<string?>).ToString() },
        };
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void Prints_the_value_in_invariant_text(Overridable setting, string expected)
    {
        Assert.Equal(expected, setting.ToString());
    }
}
