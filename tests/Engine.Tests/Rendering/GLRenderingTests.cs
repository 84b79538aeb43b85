/*
 * Draws on the real GL device into small render textures or the hidden window and compares single
 * pixels with values worked out by hand. Some tests go through Graphics directly: bind a target,
 * clear it, set the view-projection matrix to identity and call DrawMeshNow, so mesh coordinates
 * are clip coordinates. Others build a scene, call RenderSystem.RenderFrame and bind the camera's
 * target again, because Pixel reads whichever target is current. A few count device objects; the
 * device is shared by the GL tests, so they compare with a count taken at their own start.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Draws for real on the GL device (under Xvfb) and reads the pixels back.</summary>
public class GLRenderingTests : GLTestBase
{
    public GLRenderingTests(GLFixture fixture) : base(fixture) { }

    private static Material Unlit(Color color)
    {
        var m = new Material(Shader.Find("Engine/Unlit")!);
        m.Color = color;
        return m;
    }

    /// <summary>
    /// Makes a new mesh on each call, centred on the position. With the cameras here, which see -1
    /// to 1, a quad of size 1 covers the middle half of the target on both axes.
    /// </summary>
    private static SceneObject QuadObject(string name, Vector3 position, Material material, float size = 1f)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Quad(size);
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        return obj;
    }

    /// <summary>
    /// Plain, multisampled and half-float targets. The red of 2 in the last row is beyond what 8
    /// bits per channel can hold, so it shows that the value is neither clamped on drawing nor on
    /// reading.
    /// </summary>
    public static TheoryData<int, RenderTextureFormat, float> TargetKinds => new()
    {
        { 1, RenderTextureFormat.ARGB32, 1f },
        { 4, RenderTextureFormat.ARGB32, 1f },
        { 1, RenderTextureFormat.ARGBHalf, 2f },
    };

    [Theory]
    [MemberData(nameof(TargetKinds))]
    public void QuadDrawnIntoRenderTextureReadsBackWithLowerLeftOrigin(int samples, RenderTextureFormat format, float red)
    {
        var rt = new RenderTexture(new RenderTextureDescriptor(32, 32, format, 24, samples));
        var material = Unlit(new Color(red, 0, 0, 1));
        var quad = PrimitiveMeshes.Quad();
        Graphics.SetRenderTarget(rt);
        Graphics.Clear(true, true, Color.Blue);
        Shader.SetGlobalMatrix(BuiltinShaderValues.MatrixVP, Matrix4x4.Identity);
        // Clip space straight through: the unit quad moved by (-0.25, -0.25) covers pixels 4..19 on both axes.
        Graphics.DrawMeshNow(quad, Matrix4x4.CreateTranslation(-0.25f, -0.25f, 0), material);

        // A float texture, so that a red of 2 survives the read.
        var read = new Texture2D(32, 32, TextureFormat.RGBAFloat, false);
        // Reads from the bound target, so it has to come before the target is set back to null.
        read.ReadPixels(new RectInt(0, 0, 32, 32), 0, 0);
        Graphics.SetRenderTarget(null);

        Assert.Equal(new Color(red, 0, 0, 1), read.GetPixel(16, 16));
        // The pairs tell a flip apart: upside down, the quad would cover rows 12 to 27, leaving
        // (5, 5) blue and turning (5, 24) red.
        Assert.Equal(new Color(red, 0, 0, 1), read.GetPixel(5, 5));
        Assert.Equal(Color.Blue, read.GetPixel(31, 31));
        Assert.Equal(Color.Blue, read.GetPixel(0, 0));
        Assert.Equal(Color.Blue, read.GetPixel(24, 24));
        Assert.Equal(Color.Blue, read.GetPixel(5, 24));
    }

    [Fact]
    public void CameraWithTargetTextureDrawsItsVisibleRenderers()
    {
        var rt = new RenderTexture(32, 32, 24);
        var cam = OrthoCamera("cam", rt);
        cam.BackgroundColor = Color.Green;
        cam.CullingMask = ~(1 << 3);
        QuadObject("red", Vector3.Zero, Unlit(Color.Red));
        // Spans 0.5 to 1 on both axes, which is pixels 24 to 31. Pixel (30, 30) would be blue if
        // the culling mask were ignored.
        var hidden = QuadObject("hidden layer", new Vector3(0.75f, 0.75f, 0), Unlit(Color.Blue), 0.5f);
        hidden.Layer = 3;

        RenderSystem.RenderFrame();

        Graphics.SetRenderTarget(rt);
        AssertNear(new Color32(255, 0, 0, 255), Pixel(16, 16));
        AssertNear(new Color32(0, 255, 0, 255), Pixel(30, 30));
        AssertNear(new Color32(0, 255, 0, 255), Pixel(1, 1));
    }

    [Fact]
    public void CamerasRenderInDepthOrderNotCreationOrder()
    {
        var rt = new RenderTexture(32, 32, 24);
        var front = OrthoCamera("front", rt);
        front.Depth = 5;
        // Clears depth and keeps colour, so the red that "back" leaves behind must still show
        // around the quad.
        front.ClearFlags = CameraClearFlags.Depth;
        var back = OrthoCamera("back", rt);
        back.Depth = -1;
        back.BackgroundColor = Color.Red;
        // A mask of 0 matches no layer, so this camera clears and draws nothing; the blue can come
        // from "front" alone. In creation order its clear would wipe the blue out.
        back.CullingMask = 0;
        QuadObject("blue", Vector3.Zero, Unlit(Color.Blue));

        RenderSystem.RenderFrame();

        Graphics.SetRenderTarget(rt);
        // Made first but deeper, "front" draws after "back" cleared the target.
        AssertNear(new Color32(0, 0, 255, 255), Pixel(16, 16));
        AssertNear(new Color32(255, 0, 0, 255), Pixel(1, 30));
    }

    [Fact]
    public void LitShaderIsDarkerOnTheSideAwayFromTheLight()
    {
        var rt = new RenderTexture(32, 32, 24);
        OrthoCamera("cam", rt).BackgroundColor = Color.Black;
        RenderSettings.AmbientLight = new Color(0.1f, 0.1f, 0.1f, 1f);
        var lightObj = new SceneObject("sun");
        // Turns the forward axis from +z to -x, so surfaces facing +x are lit.
        lightObj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);
        var light = lightObj.AddComponent<Light>();
        light.Type = LightType.Directional;
        Assert.True(Vector3.Distance(-Vector3.UnitX, lightObj.Transform.Forward) < 1e-4f, "the light should shine towards -x");

        var cube = new SceneObject("cube");
        // At 45 degrees the cube shows the camera two faces that meet at the centre column, one
        // turned towards the light and one away from it.
        cube.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        cube.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
        cube.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Engine/Lit")!);

        RenderSystem.RenderFrame();

        Graphics.SetRenderTarget(rt);
        // The half diagonal of 0.707 is about 11 pixels, so 5 pixels to either side of the centre
        // lies well inside a face.
        var towardLight = Pixel(16 + 5, 16);
        var away = Pixel(16 - 5, 16);
        // Facing the light at 45 degrees: ambient 0.1 + cos 45; facing away: ambient only.
        AssertNear(new Color32(206, 206, 206, 255), towardLight, 4);
        // In bytes, 0.1 * 255 is about 26, and (0.1 + 0.707) * 255 is about 206 for the lit face.
        AssertNear(new Color32(26, 26, 26, 255), away, 4);
    }

    /// <summary>
    /// PNG stores its top row first while the target's origin is at the lower left, so a missed
    /// flip would swap blue with red and white with green.
    /// </summary>
    [Fact]
    public void TextureFromPngSamplesWithItsBottomRowAtTheBottom()
    {
        var texture = new Texture2D(1, 1);
        Assert.True(texture.LoadImage(File.ReadAllBytes(RenderingFixtures.PathOf("corners-2x2.png"))));
        texture.FilterMode = FilterMode.Point;
        var material = Unlit(Color.White);
        material.MainTexture = texture;
        material.EnableKeyword("ENGINE_TEXTURED");
        var rt = new RenderTexture(16, 16, 0);
        Graphics.SetRenderTarget(rt);
        Graphics.Clear(false, true, Color.Black);
        Shader.SetGlobalMatrix(BuiltinShaderValues.MatrixVP, Matrix4x4.Identity);
        // A quad of size 2 fills clip space, so each of the four texels covers 8 by 8 pixels.
        Graphics.DrawMeshNow(PrimitiveMeshes.Quad(2f), Matrix4x4.Identity, material);

        AssertNear(new Color32(0, 0, 255, 255), Pixel(3, 3));
        // The alpha of 128 is written as it is. Blending over the black background would have
        // halved the white.
        AssertNear(new Color32(255, 255, 255, 128), Pixel(12, 3));
        AssertNear(new Color32(255, 0, 0, 255), Pixel(3, 12));
        AssertNear(new Color32(0, 255, 0, 255), Pixel(12, 12));
    }

    [Fact]
    public void GLObjectsAreFreedWhenTheirOwnersAreDestroyed()
    {
        // A shader of its own, so the programs built for the draw are new and can be destroyed
        // here without touching the one that Shader.Find hands out.
        var shader = Shader.Parse(BuiltinSource("Unlit.shader"), "copy.shader");
        int before = Device.LiveObjectCount;

        var mesh = PrimitiveMeshes.Quad();
        var texture = new Texture2D(4, 4);
        texture.Apply();
        var rt = new RenderTexture(new RenderTextureDescriptor(8, 8, RenderTextureFormat.ARGB32, 24, 4) { SampleableDepth = true });
        Assert.True(rt.Create());
        // Is bound but never drawn into, so the objects that binding alone makes are counted and
        // freed as well.
        var boundOnly = new RenderTexture(new RenderTextureDescriptor(8, 8, RenderTextureFormat.ARGBHalf, 24) { SampleableDepth = true });
        var material = new Material(shader) { MainTexture = texture };
        material.EnableKeyword("ENGINE_TEXTURED");
        Graphics.SetRenderTarget(boundOnly);
        material.SetTexture("_MainTex", boundOnly.DepthTexture);
        Graphics.SetRenderTarget(rt);
        Graphics.DrawMeshNow(mesh, Matrix4x4.Identity, material);
        Graphics.SetRenderTarget(null);
        // A loose lower bound. It makes sure that objects really were made, as otherwise the equal
        // counts at the end would prove nothing.
        Assert.True(Device.LiveObjectCount > before + 8, $"expected mesh, texture, target and program objects, have {Device.LiveObjectCount - before}");

        EngineObject.DestroyImmediate(mesh);
        EngineObject.DestroyImmediate(texture);
        EngineObject.DestroyImmediate(rt);
        EngineObject.DestroyImmediate(boundOnly);
        EngineObject.DestroyImmediate(shader);
        EngineObject.DestroyImmediate(material);
        Assert.Equal(before, Device.LiveObjectCount);
    }

    [Fact]
    public void ChangedMeshIsUploadedAgainBeforeItsNextDraw()
    {
        var rt = new RenderTexture(16, 16, 0);
        var mesh = PrimitiveMeshes.Quad();
        mesh.MarkDynamic();
        var material = Unlit(Color.White);
        Shader.SetGlobalMatrix(BuiltinShaderValues.MatrixVP, Matrix4x4.Identity);
        Graphics.SetRenderTarget(rt);
        Graphics.Clear(false, true, Color.Black);
        Graphics.DrawMeshNow(mesh, Matrix4x4.Identity, material);
        AssertNear(new Color32(255, 255, 255, 255), Pixel(7, 7));

        // Moved into the upper-right quarter and tinted green by vertex colours.
        mesh.Vertices = mesh.Vertices.Select(v => v + new Vector3(0.5f, 0.5f, 0)).ToArray();
        mesh.Colors = [Color.Green, Color.Green, Color.Green, Color.Green];
        Graphics.Clear(false, true, Color.Black);
        Graphics.DrawMeshNow(mesh, Matrix4x4.Identity, material);

        AssertNear(new Color32(0, 0, 0, 255), Pixel(3, 3));
        // The first draw covered pixels 4 to 11, so green here needs both the new positions and
        // the new colours.
        AssertNear(new Color32(0, 255, 0, 255), Pixel(12, 12));
    }

    [Fact]
    public void MeshWithInstanceStreamsDrawsOncePerInstanceFromItsStreams()
    {
        // The two branches tell the draws apart: with streams the quad is moved and coloured per
        // instance, without them it is white at the centre. The material never enables the
        // keyword; drawing a mesh that has streams is enough to pick that branch.
        const string source = """
            Shader "Test/Streams"
            Pass "Main"
            GLSL
            #ifdef VERTEX
            out vec4 v_Color;
            void main()
            {
            #ifdef ENGINE_INSTANCE_STREAMS
                gl_Position = engine_MatrixVP * vec4(in_Position + in_Instance0.xyz, 1.0);
                v_Color = in_Instance1;
            #else
                gl_Position = engine_MatrixVP * vec4(in_Position, 1.0);
                v_Color = vec4(1.0);
            #endif
            }
            #endif
            #ifdef FRAGMENT
            in vec4 v_Color;
            void main() { out_Color = v_Color; }
            #endif
            ENDGLSL
            """;
        var material = new Material(Shader.Parse(source, "streams.shader"));
        var mesh = PrimitiveMeshes.Quad(0.5f);
        var rt = new RenderTexture(16, 16, 0);
        Shader.SetGlobalMatrix(BuiltinShaderValues.MatrixVP, Matrix4x4.Identity);
        Graphics.SetRenderTarget(rt);
        // Clears before each draw, so a pixel checked afterwards cannot be left over from the draw
        // before.
        void Draw()
        {
            Graphics.Clear(false, true, Color.Black);
            Graphics.DrawMeshNow(mesh, Matrix4x4.Identity, material);
        }
        var black = new Color32(0, 0, 0, 255);

        // Two instances of two vectors each, laid out one instance after the other: instance i
        // starts at i * 2, with its offset first and its colour second.
        var streams = mesh.SetInstanceStreams(2, 2);
        streams[0] = new Vector4(-0.5f, -0.5f, 0f, 0f);
        streams[1] = new Vector4(1f, 0f, 0f, 1f);
        streams[2] = new Vector4(0.5f, 0.5f, 0f, 0f);
        streams[3] = new Vector4(0f, 1f, 0f, 1f);
        Draw();
        // The quad is 0.5 wide, so the offsets of -0.5 and 0.5 put it on pixels 2 to 5 and 10 to
        // 13. The plain, unmoved quad would cover 6 to 9, hence the check for black at (8, 8).
        AssertNear(new Color32(255, 0, 0, 255), Pixel(4, 4));
        AssertNear(new Color32(0, 255, 0, 255), Pixel(12, 12));
        AssertNear(black, Pixel(8, 8));

        // Rewritten in place: the next draw sees the new streams.
        streams = mesh.SetInstanceStreams(1, 2);
        streams[0] = new Vector4(0.5f, -0.5f, 0f, 0f);
        streams[1] = new Vector4(0f, 0f, 1f, 1f);
        Draw();
        AssertNear(new Color32(0, 0, 255, 255), Pixel(12, 4));
        AssertNear(black, Pixel(4, 4));

        // Zero instances are allowed and draw nothing: the quad from the last draw is gone.
        mesh.SetInstanceStreams(0, 2);
        Draw();
        AssertNear(black, Pixel(12, 4));

        // Without streams the mesh is drawn once by the plain branch, so the centre turns white.
        mesh.ClearInstanceStreams();
        Draw();
        AssertNear(new Color32(255, 255, 255, 255), Pixel(8, 8));
    }

    /// <summary>
    /// Strides 0 and 5 lie just outside the range. The mesh must be left untouched by a refused
    /// call, so its stride is still 0.
    /// </summary>
    [Theory]
    [InlineData(-1, 2)]
    [InlineData(3, 0)]
    [InlineData(3, 5)]
    public void InstanceStreamsRefuseANegativeCountOrAStrideOutsideOneToFour(int count, int stride)
    {
        var mesh = PrimitiveMeshes.Quad();
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetInstanceStreams(count, stride));
        Assert.Equal(0, mesh.InstanceStride);
    }

    [Fact]
    public void ReleasedRenderTextureIsMadeAgainOnNextUse()
    {
        int before = Device.LiveObjectCount;
        var rt = new RenderTexture(8, 8, 16);
        Graphics.SetRenderTarget(rt);
        Graphics.Clear(true, true, Color.Red);
        // Frees the device objects but not the RenderTexture itself, and unbinds it because it was
        // current.
        rt.Release();
        Assert.False(rt.IsCreated());
        Assert.Null(Graphics.ActiveRenderTarget);
        Assert.Equal(before, Device.LiveObjectCount);

        // Binding is enough to make the objects again. Their contents are new, so the target is
        // cleared before it is read, in another colour than the first time.
        Graphics.SetRenderTarget(rt);
        Graphics.Clear(true, true, Color.Green);
        AssertNear(new Color32(0, 255, 0, 255), Pixel(4, 4));
        EngineObject.DestroyImmediate(rt);
        Assert.Equal(before, Device.LiveObjectCount);
    }

    [Fact]
    public void VariantThatDoesNotCompileDrawsMagentaAndSaysSoOnce()
    {
        // The vertex stage is valid and the fragment stage uses an undeclared name, so the error
        // has to name the stage that failed.
        const string source = """
            Shader "Test/Broken"
            Pass "Main"
            GLSL
            #ifdef VERTEX
            void main() { gl_Position = engine_MatrixVP * vec4(in_Position, 1.0); }
            #endif
            #ifdef FRAGMENT
            void main() { out_Color = undefined_thing; }
            #endif
            ENDGLSL
            """;
        var material = new Material(Shader.Parse(source, "broken.shader"));
        var rt = new RenderTexture(8, 8, 0);
        Graphics.SetRenderTarget(rt);
        Graphics.Clear(false, true, Color.Black);
        Shader.SetGlobalMatrix(BuiltinShaderValues.MatrixVP, Matrix4x4.Identity);
        Graphics.DrawMeshNow(PrimitiveMeshes.Quad(2f), Matrix4x4.Identity, material);
        // Drawn a second time with the same broken variant: the failure is remembered, and the log
        // still holds a single error.
        Graphics.DrawMeshNow(PrimitiveMeshes.Quad(2f), Matrix4x4.Identity, material);

        AssertNear(new Color32(255, 0, 255, 255), Pixel(4, 4));
        var errors = Logged.Where(l => l.Type == LogType.Error).ToList();
        Assert.Single(errors);
        Assert.Contains("broken.shader", errors[0].Message);
        Assert.Contains("fragment", errors[0].Message);
    }

    [Fact]
    public void ScreenshotIsAPngOfTheFrameDrawnToTheWindow()
    {
        var cam = OrthoCamera("screen cam", null);
        cam.BackgroundColor = Color.Green;
        // In the lower-left quarter of the window, so a flipped image would show.
        QuadObject("red", new Vector3(-0.5f, -0.5f, 0), Unlit(Color.Red));
        // A name of its own per run, so runs side by side do not share a file.
        string path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"engine-shot-{Guid.NewGuid():N}.png");
        try
        {
            Window.BeginFrame();
            RenderSystem.RenderFrame();
            // Must come after the frame is drawn and before EndFrame closes it.
            Window.CaptureScreenshot(path);
            Window.EndFrame();

            Assert.True(File.Exists(path));
            var shot = new Texture2D(1, 1);
            Assert.True(shot.LoadImage(File.ReadAllBytes(path)));
            Assert.Equal(GLFixture.Size, shot.Width);
            // With a window of 64 pixels, q is 16 and 3 * q is 48. The red quad covers 0 to 31 on
            // both axes, so a vertically flipped image would show red at (16, 48).
            int q = GLFixture.Size / 4;
            AssertNear(new Color32(255, 0, 0, 255), shot.GetPixel(q, q));
            AssertNear(new Color32(0, 255, 0, 255), shot.GetPixel(3 * q, 3 * q));
            AssertNear(new Color32(0, 255, 0, 255), shot.GetPixel(q, 3 * q));
        }
        finally
        {
            // Runs when a check fails too. Delete does not complain if the screenshot was never
            // written.
            File.Delete(path);
        }
    }

    /// <summary>
    /// Reads a shader's text from the resources embedded in the engine's assembly. An unknown name
    /// gives a null stream, on which the StreamReader constructor throws.
    /// </summary>
    private static string BuiltinSource(string file)
    {
        using var stream = typeof(Shader).Assembly.GetManifestResourceStream("Engine.Rendering.Shaders." + file)!;
        return new StreamReader(stream).ReadToEnd();
    }
}
