/*
 * Renders small scenes on a real GL device and checks single pixels, buffer values, object counts
 * and log entries. Shaders and kernels are parsed from the strings in the class, and commands are
 * recorded into a CommandBuffer that does nothing until Graphics or a render context executes it.
 * Results are read only after that, for pixels through PixelOf, which binds the target first. The
 * targets are a few pixels wide, so clip-space positions translate into pixel numbers by hand: on
 * 16 pixels, clip x -1 to 0 is pixels 0 to 7.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Command buffers, targets, instancing, the sky and compute kernels on the GL device, read back.</summary>
public class RenderContextGLTests : GLTestBase
{
    public RenderContextGLTests(GLFixture fixture) : base(fixture) { }

    // Draws straight in clip space: the object matrix moves and scales the quad, z is depth (-1 near, 1 far).
    private const string ClipShader = """
        Shader "Test/Clip"
        Property _Color Color (1, 1, 1, 1)
        Pass "Main"
        Cull Off
        GLSL
        uniform vec4 _Color;
        #ifdef VERTEX
        void main() { gl_Position = engine_ObjectToWorld * vec4(in_Position, 1.0); }
        #endif
        #ifdef FRAGMENT
        void main() { out_Color = _Color; }
        #endif
        ENDGLSL
        """;

    /// <summary>
    /// Writes red to the first colour target and blue to the second. Doubling the unit quad's
    /// positions, which run from -0.5 to 0.5, makes it cover the whole target without a matrix.
    /// </summary>
    private const string TwoOutputShader = """
        Shader "Test/TwoOutputs"
        Pass "Main"
        Cull Off
        ZTest Always
        GLSL
        #ifdef VERTEX
        void main() { gl_Position = vec4(in_Position.xy * 2.0, 0.0, 1.0); }
        #endif
        #ifdef FRAGMENT
        layout(location = 1) out vec4 out_Second;
        void main() { out_Color = vec4(1.0, 0.0, 0.0, 1.0); out_Second = vec4(0.0, 0.0, 1.0, 1.0); }
        #endif
        ENDGLSL
        """;

    // Shows a texture over the whole target: the red channel of what "_Source" holds.
    private const string ShowShader = """
        Shader "Test/Show"
        Property _Source Texture black
        Pass "Main"
        Cull Off
        ZTest Always
        ZWrite Off
        GLSL
        uniform sampler2D _Source;
        #ifdef VERTEX
        out vec2 v_UV;
        void main() { v_UV = in_Position.xy + 0.5; gl_Position = vec4(in_Position.xy * 2.0, 0.0, 1.0); }
        #endif
        #ifdef FRAGMENT
        in vec2 v_UV;
        void main() { out_Color = vec4(texture(_Source, v_UV).r, 0.0, 0.0, 1.0); }
        #endif
        ENDGLSL
        """;

    /// <summary>
    /// mat3 drops the camera's position, so the sky stays centred on it. The swizzle xyww makes z /
    /// w exactly 1, the far plane, so whatever was drawn nearer hides the sky.
    /// </summary>
    private const string SkyShader = """
        Shader "Test/Sky"
        Pass "Sky"
        Cull Off
        ZWrite Off
        GLSL
        #ifdef VERTEX
        void main() { vec4 clip = engine_MatrixP * vec4(mat3(engine_MatrixV) * in_Position, 1.0); gl_Position = clip.xyww; }
        #endif
        #ifdef FRAGMENT
        void main() { out_Color = vec4(0.0, 0.0, 1.0, 1.0); }
        #endif
        ENDGLSL
        """;

    /// <summary>
    /// Makes a new material on each call. A recorded draw refers to its material and reads it when
    /// the buffer runs, so draws of different colours in one buffer each need their own.
    /// </summary>
    private static Material Clip(Color color)
    {
        var m = new Material(Shader.Parse(ClipShader, "clip.shader"));
        m.Color = color;
        return m;
    }

    /// <summary>
    /// Scales first and then moves, so size does not stretch the offset; depth goes through
    /// unscaled. With a unit quad, At(-0.5f, 0, 0) covers clip x -1 to 0.
    /// </summary>
    private static Matrix4x4 At(float x, float y, float depth, float size = 1f) =>
        Matrix4x4.CreateScale(size, size, 1f) * Matrix4x4.CreateTranslation(x, y, depth);

    /// <summary>
    /// Leaves rt bound as the render target, since Pixel reads from the current one. Row 0 is the
    /// bottom row.
    /// </summary>
    private static Color32 PixelOf(RenderTexture rt, int x, int y)
    {
        Graphics.SetRenderTarget(rt);
        return Pixel(x, y);
    }

    [Fact]
    public void TwoColourTargetsShareOneDepthTarget()
    {
        // Both colour targets have 0 depth bits, so the depth test can work only through the
        // separate depth texture.
        var first = new RenderTexture(16, 16, 0);
        var second = new RenderTexture(16, 16, 0);
        var depth = new RenderTexture(new RenderTextureDescriptor(16, 16, RenderTextureFormat.Depth, 24));
        var quad = PrimitiveMeshes.Quad(2f);
        var cmd = new CommandBuffer();
        cmd.SetRenderTarget(first, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, depth, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store);
        cmd.DrawMesh(quad, At(0, 0, 0f), Clip(Color.Red), 0, 0);
        // The same depth behind a second colour target: nearer draws pass, farther ones do not.
        cmd.SetRenderTarget(second, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, depth, RenderBufferLoadAction.Load, RenderBufferStoreAction.Store);
        // Red left depth at clip z 0 everywhere. Green at 0.5 is farther and fails; blue at -0.5
        // passes. The quads are 2 wide: green spans x -1.5 to 0.5, blue -0.5 to 1.5, so pixel 2
        // could be touched only by green and pixel 14 only by blue.
        cmd.DrawMesh(quad, At(-0.5f, 0, 0.5f), Clip(Color.Green), 0, 0);
        cmd.DrawMesh(quad, At(0.5f, 0, -0.5f), Clip(Color.Blue), 0, 0);
        Graphics.ExecuteCommandBuffer(cmd);

        AssertNear(new Color32(255, 0, 0, 255), PixelOf(first, 8, 8));
        AssertNear(new Color32(0, 0, 0, 0), PixelOf(second, 2, 8));
        AssertNear(new Color32(0, 0, 255, 255), PixelOf(second, 14, 8));
    }

    [Fact]
    public void SeveralColourTargetsTakeTheShaderOutputsInOrder()
    {
        var a = new RenderTexture(8, 8, 0);
        var b = new RenderTexture(8, 8, 0);
        var cmd = new CommandBuffer();
        // None stands in the depth place: this pair of colour targets is bound without a depth
        // target.
        cmd.SetRenderTarget([a, b], BuiltinRenderTextureType.None);
        cmd.ClearRenderTarget(false, true, Color.Black);
        cmd.DrawMesh(PrimitiveMeshes.Quad(), Matrix4x4.Identity, new Material(Shader.Parse(TwoOutputShader, "two.shader")), 0, 0);
        Graphics.ExecuteCommandBuffer(cmd);

        AssertNear(new Color32(255, 0, 0, 255), PixelOf(a, 4, 4));
        AssertNear(new Color32(0, 0, 255, 255), PixelOf(b, 4, 4));
    }

    [Fact]
    public void ADepthTargetCanBeSampledAfterItWasDrawn()
    {
        var depth = new RenderTexture(new RenderTextureDescriptor(8, 8, RenderTextureFormat.Depth, 24));
        var output = new RenderTexture(8, 8, 0);
        var show = new Material(Shader.Parse(ShowShader, "show.shader"));
        show.SetTexture("_Source", depth);
        var cmd = new CommandBuffer();
        cmd.SetRenderTarget(depth, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store);
        // Clip z 0 is depth 0.5 in a 0..1 buffer.
        cmd.DrawMesh(PrimitiveMeshes.Quad(2f), At(-1f, 0, 0f), Clip(Color.White), 0, 0);
        // The depth texture must stop being the target before it is sampled; GL leaves reading
        // from a bound target undefined.
        cmd.SetRenderTarget(output);
        cmd.DrawMesh(PrimitiveMeshes.Quad(), Matrix4x4.Identity, show, 0, 0);
        Graphics.ExecuteCommandBuffer(cmd);

        // The 2-wide quad moved to x -1 covers the left half: its depth 0.5 reads as 0.5 * 255,
        // rounded to 128. Pixel 7 still holds the cleared depth 1, which reads as 255.
        AssertNear(new Color32(128, 0, 0, 255), PixelOf(output, 1, 4));
        AssertNear(new Color32(255, 0, 0, 255), PixelOf(output, 7, 4));
    }

    [Fact]
    public void AnInstancedDrawPutsOneCopyAtEachMatrix()
    {
        var rt = new RenderTexture(16, 16, 0);
        var material = Clip(Color.Green);
        var cmd = new CommandBuffer();
        cmd.SetRenderTarget(rt, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store);
        cmd.DrawMeshInstanced(PrimitiveMeshes.Quad(), 0, material, 0, [At(-0.5f, -0.5f, 0), At(0.5f, 0.5f, 0)], 2);
        Graphics.ExecuteCommandBuffer(cmd);

        // Each unit quad fills one quarter: the first pixels 0 to 7 in both directions, the second
        // 8 to 15. Pixel (12, 4) lies in neither and keeps the clear colour, which shows that the
        // copies were not stretched or drawn elsewhere.
        AssertNear(new Color32(0, 255, 0, 255), PixelOf(rt, 4, 4));
        AssertNear(new Color32(0, 255, 0, 255), PixelOf(rt, 12, 12));
        AssertNear(new Color32(0, 0, 0, 0), PixelOf(rt, 12, 4));
    }

    [Fact]
    public void TheSkyFillsWhatNothingNearerCovered()
    {
        var rt = new RenderTexture(16, 16, 24);
        var obj = new SceneObject("cam");
        var camera = obj.AddComponent<Camera>();
        camera.TargetTexture = rt;
        RenderSettings.Skybox = new Material(Shader.Parse(SkyShader, "sky.shader"));
        var context = RenderContextCore.BeginFrame();
        // Has to come before the buffer runs: it makes CameraTarget stand for this camera's
        // texture.
        context.SetupCameraProperties(camera);
        var cmd = new CommandBuffer();
        cmd.SetRenderTarget(BuiltinRenderTextureType.CameraTarget, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store);
        cmd.DrawMesh(PrimitiveMeshes.Quad(), At(-0.5f, 0, 0f), Clip(Color.Red), 0, 0);
        context.ExecuteCommandBuffer(cmd);
        // Drawn after the quad, so the depth the quad left at clip z 0 keeps the sky at 1 out of
        // the left half. At pixel 12 nothing but the cleared depth is in the way.
        context.DrawSkybox(camera);

        AssertNear(new Color32(255, 0, 0, 255), PixelOf(rt, 4, 8));
        AssertNear(new Color32(0, 0, 255, 255), PixelOf(rt, 12, 8));
    }

    [Fact]
    public void GLObjectsOfCombinedTargetsGoWithTheirTextures()
    {
        // Taken before the textures exist, so the test compares differences and does not depend on
        // what the device already holds.
        int before = Device.LiveObjectCount, composites = Device.CompositeFramebufferCount;
        var color = new RenderTexture(8, 8, 0);
        var depth = new RenderTexture(new RenderTextureDescriptor(8, 8, RenderTextureFormat.Depth, 24));
        var cmd = new CommandBuffer();
        cmd.SetRenderTarget(color, depth);
        Graphics.ExecuteCommandBuffer(cmd);
        Assert.Equal(composites + 1, Device.CompositeFramebufferCount);
        Assert.True(Device.LiveObjectCount > before);

        // The combined framebuffer refers to both textures, so losing one of them must remove it,
        // even while the colour texture lives on.
        EngineObject.DestroyImmediate(depth);
        Assert.Equal(composites, Device.CompositeFramebufferCount);
        EngineObject.DestroyImmediate(color);
        Assert.Equal(before, Device.LiveObjectCount);
    }

    [Fact]
    public void TargetsThatDoNotFitTogetherAreSaidOnceAndTheColourDrawsWithItsOwnDepth()
    {
        var color = new RenderTexture(8, 8, 0);
        var depth = new RenderTexture(new RenderTextureDescriptor(4, 4, RenderTextureFormat.Depth, 24));
        var cmd = new CommandBuffer();
        cmd.SetRenderTarget(color, depth);
        Graphics.ExecuteCommandBuffer(cmd);
        // The second run meets the same mismatch of 8 by 8 colour and 4 by 4 depth, but must add
        // no second log entry.
        Graphics.ExecuteCommandBuffer(cmd);

        Assert.Same(color, Device.RenderTarget);
        Assert.Single(Logged, l => l.Type == LogType.Error && l.Message.Contains("cannot be bound together"));
    }

    /// <summary>
    /// Each Kernel line gives a name and its thread group size, and the symbol KERNEL_ plus that
    /// name selects the kernel's part of the GLSL.
    /// </summary>
    private const string FillKernel = """
        ComputeShader "Test/Fill"
        Kernel Fill 4 1 1
        Kernel Paint 4 4 1
        GLSL
        uniform float _Scale;
        #ifdef KERNEL_Fill
        layout(std430) buffer _Values { float values[]; };
        void main() { uint i = gl_GlobalInvocationID.x; values[i] = float(i) * _Scale; }
        #endif
        #ifdef KERNEL_Paint
        layout(rgba8) uniform writeonly image2D _Target;
        void main() { imageStore(_Target, ivec2(gl_GlobalInvocationID.xy), vec4(0.0, _Scale, 0.0, 1.0)); }
        #endif
        ENDGLSL
        """;

    [Fact]
    public void ComputeKernelsWriteBuffersAndImages()
    {
        // A machine without compute shaders fails here with a clear message instead of passing the
        // test unrun.
        Assert.True(Graphics.Capabilities.SupportsComputeShaders, "this machine's GL has no compute shaders");
        var shader = ComputeShader.Parse(FillKernel, "fill.compute");
        int fill = shader.FindKernel("Fill");
        shader.GetKernelThreadGroupSizes(fill, out uint gx, out _, out _);
        Assert.Equal(4u, gx);
        using var buffer = new ComputeBuffer(8, sizeof(float));
        var cmd = new CommandBuffer();
        cmd.SetComputeFloatParam(shader, Shader.PropertyToID("_Scale"), 0.5f);
        cmd.SetComputeBufferParam(shader, fill, Shader.PropertyToID("_Values"), buffer);
        // 2 groups of 4 threads make 8 invocations, one for each float in the buffer; the last
        // writes 7 * 0.5 = 3.5.
        cmd.DispatchCompute(shader, fill, 2, 1, 1);
        var image = new RenderTexture(new RenderTextureDescriptor(4, 4, RenderTextureFormat.ARGB32) { EnableRandomWrite = true });
        int paint = shader.FindKernel("Paint");
        cmd.SetComputeTextureParam(shader, paint, Shader.PropertyToID("_Target"), image);
        // One group of 4 by 4 threads covers the 4 by 4 image. _Scale was set on the shader, not
        // on a kernel, so Paint sees 0.5 too and writes green 128.
        cmd.DispatchCompute(shader, paint, 1, 1, 1);
        Graphics.ExecuteCommandBuffer(cmd);

        var values = new float[8];
        buffer.GetData(values);
        Assert.Equal([0f, 0.5f, 1f, 1.5f, 2f, 2.5f, 3f, 3.5f], values);
        AssertNear(new Color32(0, 128, 0, 255), PixelOf(image, 3, 3));
        Assert.Throws<ArgumentException>(() => shader.FindKernel("Missing"));
    }

    /// <summary>
    /// A compute shader has no screen derivatives to choose a mip level from, so textureLod names
    /// level 0. With a single kernel, no KERNEL_ symbol is needed to select the code.
    /// </summary>
    private const string MixKernel = """
        ComputeShader "Test/Mix"
        Kernel Mix 1 1 1
        GLSL
        uniform sampler2D _First;
        uniform sampler2D _Second;
        layout(rgba8) uniform writeonly image2D _Target;
        void main() { imageStore(_Target, ivec2(0), vec4(textureLod(_First, vec2(0.5), 0.0).r, textureLod(_Second, vec2(0.5), 0.0).g, 0.0, 1.0)); }
        ENDGLSL
        """;

    [Fact]
    public void AKernelReadsEachOfItsSampledTexturesFromItsOwnUnit()
    {
        // Runs its own buffer at once, so the texture already holds its colour when the kernel's
        // buffer is recorded.
        static RenderTexture Filled(Color color)
        {
            var rt = new RenderTexture(2, 2, 0);
            var fill = new CommandBuffer();
            fill.SetRenderTarget(rt);
            fill.ClearRenderTarget(false, true, color);
            Graphics.ExecuteCommandBuffer(fill);
            return rt;
        }
        var red = Filled(new Color(1f, 0f, 0f, 1f));
        var green = Filled(new Color(0f, 1f, 0f, 1f));
        var shader = ComputeShader.Parse(MixKernel, "mix.compute");
        var image = new RenderTexture(new RenderTextureDescriptor(1, 1, RenderTextureFormat.ARGB32) { EnableRandomWrite = true });
        var cmd = new CommandBuffer();
        cmd.SetComputeTextureParam(shader, 0, Shader.PropertyToID("_First"), red);
        cmd.SetComputeTextureParam(shader, 0, Shader.PropertyToID("_Second"), green);
        cmd.SetComputeTextureParam(shader, 0, Shader.PropertyToID("_Target"), image);
        cmd.DispatchCompute(shader, 0, 1, 1, 1);
        // If both samplers read the same unit, the pixel would be plain red or plain green; yellow
        // needs one channel from each texture.
        Graphics.ExecuteCommandBuffer(cmd);

        // Red from the first, green from the second: each sampler saw its own texture, not the last one made or prepared.
        AssertNear(new Color32(255, 255, 0, 255), PixelOf(image, 0, 0));
    }

    [Fact]
    public void WithoutComputeShadersADispatchIsSaidOnceAndDoesNothing()
    {
        // Changes a copy of the real capabilities, so just this one ability is missing. The
        // override is global and lasts until null is passed, which is done before the log is
        // checked.
        Graphics.OverrideCapabilities(Device.Capabilities with { SupportsComputeShaders = false });
        var shader = ComputeShader.Parse(FillKernel, "fill.compute");
        Assert.False(ComputeShader.IsSupported);
        // Two dispatches but one expected entry: the error is not repeated, and neither call
        // throws.
        shader.Dispatch(0, 1, 1, 1);
        shader.Dispatch(0, 1, 1, 1);
        Graphics.OverrideCapabilities(null);
        Assert.Single(Logged, l => l.Type == LogType.Error && l.Message.Contains("has no compute shaders"));
    }
}
