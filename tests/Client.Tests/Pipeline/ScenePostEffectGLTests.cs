/*
 * Renders small scenes through the pipeline on the GL device and judges each scene post effect by
 * the pixels it leaves. The constructor brings the pipeline asset into a known state with the
 * scene effects off; a test then builds its scene, draws a plain frame, switches an effect on
 * through Effects, a scene profile or a quality level, and draws again. ScreenOf turns points of
 * the scene into pixels, At looks them up, and MaxDifference compares regions. Thresholds are in
 * byte steps of 0 to 255. PlaneSSRPass keeps static state, so it is reset before and after each
 * test.
 */
using System.Numerics;
using Client.Pipeline;
using Engine;
using Engine.Rendering;
using Xunit;

namespace Client.Tests.Pipeline;

/// <summary>
/// The scene post effects on the GL device: each frame is drawn with the effect off and on, read back, and the two
/// compared where the effect works and where it must leave the picture alone.
/// </summary>
[Collection("PipelineGL")]
public class ScenePostEffectGLTests : PipelineTestBase
{
    private const int Size = 96;
    private readonly RenderTexture _target;
    private readonly Camera _camera;

    public ScenePostEffectGLTests(PipelineGLFixture fixture) : base(fixture.Device)
    {
        PlaneSSRPass.ResetForTests();
        PipelineLayers.Define();
        // Depth in 32-bit floats: half floats leave steps of a tenth of a unit a few units away, which occlusion and
        // reflection would show as bands.
        Asset.defaultDepthTargetFormat = RenderTextureFormat.RFloat;
        Asset.SetQualityLevel(QualityLevel.High, true);
        Asset.SetSceneEffectProfile(ScenePostEffectPassTests.NoEffects(), true);
        Asset.aaSetting = AASetting.Disabled;
        Asset.RenderToRTNoPostEffect = false;
        Asset.mainLightShadowEnable = false;
        Asset.OpaqueTextureDawnSample = 1f;
        RenderSettings.AmbientLight = Color.White;
        RenderSettings.AmbientIntensity = 1f;
        _target = new RenderTexture(Size, Size, 24) { Name = "effects test target" };
        _camera = MakeCamera("Main Camera", target: _target);
        _camera.SceneObject.Tag = "MainCamera";
        _camera.BackgroundColor = Color.Black;
        _camera.FieldOfView = 60f;
        _camera.FarClipPlane = 100f;
    }

    public override void Dispose()
    {
        PlaneSSRPass.ResetForTests();
        base.Dispose();
    }

    private RuntimeZynPipelineEffectProfile Effects => Asset.effectSetting;

    private static Material Unlit(Color color) => ShaderMaterial("Zyn/Standard/Unlit_Opaque", color);

    /// <summary>
    /// The cube is one unit wide, so position is the centre of the box and scale its full size:
    /// centre -5 and width 10 put its right face at x 0.
    /// </summary>
    private static MeshRenderer Box(string name, Material material, Vector3 position, Vector3 scale, int layer = 0)
    {
        var r = MakeRenderer(name, PrimitiveMeshes.Cube(), material, position, layer);
        r.Transform.LocalScale = scale;
        return r;
    }

    /// <summary>The frame as RGBA bytes, bottom row first, after a few frames (the shadows and copies settle).</summary>
    private byte[] Draw(int frames = 2)
    {
        Frames(frames);
        Graphics.SetRenderTarget(_target);
        var pixels = Graphics.ReadPixels(new RectInt(0, 0, Size, Size));
        Graphics.SetRenderTarget(null);
        // Setting this variable to an existing folder keeps each frame as a PNG for a look by eye;
        // the timestamp names put them in drawing order.
        var dump = Environment.GetEnvironmentVariable("EFFECTS_DUMP");
        if (!string.IsNullOrEmpty(dump))
        {
            var t = new Texture2D(Size, Size, TextureFormat.RGBA32, false);
            t.LoadRawTextureData(pixels);
            File.WriteAllBytes(Path.Combine(dump, $"{System.Diagnostics.Stopwatch.GetTimestamp()}.png"), t.EncodeToPNG());
        }
        return pixels;
    }

