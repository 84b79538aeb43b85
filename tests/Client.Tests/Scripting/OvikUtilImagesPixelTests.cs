/*
 * Runs the OvikUtil image helpers, and the blit with scale and offset, on a real GL device and
 * compares the resulting pixels with values worked out by hand. Gradient supplies a texture whose
 * colours reveal their own coordinates, and At picks one pixel out of a read-back. The active
 * render target is global state, so the tests set it back to null after reading and release the
 * temporary textures they took.
 */
using System.Numerics;
using Client.Scripting;
using Client.Tests.Pipeline;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Xunit;

namespace Client.Tests.Scripting;

/// <summary>Read-backs and captures of the image helpers through the pipeline on the GL device.</summary>
[Collection("PipelineGL")]
public class OvikUtilImagesPixelTests : PipelineTestBase
{
    public OvikUtilImagesPixelTests(PipelineGLFixture fixture) : base(fixture.Device) { }

    /// <summary>A 16x32 texture whose pixel (x, y) holds (x * 16, y * 8, 200).</summary>
    private static Texture2D Gradient()
    {
        var tex = new Texture2D(16, 32, TextureFormat.RGBA32, false) { FilterMode = FilterMode.Point };
        var pixels = new Color32[16 * 32];
        // The largest values are 15 * 16 = 240 and 31 * 8 = 248, so no cast to byte overflows and
        // each pixel has a colour of its own.
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 16; x++)
                pixels[y * 16 + x] = new Color32((byte)(x * 16), (byte)(y * 8), 200, 255);
        tex.SetPixels32(pixels);
        tex.Apply(false);
        return tex;
    }

    [Fact]
    public void A_sprite_becomes_a_png_of_exactly_its_rectangle_and_the_active_target_comes_back()
    {
        var sprite = new Sprite(Gradient(), new Rect(2, 3, 10.5f, 20.5f), new Vector2(0.5f, 0.5f));
        var own = RenderTexture.GetTemporary(8, 8);
        RenderTexture.Active = own;

        // The fractions of the 10.5 by 20.5 rectangle are cut off, giving 10 by 20 pixels. PNG
        // pixel (0, 0) is then texel (2, 3), and (9, 19) is texel (11, 22).
        var png = OvikUtil.GetBytesBySprite(sprite);

        Assert.Same(own, RenderTexture.Active);
        // The size given here does not matter, because LoadImage takes over the size of the
        // picture.
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(png!));
        Assert.Equal((10, 20), (back.Width, back.Height));
        Assert.Equal(new Color32(2 * 16, 3 * 8, 200, 255), (Color32)back.GetPixel(0, 0));
        Assert.Equal(new Color32(11 * 16, 22 * 8, 200, 255), (Color32)back.GetPixel(9, 19));
        Assert.Equal(Convert.ToBase64String(png!), OvikUtil.GetBase64StrBySprite(sprite));
        RenderTexture.Active = null;
        RenderTexture.ReleaseTemporary(own);
    }

    [Fact]
    public void Sprites_without_texture_or_area_give_nil()
    {
        var tex = Gradient();
        Assert.Null(OvikUtil.GetBytesBySprite(new Sprite(tex, new Rect(0, 0, 0f, 4f), Vector2.Zero)));
        Assert.Null(OvikUtil.GetBytesBySprite(null));
        // The sprite outlives its texture here, so the helpers must test the texture too and not
        // just the sprite.
        var gone = new Sprite(Gradient(), new Rect(0, 0, 4, 4), Vector2.Zero);
        EngineObject.DestroyImmediate(gone.Texture);
        Assert.Null(OvikUtil.GetBase64StrBySprite(gone));
        Assert.Null(OvikUtil.ConvertSpriteToTexture2D(gone));
        // The whole texture comes back as the same object, not a copy cut to the sprite's
        // rectangle, so changing the result changes the source.
        Assert.Same(tex, OvikUtil.ConvertSpriteToTexture2D(new Sprite(tex, new Rect(0, 0, 4, 4), Vector2.Zero)));
    }

    [Fact]
    public void A_scaled_blit_reads_the_scaled_and_moved_part_of_the_source_over_the_whole_target()
    {
        var rt = RenderTexture.GetTemporary(4, 4);
        var tex = Gradient();
        tex.FilterMode = FilterMode.Bilinear;

        // The right half of the lower half of the source (texels x 8..15, y 0..15) onto 4 x 4 pixels: pixel (i, j)
        // reads x = 9 + 2i and y = 2 + 4j in texels, halfway between two texel centres.
        Graphics.Blit(tex, rt, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0f));
        // ReadPixels reads the active target, so this works because the blit leaves rt active; the
        // next line undoes that.
        var pixels = Graphics.ReadPixels(new RectInt(0, 0, 4, 4));
        RenderTexture.Active = null;

        foreach (var (x, y) in new[] { (0, 0), (3, 0), (0, 3), (2, 1) })
        {
            var c = At(pixels, 4, x, y);
            // Pixel 0 blends texels 8 and 9 equally, giving 8.5 * 16 = 136 in red, and each
            // further pixel moves two texels, or 32. In green, texels 1 and 2 give 12, and each
            // row moves four texels, again 32. The margin of 3 allows for rounding on the device.
            Assert.InRange(c.r, 8.5 * 16 + 32 * x - 3, 8.5 * 16 + 32 * x + 3);
            Assert.InRange(c.g, 1.5 * 8 + 32 * y - 3, 1.5 * 8 + 32 * y + 3);
        }
        RenderTexture.ReleaseTemporary(rt);
    }

    [Fact]
    public void A_camera_is_rendered_once_into_the_texture_and_keeps_its_own_target()
    {
        var camera = MakeCamera("capture");
        camera.BackgroundColor = new Color(0f, 0f, 1f, 1f);
        MakeRenderer("marker", PrimitiveMeshes.Quad(), ShaderMaterial("Zyn/Standard/Unlit_Opaque", Color.Red), new Vector3(0f, 0f, 0f));
        var rt = OvikUtil.GetTempTexture(32, 32, 0);

        Assert.True(OvikUtil.CaptureToTexture2D(camera, rt));

        // The camera had no target before the capture, so null is the value to be restored.
        Assert.Null(camera.TargetTexture);
        // The texture was requested with depth 0 and yet has 24 bits when the capture is done.
        Assert.Equal(24, rt.Depth);
        RenderTexture.Active = rt;
        var pixels = Graphics.ReadPixels(new RectInt(0, 0, 32, 32));
        RenderTexture.Active = null;
        // The red quad covers the middle of the picture, while the pixel near the corner shows the
        // blue background, so both the clear and the draw have reached the texture.
        Assert.Equal(new Color32(255, 0, 0, 255), At(pixels, 32, 16, 16));
        Assert.Equal(new Color32(0, 0, 255, 255), At(pixels, 32, 1, 1));
        OvikUtil.ReleaseTempTexture(rt);
    }

    [Fact]
    public void Capturing_without_a_camera_is_logged_and_false()
    {
        var rt = OvikUtil.GetTempTexture(8, 8, 0);

        Assert.False(OvikUtil.CaptureToTexture2D(null, rt));

        // The text says ERROR, but the expected log type is Info; a filter on error lines will not
        // find it.
        Assert.Contains(Logged, l => l.Message == "CaptureToTexture2D ERROR: targetCamera is null" && l.Type == LogType.Info);
        OvikUtil.ReleaseTempTexture(rt);
    }

    [Fact]
    public void Capturing_into_no_texture_or_a_destroyed_one_is_an_error_and_keeps_the_camera_target()
    {
        var camera = MakeCamera("capture");
        var own = OvikUtil.GetTempTexture(8, 8, 0);
        camera.TargetTexture = own;
        var gone = new RenderTexture(8, 8, 0);
        EngineObject.DestroyImmediate(gone);

        // Either would otherwise render the camera onto the screen and report a capture.
        Assert.Throws<ArgumentNullException>(() => OvikUtil.CaptureToTexture2D(camera, null!));
        // Assert.Throws accepts the exact type only, so a destroyed texture must give a plain
        // ArgumentException and not the ArgumentNullException used for null.
        Assert.Throws<ArgumentException>(() => OvikUtil.CaptureToTexture2D(camera, gone));

        Assert.Same(own, camera.TargetTexture);
        OvikUtil.ReleaseTempTexture(own);
    }

    /// <summary>
    /// Four bytes per pixel, row after row: with a width of 32, pixel (16, 16) starts at (16 * 32 +
    /// 16) * 4 = 2112.
    /// </summary>
    private static Color32 At(byte[] rgba, int width, int x, int y)
    {
        int i = (y * width + x) * 4;
        return new Color32(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }
}
