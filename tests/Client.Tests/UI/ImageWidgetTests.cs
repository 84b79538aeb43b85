/*
 * Checks what the image widgets hand to the renderer, namely vertices, UV channels and materials,
 * without drawing anything. Tests create an element through the event environment, give it a
 * sprite and force a canvas update, because the mesh is read from the CanvasRenderer and must have
 * been rebuilt first. Where a widget copies its settings to its material during a frame, the
 * sandbox is stepped before reading them. The static material sources are replaced by single tests
 * and restored in Dispose.
 */
using System.Numerics;
using Client.UI;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace Client.Tests.UI;

/// <summary>The meshes and materials of the game's image variants, and the background fitter, without GL.</summary>
public class ImageWidgetTests : IDisposable
{
    private readonly UIEventTestEnv _env = new();
    private readonly Shader _shader;

    public ImageWidgetTests()
    {
        // The shaders must be loaded before the lookup; otherwise Find has nothing to return and
        // the tests would build materials from null.
        UIPixelTestBase.LoadUIShaders();
        _shader = Shader.Find(UIFlowCircleWithMask.SHADER_NAME)!;
    }

    public void Dispose()
    {
        CircleImage.MaterialSource = Client.Bundles.SharedMaterials.GetMaterial;
        UIFlowCircleWithMask.MaterialSource = Client.Bundles.SharedMaterials.GetMaterial;
        _env.Dispose();
    }

