/*
 * Feeds shader source text to Shader.Parse and checks the parsed shader, the reported fault, or
 * what passes, the name registry and materials make of it. Most sources are built in place by
 * joining directive lines to the shared GLSL block, so line positions in the text matter wherever
 * a fault is expected. Parsing alone registers nothing that these tests look up: the registry test
 * calls Shader.Register itself, while the material test hands a parsed shader straight to
 * Material.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class ShaderParserTests : NullDeviceTestBase
{
    /// <summary>
    /// Three lines long and ending in a newline, so directives can follow it directly. A source
    /// that appends text after it must count those three lines, as the last fault case does.
    /// </summary>
    private const string Glsl = "GLSL\nvoid main() {}\nENDGLSL\n";

    [Fact]
    public void BuiltInShadersAreFoundByName()
    {
        foreach (var name in new[] { "Engine/Unlit", "Engine/Unlit Transparent", "Engine/Lit", Shader.ErrorShaderName })
            Assert.NotNull(Shader.Find(name));
        // An unknown name gives null, not an exception or the error shader.
        Assert.Null(Shader.Find("Engine/Nope"));
        Assert.Equal("Forward", Shader.Find("Engine/Lit")!.Passes[0].GetTag("LightMode"));
        Assert.Equal(RenderQueue.Transparent, Shader.Find("Engine/Unlit Transparent")!.RenderQueue);
    }

    [Fact]
    public void HeaderGivesNameQueueLodPropertiesPassesTagsAndStates()
    {
        // The Replace at the end puts a GLSL block after the first pass's ColorMask 0. Without it
        // parsing would fail, because a pass without a block is a fault. ColorMask RGB in the
        // second pass doesn't match the searched text.
        var shader = Shader.Parse("""
            // a comment line
            Shader "Test/Full"   // trailing comment
            Queue Geometry+15
            LOD 300
            Property _Tint Color (0.5, 1, 0, 1)
            Property _Cut Float 0.25
            Property _Steps Int 3
            Property _Ramp Texture black
            Keywords _ FOG_ON
            GLSLINCLUDE
            float shared() { return 1.0; }
            ENDGLSL
            Pass "Depth"
            Tags LightMode=PreZPass Note="two words"
            Cull Off
            ZTest GEqual
            ZWrite Off
            ColorMask 0
            Pass "Main"
            Tags LightMode=ZynForward
            Blend SrcAlpha OneMinusSrcAlpha, One Zero
            BlendOp Max
            ColorMask RGB
            Stencil Ref 3 Comp Equal Pass IncrSat ZFail Zero
            Keywords _ SHADOWS
            GLSL
            void main() {}
            ENDGLSL
            """.Replace("ColorMask 0\n", "ColorMask 0\n" + Glsl), "full.shader");

        Assert.Equal("Test/Full", shader.Name);
        // Geometry stands for 2000 here, so Geometry+15 gives 2015.
        Assert.Equal(2015, shader.RenderQueue);
        Assert.Equal(300, shader.LOD);
        Assert.Equal(new System.Numerics.Vector4(0.5f, 1, 0, 1), shader.FindProperty("_Tint")!.DefaultVector);
        Assert.Equal("black", shader.FindProperty("_Ramp")!.DefaultTexture);
        Assert.Equal(ShaderPropertyType.Int, shader.FindProperty("_Steps")!.Type);
        Assert.Contains("shared()", shader.IncludeCode);

        var depth = shader.Passes[0];
        Assert.Equal("two words", depth.GetTag("Note"));
        Assert.Equal(CullMode.Off, depth.State.Cull);
        Assert.Equal(CompareFunction.GreaterEqual, depth.State.ZTest);
        Assert.False(depth.State.ZWrite);
        Assert.Equal(ColorWriteMask.None, depth.State.ColorMask);
        // The one set is the header's "_ FOG_ON", since this pass declares none. The second pass
        // adds "_ SHADOWS" to it and therefore has two.
        Assert.Single(depth.KeywordSets);

        var main = shader.Passes[1];
        Assert.Equal(1, shader.FindPassByTag("LightMode", "ZynForward"));
        Assert.Equal(1, shader.FindPass("Main"));
        // Pass names are matched with their case, and a miss gives -1.
        Assert.Equal(-1, shader.FindPass("main"));
        // The comma in the Blend line separates the colour factors from the alpha factors, while
        // the single BlendOp applies to both.
        Assert.Equal(new BlendState(true, BlendMode.SrcAlpha, BlendMode.OneMinusSrcAlpha, BlendMode.One, BlendMode.Zero, BlendOp.Max, BlendOp.Max), main.State.Blend);
        Assert.Equal(ColorWriteMask.Red | ColorWriteMask.Green | ColorWriteMask.Blue, main.State.ColorMask);
        // Parts left out of the Stencil line take defaults: both masks are 255 and the fail
        // operation is Keep.
        Assert.Equal(new StencilState(true, 3, 255, 255, CompareFunction.Equal, StencilOp.IncrementSaturate, StencilOp.Keep, StencilOp.Zero), main.State.Stencil);
        Assert.Equal(2, main.KeywordSets.Count);
        // States not written in this pass must equal the defaults. This would fail if Cull Off,
        // ZTest GEqual or ZWrite Off carried over from the pass before.
        Assert.Equal(RenderState.Default with { Blend = main.State.Blend, ColorMask = main.State.ColorMask, Stencil = main.State.Stencil }, main.State);
    }

    [Fact]
    public void BlendingPassWithoutAQueueGoesToTheTransparentQueue()
    {
        // No Queue line is given, so the queue has to be derived from the pass's blending.
        var shader = Shader.Parse("Shader \"T\"\nPass \"P\"\nBlend One One\n" + Glsl, "t.shader");
        Assert.Equal(RenderQueue.Transparent, shader.RenderQueue);
    }

    public static TheoryData<string, int, string> Faults => new()
    {
        { "Pass \"P\"\n" + Glsl, 1, "expected 'Shader \"name\"' first" },
        { "Shader Unquoted\n", 1, "expected a quoted name" },
        { "Shader \"S\"\n", 1, "has no pass" },
        { "Shader \"S\"\nQueue Sideways\nPass \"P\"\n" + Glsl, 2, "unknown render queue 'Sideways'" },
        { "Shader \"S\"\nLOD high\n", 2, "LOD needs a whole number" },
        { "Shader \"S\"\nPass \"P\"\nCull Sideways\n" + Glsl, 3, "'Sideways' is not one of Off, Front, Back" },
        { "Shader \"S\"\nPass \"P\"\nZWrite Maybe\n" + Glsl, 3, "expected On or Off" },
        { "Shader \"S\"\nPass \"P\"\nBlend One\n" + Glsl, 3, "Blend is 'Off'" },
        { "Shader \"S\"\nPass \"P\"\nStencil Ref 300\n" + Glsl, 3, "'300' is not a value from 0 to 255" },
        { "Shader \"S\"\nPass \"P\"\nColorMask RGBX\n" + Glsl, 3, "is not a colour mask" },
        { "Shader \"S\"\nPass \"P\"\nTags LightMode\n" + Glsl, 3, "tags are Key=Value pairs" },
        { "Shader \"S\"\nKeywords A-B\n", 2, "'A-B' is not a keyword name" },
        { "Shader \"S\"\nProperty _X Banana 1\n", 2, "unknown property type 'Banana'" },
        { "Shader \"S\"\nProperty _X Color (1, 2)\n", 2, "expected four numbers" },
        { "Shader \"S\"\nWobble 3\n", 2, "unknown directive 'Wobble'" },
        { "Shader \"S\"\nTags A=B\n", 2, "Tags belong to a pass" },
        { "Shader \"S\"\nGLSL\nENDGLSL\n", 2, "a GLSL block must belong to a pass" },
        { "Shader \"S\"\n\nPass \"P\"\nGLSL\nvoid main() {}\n", 4, "'GLSL' is not closed by ENDGLSL" },
        { "Shader \"S\"\nPass \"First\"\nCull Off\nPass \"Second\"\n" + Glsl, 2, "pass \"First\" has no GLSL block" },
        { "Shader \"S\"\nPass \"Last\"\nCull Off\n", 2, "pass \"Last\" has no GLSL block" },
        { "Shader \"S\"\nPass \"P\"\n" + Glsl + "Queue 2000\n", 6, "Queue belongs to the shader" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void FaultsNameTheFileAndLine(string source, int line, string problem)
    {
        var ex = Assert.Throws<ShaderParseException>(() => Shader.Parse(source, "shaders/faulty.shader"));
        Assert.Equal("shaders/faulty.shader", ex.FileName);
        Assert.Equal(line, ex.Line);
        Assert.Contains(problem, ex.Problem);
        // The message prefix has the form file(line): followed by a space.
        Assert.StartsWith($"shaders/faulty.shader({line}): ", ex.Message);
    }

    /// <summary>
    /// The fourth case enables SHADOW_SOFT locally and SHADOW_HARD globally. SHADOW_HARD wins
    /// because it is declared earlier in its set; neither scope takes precedence over the other.
    /// </summary>
    [Theory]
    [InlineData(new string[0], new string[0], "")]
    [InlineData(new[] { "FOG" }, new string[0], "FOG")]
    [InlineData(new string[0], new[] { "SHADOW_HARD" }, "SHADOW_HARD")]
    [InlineData(new[] { "SHADOW_SOFT", "FOG" }, new[] { "SHADOW_HARD" }, "FOG SHADOW_HARD")]
    [InlineData(new[] { "UNRELATED" }, new string[0], "")]
    public void VariantTakesTheFirstEnabledKeywordOfEachSet(string[] local, string[] global, string expected)
    {
        // Two sets take part: "_ FOG" from the shader and the three shadow keywords from the pass.
        // The underscore means no keyword, so that set can add nothing to the variant.
        var shader = Shader.Parse("Shader \"V\"\nKeywords _ FOG\nPass \"P\"\nKeywords SHADOW_OFF SHADOW_HARD SHADOW_SOFT\n" + Glsl, "v.shader");
        var localSet = new KeywordSet();
        foreach (var k in local) localSet.Enable(k);
        var globalSet = new KeywordSet();
        foreach (var k in global) globalSet.Enable(k);

        var variant = shader.Passes[0].GetVariant(localSet, globalSet);

        // SHADOW_OFF is the set's first entry and stands for nothing enabled, so it is left out
        // and the expected strings list only keywords that were switched on.
        string chosen = string.Join(' ', variant.Keywords.Where(k => k != "SHADOW_OFF"));
        Assert.Equal(expected, chosen);
        // Asking again with the same keywords must return the same object, so variants are kept
        // and not rebuilt for each request.
        Assert.Same(variant, shader.Passes[0].GetVariant(localSet, globalSet));
    }

    [Fact]
    public void RegisteredShaderReplacesAnEarlierOneAndLeavesTheRegistryWhenDestroyed()
    {
        var first = Shader.Parse("Shader \"Test/Reg\"\nPass \"P\"\n" + Glsl, "a.shader");
        var second = Shader.Parse("Shader \"Test/Reg\"\nPass \"P\"\n" + Glsl, "b.shader");
        Shader.Register(first);
        Shader.Register(second);
        Assert.Same(second, Shader.Find("Test/Reg"));

        EngineObject.DestroyImmediate(second);
        // Destroying the replacement empties the name; the earlier shader doesn't come back, even
        // though it still exists.
        Assert.Null(Shader.Find("Test/Reg"));
    }

    [Fact]
    public void MaterialStartsFromShaderDefaultsAndKeepsItsOwnQueueOverride()
    {
        var shader = Shader.Parse("Shader \"M\"\nQueue AlphaTest\nProperty _Cut Float 0.3\nProperty _Tint Color (1, 0, 0, 1)\nPass \"P\"\n" + Glsl, "m.shader");
        var m = new Material(shader);
        Assert.Equal(0.3f, m.GetFloat("_Cut"));
        Assert.Equal(Color.Red, m.GetColor("_Tint"));
        Assert.True(m.HasProperty("_Cut"));
        Assert.False(m.HasProperty("_Other"));
        // Until a queue is set on the material, it reports its shader's queue.
        Assert.Equal(RenderQueue.AlphaTest, m.RenderQueue);

        m.RenderQueue = 3100;
        m.SetFloat("_Cut", 0.9f);
        m.EnableKeyword("K");
        var copy = new Material(m);
        // The copy takes over the queue override, the changed value and the enabled keyword, not
        // the shader's defaults.
        Assert.Equal((3100, 0.9f, true), (copy.RenderQueue, copy.GetFloat("_Cut"), copy.IsKeywordEnabled("K")));
        // Setting -1 drops the override, and the material follows its shader's queue again.
        m.RenderQueue = -1;
        Assert.Equal(RenderQueue.AlphaTest, m.RenderQueue);
    }
}
