/*
 * Renders sprite animation and sprite flipping for real and compares pixels read back from the
 * window. The first test lets the engine's own frames advance OvikSequenceAnimation, so it covers
 * the path from playing on start to the drawn image. The second draws a two-colour texture with
 * and without FlipX.
 */
using System.Numerics;
using Client.Tests.Pipeline;
using Client.UI;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace Client.Tests.UI;

[Collection("PipelineGL")]
public class SequenceAnimationPixelTests : UIPixelTestBase
{
    public SequenceAnimationPixelTests(PipelineGLFixture f) : base(f)
    {
        // The shader is loaded only if it cannot be found yet, since this constructor runs again
        // for each test case.
        if (Shader.Find(SpriteRenderer.DefaultShaderName) == null)
            Shader.Load(Path.Combine(Client.Tests.Pipeline.RepoPaths.ContentAssets, "shaders", "Sprite.shader"));
    }

    private static Sprite Solid(Color c) => FramedSprite(4, 0, c, c);

    [Fact]
    public void The_image_shows_each_frame_in_turn_and_stops_on_the_last()
    {
        var canvas = MakeCanvas();
        var image = MakeElement<Image>("anim", canvas.Transform, new Vector2(32, 32), new Vector2(40, 40));
        var frames = new[] { Solid(Color.Red), Solid(Color.Green), Solid(Color.Blue) };
        image.Sprite = frames[0];
        var anim = image.SceneObject.AddComponent<OvikSequenceAnimation>();
        anim.sprites = frames;
        anim.frameRate = 10;
        anim.loop = false;

        var seen = new List<Color32>();
        // This first picture is taken before any animation time has passed, so it shows frame 0.
        RenderSystem.RenderFrame();
        seen.Add(Pixel(Window.ReadScreenPixels(), 32, 32));
        for (int i = 0; i < 3; i++)
        {
            // At 10 frames a second, 0.1 s is one animation step. The third pass goes beyond the
            // last frame and must leave blue on screen.
            Frames(1, 0.1);
            seen.Add(Pixel(Window.ReadScreenPixels(), 32, 32));
        }

        AssertNear(Color.Red, seen[0], "before the first step");
        AssertNear(Color.Green, seen[1], "after 0.1 s");
        AssertNear(Color.Blue, seen[2], "after 0.2 s");
        AssertNear(Color.Blue, seen[3], "after the end");
        Assert.False(anim.IsPlaying());
        AssertNear(Color.Black, Pixel(Window.ReadScreenPixels(), 4, 4), "outside the image");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_flipped_sprite_renderer_shows_its_picture_mirrored(bool flip)
    {
        // Point filtering keeps the two texels from blending, so each half has a pure colour to
        // compare.
        var tex = new Texture2D(2, 1, TextureFormat.RGBA32, false) { FilterMode = FilterMode.Point };
        tex.SetPixels32([new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255)]);
        tex.Apply();
        var obj = new SceneObject("sprite");
        var sr = obj.AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite(tex, new Rect(0, 0, 2, 1), new Vector2(0.5f, 0.5f), 1f);
        sr.FlipX = flip;

        var pixels = Draw();

        // The samples lie five pixels to either side of x = 32, where the two halves meet.
        AssertNear(flip ? Color.Green : Color.Red, Pixel(pixels, 27, 32), "left half");
        AssertNear(flip ? Color.Red : Color.Green, Pixel(pixels, 37, 32), "right half");
        AssertNear(Color.Black, Pixel(pixels, 32, 50), "above the sprite");
    }
}
