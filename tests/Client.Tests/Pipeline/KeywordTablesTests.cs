/*
 * Pins the shader names, property ids and layer masks of the keyword tables, where a wrong string
 * or bit would still compile. Names are read by reflection and compared with literal strings, ids
 * with Shader.PropertyToID, and masks with bits rebuilt from the layer table.
 */
using Client.Pipeline;
using Engine;
using Engine.Rendering;
using Xunit;

namespace Client.Tests.Pipeline;

public class KeywordTablesTests
{
    [Theory]
    [InlineData("_LowResDepthBufferHandle", "_LowResDepthBuffer")]
    [InlineData("_ScreenSpaceShadowMap", "_ScreenSpaceShadowmapTexture")]
    [InlineData("PreZPassTag", "PreZPass")]
    [InlineData("TransParentPreZPassTag", "TransParentPreZ")]
    [InlineData("OpaquePreZPassTag", "OpaquePreZ")]
    [InlineData("PerObjShaderPass", "PerObjectShadow")]
    [InlineData("MainLightShadows", "_MAIN_LIGHT_SHADOWS")]
    [InlineData("AdditionalLightsPixel", "_ADDITIONAL_LIGHTS")]
    [InlineData("LightmapShadowMixing", "LIGHTMAP_SHADOW_MIXING")]
    [InlineData("_BlitTex", "_BlitTex")]
    public void Names_that_differ_from_their_field_carry_the_value_shaders_see(string field, string value)
    {
        var member = typeof(KeywordStrings).GetField(field)!;
        // Null is passed because the fields are static. A renamed field fails here too, as
        // GetField then returns null.
        Assert.Equal(value, member.GetValue(null));
    }

    [Fact]
    public void The_tables_hold_83_names_of_which_two_are_constants()
    {
        var fields = typeof(KeywordStrings).GetFields();
        Assert.Equal(83, fields.Length);
        // IsLiteral is true for const fields and false for static readonly ones, so turning one
        // into the other fails even though the total stays the same.
        Assert.Equal(2, fields.Count(f => f.IsLiteral));
    }

    [Fact]
    public void Camera_target_ids_cover_twenty_names_each()
    {
        Assert.Equal(20, KeywordIds._ColorTargets.Length);
        Assert.Equal(Shader.PropertyToID("__ColorTarget7"), KeywordIds._ColorTargets[7]);
        // Index 19 is the last of twenty; the number in the name must equal the array index.
        Assert.Equal(Shader.PropertyToID("__DepthTarget19"), KeywordIds._DepthTargets[19]);
        Assert.Equal(Shader.PropertyToID("__BackupTarget0"), KeywordIds._BackupTargets[0]);
        Assert.Equal(Shader.PropertyToID("_BlitTex"), KeywordIds.blitTexId);
    }

    [Fact]
    public void The_pipeline_layers_are_in_the_layer_table_and_the_masks_follow_them()
    {
        Assert.True(PipelineLayers.Define());
        int ui = 1 << Layers.NameToLayer("UI"), blur = 1 << Layers.NameToLayer("UIBlur");
        Assert.Equal(ui | blur, KeywordIds.uiLayer);
        // uiLayer covers UI and UIBlur, while uiLayerMask is the UI bit alone.
        Assert.Equal(ui, KeywordIds.uiLayerMask);
        Assert.Equal(~(ui | blur), KeywordIds.exceptUILayer);
        Assert.Equal(1 << Layers.NameToLayer("HUD"), KeywordIds.hudLayer);
    }

    [Fact]
    public void A_layer_missing_from_the_table_is_bit_31()
    {
        Assert.Equal(-1, Layers.NameToLayer("NoSuchLayer"));
        // C# uses only the low five bits of an int shift count, so 1 << -1 is 1 << 31.
        Assert.Equal(1 << 31, KeywordIds.LayerBit("NoSuchLayer"));
    }
}