    /// <summary>
    /// Four bytes a pixel, row after row: x 2, y 1 is byte (96 + 2) * 4 = 392. Points off the frame
    /// are clamped to its border pixel, so a projected point outside the view gives a colour and no
    /// exception.
    /// </summary>
    private static Color32 At(byte[] pixels, int x, int y)
    {
        int i = (Math.Clamp(y, 0, Size - 1) * Size + Math.Clamp(x, 0, Size - 1)) * 4;
        return new Color32(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>
    /// Fractions are cut off, and y counts up from the bottom like the rows in the frame's bytes.
    /// Nothing is clamped here, so a point outside the view can give a column or row outside 0 to
    /// 95.
    /// </summary>
    private (int X, int Y) ScreenOf(Vector3 world)
    {
        var s = _camera.WorldToScreenPoint(world);
        return ((int)s.X, (int)s.Y);
    }

    /// <summary>
    /// Bytes widen to int before the subtraction, so 10 - 200 is -190 and counts as 190. Alpha is
    /// left out.
    /// </summary>
    private static int Difference(Color32 a, Color32 b) => Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b)));

    /// <summary>The largest channel difference between two frames over the pixels <paramref name="where"/> picks.</summary>
    private static int MaxDifference(byte[] a, byte[] b, Func<int, int, bool> where)
    {
        // Stays 0 when the predicate picks no pixel, so an upper limit only means something over a
        // region that has pixels.
        int max = 0;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                if (where(x, y)) max = Math.Max(max, Difference(At(a, x, y), At(b, x, y)));
        return max;
    }

    /// <summary>A white block over the left half of the view, black to the right: a sharp vertical edge at the centre.</summary>
    private void HalfWhite() => Box("white half", Unlit(Color.White), new Vector3(-5f, 0f, 5f), new Vector3(10f, 20f, 1f));

    [Fact]
    public void The_scene_blur_softens_the_edge_and_leaves_flat_areas_as_they_were()
    {
        HalfWhite();
        var sharp = Draw();
        Effects.blurEnable.Set(true);
        Effects.blurIterations.Set(2);
        Effects.blurDownsample.Set(1);
        var blurred = Draw();

        // Columns 46 to 50 around the edge; the flat region is columns 0 to 17 and 79 to 95, where
        // the blur must not show.
        int edge = MaxDifference(sharp, blurred, (x, _) => Math.Abs(x - Size / 2) <= 2);
        int flat = MaxDifference(sharp, blurred, (x, _) => Math.Abs(x - Size / 2) > 30);
        Assert.True(edge > 40, $"the edge is softened: {edge}");
        Assert.True(flat <= 4, $"flat areas keep their colour: {flat}");
    }

    [Fact]
    public void The_ui_blur_blurs_the_scene_and_the_blur_layer_behind_the_panel_and_keeps_the_ui_layer_sharp()
    {
        _camera.CullingMask = -1;
        HalfWhite();
        int uiBlur = Layers.NameToLayer("UIBlur"), ui = Layers.NameToLayer("UI");
        // A backdrop on the blurred layer at the bottom, a sharp panel on the UI layer over the middle of the edge.
        Box("backdrop", Unlit(new Color(0f, 1f, 0f, 1f)), new Vector3(0.6f, -1.6f, 1f), new Vector3(0.8f, 0.8f, 0.1f), uiBlur);
        Box("panel", Unlit(new Color(1f, 0f, 0f, 1f)), new Vector3(0f, 0.3f, 1f), new Vector3(1.2f, 0.6f, 0.1f), ui);
        var sharp = Draw();
        Effects.blurEnable.Set(true);
        Effects.hasUIBlur.Set(true);
        Effects.blurIterations.Set(2);
        Effects.blurDownsample.Set(1);
        var blurred = Draw();

        Assert.True(Renderer.UIPasses.OfType<DrawUIBlurPass>().Single().excuted);
        var (_, edgeY) = ScreenOf(new Vector3(0f, 2f, 5f));
        Assert.True(Difference(At(sharp, Size / 2, edgeY), At(blurred, Size / 2, edgeY)) > 40, "the scene's edge above the panel is blurred");
        // The backdrop's right side: centre 0.6 plus half its width of 0.8 is x 1.
        var (bx, by) = ScreenOf(new Vector3(1f, -1.6f, 1f));
        Assert.True(Difference(At(sharp, bx, by), At(blurred, bx, by)) > 30, "the blur layer's edge is blurred too");
        var (px, py) = ScreenOf(new Vector3(0f, 0.3f, 1f));
        // The panel ends at x 0.6, so 0.55 is just inside its edge, where a blur would mix in what
        // lies behind.
        var (ex, _) = ScreenOf(new Vector3(0.55f, 0.3f, 1f));
        Assert.Equal(At(sharp, px, py), At(blurred, px, py));
        Assert.True(Difference(At(sharp, ex, py), At(blurred, ex, py)) <= 2, "the UI panel's own edge stays sharp");
    }

    [Fact]
    public void Depth_of_field_blurs_the_far_edge_and_leaves_the_one_in_focus_as_it_was()
    {
        // Near (6 units, in focus) over the lower left quarter, far (44 units) over the upper left: one edge each.
        Box("near", Unlit(Color.White), new Vector3(-5f, -5f, 1.5f), new Vector3(10f, 10f, 1f));
        Box("far", Unlit(Color.White), new Vector3(-15f, 15f, 40f), new Vector3(30f, 30f, 1f));
        var sharp = Draw();
        Assert.True(ZynPostEffects.SetDepthOfField(6f, 2f, 4f));
        Effects.dofBokehRes.Set(0.5f);
        Effects.dofCOCRes.Set(1f);
        var focused = Draw();
        Assert.True(ZynPostEffects.IsDepthOfFieldOn());

        // Eight rows either side of the middle are left out of both regions, since the two boxes
        // meet there and the blurred far one may spread over the near one.
        int far = MaxDifference(sharp, focused, (x, y) => y > Size / 2 + 8 && Math.Abs(x - Size / 2) <= 3);
        int near = MaxDifference(sharp, focused, (x, y) => y < Size / 2 - 8 && x < Size / 2);
        Assert.True(far > 30, $"the far edge is blurred: {far}");
        Assert.True(near <= 2, $"the edge in focus stays sharp: {near}");

        ZynPostEffects.ClearDepthOfField();
        Assert.Equal(sharp, Draw());
    }

    /// <summary>
    /// At a yaw of 170 the sun shows at about column 33, row 67, and at 190 at about column 62 of
    /// the same row. Running both sides rules out shafts that stream from one fixed place.
    /// </summary>
    [Theory]
    [InlineData(170f)]
    [InlineData(190f)]
    public void Sun_shafts_stream_from_the_sun_s_screen_position_over_what_covers_the_sky(float yaw)
    {
        _camera.BackgroundColor = new Color(0.9f, 0.8f, 0.6f, 1f);
        // The sun 13 degrees up, a little left or right of the centre; a dark wall hides the lower half of the sky.
        var sun = MakeSun(new Vector3(13f, yaw, 0f));
        Box("wall", Unlit(new Color(0.05f, 0.05f, 0.05f, 1f)), new Vector3(0f, -5f, 5f), new Vector3(40f, 10f, 1f));
        var plain = Draw();
        Effects.sunShaftEnable.Set(true);
        Effects.sunShaftIntensity.Set(1f);
        Effects.sunShaftSampleStep.Set(20f);
        Effects.sunShaftRes.Set(0.5f);
        Effects.sunShaftColor.Set(Color.White);
        var shafts = Draw();

        // Light travels along Forward, so the sun is looked for the opposite way from the camera.
        // Only the direction counts for the projection; the range check below makes sure the sun
        // is on the screen, clear of the wall and of the top.
        var (sx, sy) = ScreenOf(_camera.Transform.Position - 1500f * sun.Transform.Forward);
        Assert.InRange(sy, Size / 2 + 8, Size - 8);
        // Signed, unlike Difference: shafts must add light, so a pixel that darkens counts against
        // them.
        int Gain(int x, int y) => At(shafts, x, y).r - At(plain, x, y).r;
        // All three points lie on the dark wall, four rows under the middle or near the bottom.
        // The corner is the one on the far side from the sun: column 93 for a sun at column 33,
        // otherwise column 2.
        int under = Gain(sx, Size / 2 - 4), mirrored = Gain(Size - 1 - sx, Size / 2 - 4), corner = Gain(sx < Size / 2 ? Size - 3 : 2, 2);
        Assert.True(under > 25, $"the wall under the sun is lit by its shafts: {under}");
        Assert.True(under > mirrored + 10, $"more under the sun than across from it: {under} against {mirrored}");
        Assert.True(corner * 3 < under, $"little far from the sun: {corner} against {under}");
    }

    [Fact]
    public void Distortion_moves_the_picture_behind_the_haze_and_nowhere_else()
    {
        HalfWhite();
        MakeRenderer("haze", PrimitiveMeshes.Quad(), ShaderMaterial("Zyn/Effects/Distortion", Color.White), new Vector3(0f, 1.5f, 0f))
            .Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var plain = Draw();
        Effects.distortionEnable.Set(true);
        Effects.distortStrength.Set(0.05f);
        var moved = Draw();

        var (_, hy) = ScreenOf(new Vector3(0f, 1.5f, 0f));
        int inside = MaxDifference(plain, moved, (x, y) => Math.Abs(y - hy) <= 4 && Math.Abs(x - Size / 2) <= 3);
        int outside = MaxDifference(plain, moved, (_, y) => y < Size / 2 - 12);
        Assert.True(inside > 40, $"the edge behind the haze moves: {inside}");
        Assert.True(outside <= 2, $"below the haze nothing moves: {outside}");
    }

    /// <summary>
    /// A grey floor meeting a wall of the same grey (below the bloom's threshold), the camera looking down at the
    /// crease between them.
    /// </summary>
    private void Corner(float brightness = 0.7f)
    {
        var grey = new Color(brightness, brightness, brightness, 1f);
        // The floor's top is y 0 and the wall's front z 3.5. From 2 above the floor and 5.5 before
        // the wall the crease lies atan(2 / 5.5), about 20 degrees, down, which is the camera's
        // pitch, so it shows in the middle of the frame.
        Box("floor", Unlit(grey), new Vector3(0f, -0.5f, 0f), new Vector3(30f, 1f, 30f));
        Box("wall", Unlit(grey), new Vector3(0f, 5f, 4f), new Vector3(30f, 10f, 1f));
        _camera.Transform.Position = new Vector3(0f, 2f, -2f);
        _camera.Transform.EulerAngles = new Vector3(20f, 0f, 0f);
    }

    /// <summary>The darkest pixel within three rows of the crease, the open floor and the open wall.</summary>
    private (Color32 Crease, Color32 Floor, Color32 Wall) CornerPixels(byte[] frame)
    {
        var (cx, cy) = ScreenOf(new Vector3(0f, 0.05f, 3.45f));
        // The rounded projection can miss the darkest row by a little, so the seven rows from cy -
        // 3 to cy + 3 are searched. Red is enough to compare, as the scene is grey; on equal
        // values MinBy takes the lowest row.
        cy = Enumerable.Range(cy - 3, 7).MinBy(y => At(frame, cx, y).r);
        var (fx, fy) = ScreenOf(new Vector3(0f, 0f, 0.5f));
        var (wx, wy) = ScreenOf(new Vector3(0f, 3f, 3.45f));
        return (At(frame, cx, cy), At(frame, fx, fy), At(frame, wx, wy));
    }

    [Fact]
    public void Ambient_occlusion_darkens_the_corner_between_floor_and_wall_and_not_the_open_floor()
    {
        Corner();
        var plain = CornerPixels(Draw());
        Effects.ssaoEnable.Set(true);
        Effects.hbaoRadius.Set(1f);
        Effects.hbaoMaxRadiusPixels.Set(24);
        Effects.hbaoDownSample.Set(0);
        Effects.hbaoIntensity.Set(1f);
        Effects.hbaoDistance.Set(50f);
        Effects.hbaoColor.Set(Color.Black);
        Effects.hbaoBias.Set(0.1f);
        Effects.ssaoBlurRadius.Set(1f);
        var occluded = CornerPixels(Draw());

        Assert.True(plain.Crease.r - occluded.Crease.r > 20, $"the corner darkens: {plain.Crease} -> {occluded.Crease}");
        Assert.True(Difference(plain.Floor, occluded.Floor) <= 6, $"the open floor stays: {plain.Floor} -> {occluded.Floor}");
        Assert.True(Difference(plain.Wall, occluded.Wall) <= 6, $"the open wall stays: {plain.Wall} -> {occluded.Wall}");
    }

    [Fact]
    public void Switching_the_shipped_presets_from_the_low_to_the_high_level_at_run_time_switches_the_occlusion_on_and_off()
    {
        Asset.qualityAssetSettings = PipelineAssetLoader.Load(RepoPaths.ContentAssets).qualityAssetSettings;
        // Takes away the all-off profile from the constructor, so the presets of the quality level
        // decide what is drawn.
        Asset.SetSceneEffectProfile(null, true);
        // Darker: the shipped grading brightens, and a saturated white would hide the shading.
        Corner(0.35f);
        // Floor against crease within one frame, so a change of the overall brightness between the
        // levels does not pass for shading.
        int Shade((Color32 Crease, Color32 Floor, Color32 Wall) p) => p.Floor.r - p.Crease.r;

        Asset.SetQualityLevel(QualityLevel.Low, false);
        int low = Shade(CornerPixels(Draw()));
        Asset.SetQualityLevel(QualityLevel.High, false);
        int high = Shade(CornerPixels(Draw()));
        Asset.SetQualityLevel(QualityLevel.Low, false);
        int lowAgain = Shade(CornerPixels(Draw()));

        Assert.True(Math.Abs(low) <= 3, $"no occlusion at the low level: {low}");
        Assert.True(high >= 8, $"the corner is shaded at the high level: {high}");
        Assert.Equal(low, lowAgain);
    }

    [Theory]
    [InlineData(false, false)]
    // The projection-hash kernels are Direct3D's; made as there, they run on this device too.
    [InlineData(true, false)]
    // A pond wholly in front of the camera: the kernels run over its rectangle of the screen only.
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void The_water_mirrors_the_box_below_the_water_line_and_nothing_above_it_changes(bool hashKernels, bool pond)
    {
        if (hashKernels)
        {
            // The pass picks its kernels when it is constructed, so the device is given out as
            // Direct3D for that moment only and the frames still run with the real capabilities.
            Graphics.OverrideCapabilities(Graphics.Capabilities with { DeviceType = GraphicsDeviceType.Direct3D11 });
            var pass = new PlaneSSRPass { name = "PlaneSSRPass" };
            Graphics.OverrideCapabilities(null);
            Assert.True(pass.useHashPath);
            Renderer.MainPasses[Renderer.MainPasses.FindIndex(p => p is PlaneSSRPass)] = pass;
            pass.Init(Renderer);
        }
        var sky = new Color(0.2f, 0.3f, 0.8f, 1f);
        _camera.BackgroundColor = sky;
        _camera.Transform.Position = new Vector3(0f, 1.5f, -4f);
        _camera.Transform.EulerAngles = new Vector3(8f, 0f, 0f);
        var water = ShaderMaterial("Zyn/Scene/Water", new Color(0.05f, 0.1f, 0.1f, 1f));
        water.SetFloat("_Reflectivity", 1f);
        // The pond spans z -3 to 13 and so starts one unit ahead of the camera at z -4; the other
        // surface spans -20 to 20 and passes under it. Both are thin enough to count as the plane
        // y 0 given to the reflection below.
        if (pond) Box("water", water, new Vector3(0f, 0f, 5f), new Vector3(10f, 0.001f, 16f));
        else Box("water", water, Vector3.Zero, new Vector3(40f, 0.001f, 40f));
        Box("red box", Unlit(new Color(1f, 0f, 0f, 1f)), new Vector3(0f, 1.2f, 4f), new Vector3(1.4f, 1.4f, 1.4f));
        // Switched by changing the scene's profile, as world code does.
        var reflecting = ScenePostEffectPassTests.NoEffects();
        reflecting.planeSSREnable = true;
        reflecting.planeHeightOfPSSR = 0f;
        reflecting.bgColorOfPSSR = sky;
        reflecting.fadeOutEdgeSSR = 0f;
        var plain = Draw();
        Asset.SetSceneEffectProfile(reflecting, false);
        var mirrored = Draw();

        // The box's centre is 1.2 above the water, so its mirror image is centred 1.2 below it;
        // projecting that point gives the pixel of the water where the reflection shows.
        var (mx, my) = ScreenOf(new Vector3(0f, -1.2f, 4f));
        var m = At(mirrored, mx, my);
        Assert.True(m.r > 120 && m.r > m.b, $"the box's mirror image shows on the water: {At(plain, mx, my)} -> {m}");
        var (wx, wy) = ScreenOf(new Vector3(3f, 0f, 12f));
        Assert.True(At(mirrored, wx, wy).b - At(plain, wx, wy).b > 60, "open water mirrors the sky");
        // A point at z 60 is beyond the far edge of either surface, so the rows above it show no
        // water.
        int waterLine = ScreenOf(new Vector3(0f, 0f, 60f)).Y;
        int above = MaxDifference(plain, mirrored, (_, y) => y > waterLine + 1);
        Assert.True(above <= 2, $"above the water line (row {waterLine}) nothing changes: {above}");
    }

    [Fact]
    public void The_lens_flare_shows_at_the_sun_and_across_the_centre_and_goes_when_the_sun_is_covered()
    {
        _camera.Transform.EulerAngles = Vector3.Zero;
        var sun = MakeSun(new Vector3(12f, 195f, 0f));   // shining back at the camera: the sun stands ahead, up and right
        var flare = sun.SceneObject;
        flare.AddComponent<MeshFilter>();
        var renderer = flare.AddComponent<MeshRenderer>();
        var material = ShaderMaterial("Zyn/Effects/LensFlare", Color.White);
        renderer.SharedMaterial = material;
        var lens = flare.AddComponent<LensFlare>();
        lens.m_Mat = material;
        // Position 0 on the ray is the sun and 1 the point mirrored through the centre of the
        // screen. The light's colour is kept out, so the glow's strength does not depend on it.
        lens.Flares = [new LensFlare.FlareSettings { RayPosition = 0f, Size = new Vector2(0.25f, 0.25f), MultiplyByLightColor = false },
            new LensFlare.FlareSettings { RayPosition = 1f, Size = new Vector2(0.2f, 0.2f), MultiplyByLightColor = false, uvIndex = 0 }];
        lens.RebuildMesh();
        var at = _camera.Transform.Position - 1500f * sun.Transform.Forward;
        // About column 70, row 66, which puts the mirrored glow at 95 - 70 = 25 and 95 - 66 = 29.
        var (sx, sy) = ScreenOf(at);
        Assert.InRange(sx, 10, Size - 10);
        Assert.InRange(sy, 10, Size - 10);

        renderer.Enabled = false;
        var plain = Draw();
        renderer.Enabled = true;
        var flared = Draw();

        Assert.True(At(flared, sx, sy).r - At(plain, sx, sy).r > 100, "a glow on the sun");
        Assert.True(At(flared, Size - 1 - sx, Size - 1 - sy).r - At(plain, Size - 1 - sx, Size - 1 - sy).r > 60, "a glow mirrored across the centre");
        // Column 70, row 29: as far from the centre as the two glows, but off the line that joins
        // them.
        Assert.True(Difference(At(plain, sx, Size - 1 - sy), At(flared, sx, Size - 1 - sy)) <= 2, "nothing off the flare's ray");
        var moved = flare.Transform.Position - _camera.Transform.Position;
        Assert.Equal(-LensFlare.followDistance * sun.Transform.Forward, moved, new Vector3Comparer(1e-3f));

        // A black box three units away on the line to the sun. The check looks at the mirrored
        // glow because the box itself hides the sun's own pixel.
        Box("cover", Unlit(Color.Black), _camera.Transform.Position + 3f * Vector3.Normalize(at - _camera.Transform.Position), new Vector3(1.5f));
        var covered = Draw();
        Assert.True(At(covered, Size - 1 - sx, Size - 1 - sy).r <= At(plain, Size - 1 - sx, Size - 1 - sy).r + 4, "no flare while the sun is covered");
    }
}

internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Vectors that count as equal may still differ in their bits, so a constant hash is what keeps
    /// equal values on equal hashes.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