    /// <summary>
    /// Without a rect the sprite covers its whole texture, so its UVs run from 0 to 1. A smaller
    /// rect makes it behave like one sprite in an atlas.
    /// </summary>
    private static Sprite MakeSprite(int w, int h, Rect? rect = null, Vector4 padding = default)
    {
        var tex = new Texture2D(w, h, TextureFormat.RGBA32, false);
        return new Sprite(tex, rect ?? new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f)) { Padding = padding };
    }

    /// <summary>
    /// The sprite is set before the forced update, so the returned image already has a mesh that
    /// matches it. Anything changed afterwards needs another update or a frame.
    /// </summary>
    private T Make<T>(Vector2 size, Sprite? sprite) where T : Image, new()
    {
        var image = _env.Element<T>("image", null, new Vector2(100, 100), size);
        image.Sprite = sprite;
        Canvas.ForceUpdateCanvases();
        return image;
    }

    private static List<Vector4> Uvs(Graphic g, int channel)
    {
        var list = new List<Vector4>();
        g.CanvasRenderer.Mesh!.GetUVs(channel, list);
        return list;
    }

    [Fact]
    public void A_square_circle_image_carries_its_centre_half_size_and_shape_on_every_corner()
    {
        var image = Make<CircleImage>(new Vector2(40, 40), MakeSprite(16, 16));

        var mesh = image.CanvasRenderer.Mesh!;
        // Corners run bottom left, top left, top right, bottom right, relative to the element's
        // centre. The UV checks below rely on the same order.
        Assert.Equal(new[] { new Vector3(-20, -20, 0), new Vector3(-20, 20, 0), new Vector3(20, 20, 0), new Vector3(20, -20, 0) }, mesh.Vertices);
        Assert.Equal(new[] { new Vector4(0, 0, 0, 0), new Vector4(0, 1, 0, 0), new Vector4(1, 1, 0, 0), new Vector4(1, 0, 0, 0) }, Uvs(image, 0));
        // The first two numbers are the circle's centre in UV space and the last two its half
        // size. All four corners carry the same values, so interpolation leaves them constant over
        // the quad.
        Assert.All(Uvs(image, 1), v => Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 0.5f), v));
        Assert.All(Uvs(image, 2), v => Assert.Equal(new Vector4(1f, 1f, 0.9f, 0f), v));
        Assert.All(Uvs(image, 3), v => Assert.Equal(Vector4.Zero, v));
    }

    [Fact]
    public void A_circle_image_keeping_a_wide_sprite_s_aspect_covers_the_middle_half_of_its_height()
    {
        var image = _env.Element<CircleImage>("image", null, new Vector2(100, 100), new Vector2(40, 40));
        image.PreserveAspect = true;
        image.Sprite = MakeSprite(32, 16);
        Canvas.ForceUpdateCanvases();

        var ys = image.CanvasRenderer.Mesh!.Vertices.Select(v => v.Y).Distinct().Order().ToArray();
        Assert.Equal(new[] { -10f, 10f }, ys);
        // A 32 x 16 sprite in a 40 x 40 element becomes 40 x 20, hence y from -10 to 10. The
        // circle keeps its radius of 20 pixels, which is half the drawn width but the full drawn
        // height, so its half size is 0.5 by 1.
        Assert.All(Uvs(image, 1), v => Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 1f), v));
    }

    [Fact]
    public void A_circle_image_of_an_atlas_sprite_gives_its_circle_in_atlas_units()
    {
        var image = Make<CircleImage>(new Vector2(40, 40), MakeSprite(64, 64, new Rect(32, 0, 32, 32)));

        // The rect starts at x 32 of 64 and is 32 wide: its centre is (48, 16) / 64 = (0.75, 0.25)
        // and its half size 16 / 64 = 0.25.
        Assert.All(Uvs(image, 1), v => Assert.Equal(new Vector4(0.75f, 0.25f, 0.25f, 0.25f), v));
    }

    [Fact]
    public void A_circle_image_of_another_type_or_without_sprite_is_drawn_as_a_plain_image()
    {
        var sliced = _env.Element<CircleImage>("sliced", null, new Vector2(100, 100), new Vector2(40, 40));
        sliced.ImageType = Image.Type.Sliced;
        sliced.Sprite = MakeSprite(16, 16);
        sliced.Sprite.Border = new Vector4(4);
        var empty = Make<CircleImage>(new Vector2(40, 40), null);
        Canvas.ForceUpdateCanvases();

        // A sliced sprite with borders on all sides gives nine patches of four vertices. The zero
        // circle data shows that the plain image path built them.
        Assert.Equal(36, sliced.CanvasRenderer.Mesh!.VertexCount);
        Assert.All(Uvs(sliced, 1), v => Assert.Equal(Vector4.Zero, v));
        Assert.All(Uvs(empty, 1), v => Assert.Equal(Vector4.Zero, v));
    }

    [Fact]
    public void A_circle_image_of_no_size_draws_nothing_rather_than_infinite_data()
    {
        var image = Make<CircleImage>(new Vector2(0, 40), MakeSprite(16, 16));

        // With a width of 0 there is nothing to divide the circle's measures by, so the mesh must
        // stay empty.
        Assert.Equal(0, image.CanvasRenderer.Mesh!.VertexCount);
    }

    [Fact]
    public void A_circle_image_renders_with_the_shared_material_or_its_own_without_the_shader()
    {
        var shared = new Material(_shader);
        CircleImage.MaterialSource = name => name == CircleImage.SHADER_NAME ? shared : null;
        var a = Make<CircleImage>(new Vector2(10, 10), MakeSprite(4, 4));
        var b = Make<CircleImage>(new Vector2(10, 10), MakeSprite(4, 4));
        Assert.Same(shared, a.MaterialForRendering);
        Assert.Same(shared, b.MaterialForRendering);

        CircleImage.MaterialSource = _ => null;
        // The source is swapped after the image has already returned the shared material, so this
        // also shows that the choice is not kept from the first read.
        Assert.Same(a.Material, a.MaterialForRendering);
    }

    [Fact]
    public void A_flowing_circle_writes_its_settings_only_when_one_really_changed()
    {
        // Every call makes a new material, so the widget can write to it without touching
        // another's.
        UIFlowCircleWithMask.MaterialSource = _ => new Material(_shader);
        var flow = Make<UIFlowCircleWithMask>(new Vector2(20, 20), MakeSprite(8, 8));
        var own = flow.MaterialForRendering!;
        Assert.Same(own, flow.OwnMaterial);
        Assert.Equal(1f, own.GetFloat("_Speed"));
        Assert.Equal(0.1f, own.GetFloat("_Size"));

        // As a float this is one step above 1, so it does differ from the old value. The material
        // keeping exactly 1 shows that so small a difference is not written.
        flow.speed = 1.0000001f;
        _env.Sandbox.Frames(1);
        Assert.Equal(1f, own.GetFloat("_Speed"));

        flow.speed = 1.001f;
        flow.radius = 0.25f;
        // Settings reach the material while a frame runs, not when the field is assigned.
        _env.Sandbox.Frames(1);
        Assert.Equal(1.001f, own.GetFloat("_Speed"));
        Assert.Equal(0.25f, own.GetFloat("_Radius"));
    }

    [Fact]
    public void A_flowing_circle_tags_each_corner_and_destroys_its_own_material_with_itself()
    {
        UIFlowCircleWithMask.MaterialSource = _ => new Material(_shader);
        var flow = Make<UIFlowCircleWithMask>(new Vector2(20, 20), MakeSprite(8, 8));
        var own = flow.MaterialForRendering!;

        // The last two numbers give the corner's place in the quad. They equal the UVs here only
        // because the sprite fills its texture.
        Assert.Equal(new[] { new Vector4(0, 0, 0, 0), new Vector4(0, 1, 0, 1), new Vector4(1, 1, 1, 1), new Vector4(1, 0, 1, 0) }, Uvs(flow, 0));

        EngineObject.Destroy(flow.SceneObject);
        // Stepping frames before the check lets the destruction take effect even if it is
        // deferred.
        _env.Sandbox.Frames(2);
        Assert.False(EngineObject.IsAlive(own));
    }

    [Fact]
    public void A_flowing_circle_without_its_shader_uses_the_image_material_and_writes_nothing()
    {
        UIFlowCircleWithMask.MaterialSource = _ => null;
        var flow = Make<UIFlowCircleWithMask>(new Vector2(20, 20), MakeSprite(8, 8));

        Assert.Same(flow.Material, flow.MaterialForRendering);
        Assert.Null(flow.OwnMaterial);
        // The widget's own speed starts at 1, so a zero here proves that nothing was written to
        // the image material, which other images may use.
        Assert.Equal(0f, flow.Material!.GetFloat("_Speed"));
    }

    [Fact]
    public void Image2_marks_each_corner_s_place_in_the_padded_sprite()
    {
        // Padding is left 10, bottom 20, right 30, top 40. On a 100 x 100 element the quad runs
        // from -50 + 10 = -40 to 50 - 30 = 20 across and from -50 + 20 = -30 to 50 - 40 = 10 up.
        // As fractions of the full size that is 0.1 to 0.7 and 0.2 to 0.6.
        var image = Make<Image2>(new Vector2(100, 100), MakeSprite(100, 100, padding: new Vector4(10, 20, 30, 40)));

        var mesh = image.CanvasRenderer.Mesh!;
        var expected = new[] { new Vector3(-40, -30, 0), new Vector3(-40, 10, 0), new Vector3(20, 10, 0), new Vector3(20, -30, 0) };
        for (int i = 0; i < 4; i++) Assert.True(Vector3.Distance(expected[i], mesh.Vertices[i]) < 1e-4f, $"corner {i}: {mesh.Vertices[i]}");
        var uv1 = Uvs(image, 1);
        Assert.Equal(new Vector4(0.1f, 0.2f, 0, 0), uv1[0]);
        Assert.Equal(new Vector4(0.1f, 0.6f, 0, 0), uv1[1]);
        Assert.Equal(new Vector4(0.7f, 0.6f, 0, 0), uv1[2]);
        Assert.Equal(new Vector4(0.7f, 0.2f, 0, 0), uv1[3]);
    }

    [Fact]
    public void Image2_draws_a_simple_quad_whatever_its_type()
    {
        var image = _env.Element<Image2>("image", null, new Vector2(100, 100), new Vector2(40, 40));
        // Tiling so small a sprite over 40 x 40 would take many quads, so four vertices show that
        // the type is ignored.
        image.ImageType = Image.Type.Tiled;
        image.Sprite = MakeSprite(4, 4);
        Canvas.ForceUpdateCanvases();

        Assert.Equal(4, image.CanvasRenderer.Mesh!.VertexCount);
        Assert.Equal(new[] { new Vector4(0, 0, 0, 0), new Vector4(0, 1, 0, 0), new Vector4(1, 1, 0, 0), new Vector4(1, 0, 0, 0) }, Uvs(image, 1));
    }

    [Fact]
    public void An_extended_image_that_is_no_raycast_target_stays_off_a_new_canvas_s_raycast_list()
    {
        var image = Make<ImageExtend>(new Vector2(20, 20), null);
        image.RaycastTarget = false;
        var other = new SceneObject("other canvas") { Layer = Layers.UI }.AddComponent<Canvas>();

        // Changing parent moves the graphic to another canvas, where it could be registered
        // afresh. The switched-off target must keep it off both the new list and the old one.
        image.RectTransform.SetParent(other.Transform, false);

        Assert.DoesNotContain(image, other.RaycastGraphics);
        Assert.DoesNotContain(image, _env.Canvas.RaycastGraphics);
    }
}
