/*
 * Checks how curve values sampled by a material property driver end up in a renderer's property
 * block. Driver builds a quad with known bindings, and Block reads back what its renderer holds.
 * Most tests call ApplySample with a chosen time, while the group test lets a playing animation
 * clip do the sampling over several frames. A shared block given to the driver forms the base
 * under the animated values and is what remains when they stop.
 */
using System.Numerics;
using Client.World;
using Engine;
using Engine.Assets;
using Engine.Rendering;

namespace Client.Tests.World;

/// <summary>Material property drivers and their group: windows, defaults, the shared block and the reset on stop.</summary>
public class AnimatedMaterialPropertyTests : IDisposable
{
    private static readonly int Alpha = Shader.PropertyToID("_Alpha");
    private static readonly int Tint = Shader.PropertyToID("_Tint");
    private static readonly int Shared = Shader.PropertyToID("_Shared");
    private readonly EngineSandbox _env = new("mat-drivers");

    public void Dispose() => _env.Dispose();

    // value = 10 t, linear.
    private static AnimationCurve Ramp() => new(new Keyframe(0f, 0f, 10f, 10f), new Keyframe(1f, 10f, 10f, 10f));

    private static (OvikAnimationMaterialPropertyDriver Driver, MeshRenderer Renderer) Driver(bool clearOnDisable = true)
    {
        var obj = new SceneObject("fx");
        obj.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Quad();
        var renderer = obj.AddComponent<MeshRenderer>();
        var driver = obj.AddComponent<OvikAnimationMaterialPropertyDriver>();
        driver.clearOnDisable = clearOnDisable;
        // The alpha window runs from 0.2 to 0.5, so a sample at 0.3 writes 3 and one at 0.8 writes
        // nothing.
        driver.floatBindings = [new() { propertyName = "_Alpha", curve = Ramp(), startTime = 0.2f, endTime = 0.5f }];
        // Tint animates only Y and takes its other components from the default. The second binding
        // has no curve at all, so its property must stay out of the block even though it has a
        // default.
        driver.vectorBindings =
        [
            new() { propertyName = "_Tint", curveY = Ramp(), startTime = 0f, endTime = 1f, defaultValue = new Vector4(1, 2, 3, 4) },
            new() { propertyName = "_Nothing", startTime = 0f, endTime = 1f, defaultValue = Vector4.One },
        ];
        // The bindings were assigned after AddComponent, so the object is switched off and on to
        // enable the driver again with its bindings in place.
        driver.SceneObject.SetActive(false);
        driver.SceneObject.SetActive(true);
        return (driver, renderer);
    }

    private static MaterialPropertyBlock Block(Renderer r)
    {
        var b = new MaterialPropertyBlock();
        r.GetPropertyBlock(b);
        return b;
    }

    /// <summary>
    /// Times 0.2 and 0.5 are the exact ends of the alpha window, and both count as inside; the tint
    /// window of 0 to 1 covers every case.
    /// </summary>
    [Theory]
    [InlineData(0.1f, false, true)]
    [InlineData(0.2f, true, true)]
    [InlineData(0.35f, true, true)]
    [InlineData(0.5f, true, true)]
    [InlineData(0.6f, false, true)]
    public void BindingsWriteOnlyInsideTheirWindows(float t, bool alphaWritten, bool tintWritten)
    {
        var (driver, renderer) = Driver();
        driver.ApplySample(t);
        var b = Block(renderer);
        Assert.Equal(alphaWritten, b.HasProperty(Alpha));
        if (alphaWritten) Assert.Equal(10f * t, b.GetFloat(Alpha), 1e-3f);
        Assert.Equal(tintWritten, b.HasProperty(Tint));
        // Only curveY: the other components are the defaults.
        var tint = b.GetVector(Tint);
        // Only X is compared here; Y comes from a curve and gets a tolerance on the next line.
        Assert.Equal(new Vector4(1, 10f * t, 3, 4).X, tint.X);
        Assert.Equal(10f * t, tint.Y, 1e-3f);
        Assert.Equal(3f, tint.Z);
        Assert.Equal(4f, tint.W);
        Assert.False(b.HasProperty(Shader.PropertyToID("_Nothing")));
    }

    [Fact]
    public void SharedBlockSurvivesUnderTheAnimatedValues()
    {
        var (driver, renderer) = Driver();
        var shared = new MaterialPropertyBlock();
        shared.SetFloat(Shared, 7f);
        shared.SetFloat(Alpha, -1f);
        driver.SetExternalSharedMPB(shared);
        // Handing over the shared block does not touch the renderer; it arrives with the next
        // sample.
        Assert.False(renderer.HasPropertyBlock());
        driver.ApplySample(0.3f);
        var b = Block(renderer);
        Assert.Equal(7f, b.GetFloat(Shared));
        Assert.Equal(3f, b.GetFloat(Alpha), 1e-3f);
        driver.ApplySample(0.8f);
        // At 0.8 the alpha window is closed, so the shared -1 shows again rather than the 3
        // written by the previous sample.
        Assert.Equal(-1f, Block(renderer).GetFloat(Alpha));
    }

    [Fact]
    public void GroupSamplesWhileTheClipPlaysAndLeavesOnlyTheSharedBlockAfter()
    {
        var (driver, renderer) = Driver();
        var shared = new MaterialPropertyBlock();
        shared.SetFloat(Shared, 7f);
        driver.SetExternalSharedMPB(shared);
        var root = new SceneObject("root");
        // The first nine frames must bring the clip past 0.2, where the alpha window opens, but
        // not to its end at 0.4; the next ten must carry it past the end. Changing the length or
        // the windows means changing those counts.
        var clip = new AnimationClip("glow") { Length = 0.4f, WrapMode = WrapMode.Once };
        var anim = root.AddComponent<Engine.Animation>();
        anim.PlayAutomatically = false;
        anim.Clips = [clip];
        anim.Clip = clip;
        var group = root.AddComponent<OvikAnimationMaterialPropertyDriverGroup>();
        group.targetAnimation = anim;
        // The null entry checks that the group copes with an empty slot in its list.
        group.drivers = [driver, null];
        group.clipName = "glow";
        anim.Play("glow");
        _env.Frames(9);
        Assert.True(driver.IsAnimationActive);
        Assert.True(Block(renderer).HasProperty(Alpha));
        _env.Frames(10);
        Assert.False(anim.IsPlaying);
        Assert.False(driver.IsAnimationActive);
        var b = Block(renderer);
        Assert.False(b.HasProperty(Alpha));
        Assert.Equal(7f, b.GetFloat(Shared));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void DisablingClearsEveryBlockWhenAsked(bool clearOnDisable, bool blockLeft)
    {
        var (driver, renderer) = Driver(clearOnDisable);
        var shared = new MaterialPropertyBlock();
        shared.SetFloat(Shared, 7f);
        driver.SetExternalSharedMPB(shared);
        driver.ApplySample(0.3f);
        // With clearOnDisable the whole block goes, shared values included; without it the block
        // stays on the renderer.
        driver.Enabled = false;
        Assert.Equal(blockLeft, renderer.HasPropertyBlock());
    }

    [Fact]
    public void StopWithoutSharedBlockRemovesTheRenderersBlock()
    {
        var (driver, renderer) = Driver();
        driver.ApplySample(0.3f);
        Assert.True(renderer.HasPropertyBlock());
        driver.OnAnimationStoped();
        // With no shared block to fall back on, the block is removed, not left behind empty.
        Assert.False(renderer.HasPropertyBlock());
    }
}
