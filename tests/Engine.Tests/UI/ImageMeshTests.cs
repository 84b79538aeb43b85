/*
 * Builds images of chosen sprite size, rectangle and border, lets a canvas update generate their
 * meshes, and compares vertex counts, extents and texture coordinates with values worked out by
 * hand. Make sets up the image, the test changes its type or fill, and Vertices then runs the
 * update and reads the mesh, so properties have to be set before that call. Vertex positions are
 * relative to the image's centre: a 40 wide image runs from -20 to 20. The allocation test drives
 * the update registry directly and reads the mesh once measuring is over.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class ImageMeshTests : UITestBase
{
    private Image Make(int spriteW, int spriteH, Vector2 size, Vector4 border = default)
    {
        var image = Element("image", null, new Vector2(100, 100), size, record: false);
        image.Sprite = new Sprite(new Texture2D(spriteW, spriteH), new Rect(0, 0, spriteW, spriteH), new Vector2(0.5f, 0.5f)) { Border = border };
        return image;
    }

    /// <summary>
    /// The forced update comes first because the mesh is read from the canvas renderer, which
    /// receives it during the rebuild. Calling this again after a property change returns the new
    /// mesh's vertices.
    /// </summary>
    private static Vector3[] Vertices(Image image)
    {
        Canvas.ForceUpdateCanvases();
        return image.CanvasRenderer.Mesh!.Vertices;
    }

    /// <summary>
    /// Four vertices make a quad. Slicing cuts the sprite into 3 x 3 parts, so 36 vertices, or 32
    /// when the centre is left out. Tiling 50 x 40 with a 20 x 20 sprite takes 3 columns (2.5
    /// rounded up) by 2 rows, so 24: the 5 unit border adds no quads there.
    /// </summary>
    [Theory]
    [InlineData(Image.Type.Simple, true, 4)]
    [InlineData(Image.Type.Sliced, true, 36)]
    [InlineData(Image.Type.Sliced, false, 32)]
    [InlineData(Image.Type.Tiled, true, 24)]
    public void Each_type_builds_its_quads(Image.Type type, bool fillCenter, int vertices)
    {
        var image = Make(20, 20, new Vector2(50, 40), new Vector4(5));
        image.ImageType = type;
        image.FillCenter = fillCenter;
        Assert.Equal(vertices, Vertices(image).Length);
    }

    [Fact]
    public void A_tiled_image_cuts_the_last_tiles_and_their_texture_coordinates()
    {
        var image = Make(20, 20, new Vector2(50, 40));
        image.ImageType = Image.Type.Tiled;
        var v = Vertices(image);
        // The third column starts at 15 and is cut at the rectangle's edge, 50 / 2 = 25. It shows
        // 10 of its 20 units, so its texture coordinate has to stop at 0.5 instead of squeezing in
        // the whole sprite.
        Assert.Equal(25f, v.Max(p => p.X));
        var uvs = new List<Vector4>();
        image.CanvasRenderer.Mesh!.GetUVs(0, uvs);
        Assert.Contains(uvs, uv => MathF.Abs(uv.X - 0.5f) < 1e-5f);
    }

    /// <summary>
    /// The first two cases overflow along one axis: 1e30 / 20 is 5e28 tiles. In the third each axis
    /// has 5e18 tiles, which a 64-bit integer still holds, but their product does not.
    /// </summary>
    [Theory]
    [InlineData(1e30f, 40f)]
    [InlineData(50f, 1e30f)]
    [InlineData(1e20f, 1e20f)]
    public void A_tiled_image_of_more_tiles_than_a_count_can_hold_is_one_stretched_quad(float width, float height)
    {
        var image = Make(20, 20, new Vector2(width, height));
        image.ImageType = Image.Type.Tiled;

        Assert.Equal(4, Vertices(image).Length);
    }

    [Fact]
    public void Preserve_aspect_centres_a_wide_sprite_in_a_square()
    {
        var image = Make(40, 20, new Vector2(40, 40));
        image.PreserveAspect = true;
        var v = Vertices(image);
        // The 2:1 sprite keeps the full width of 40 and gets a height of 20, so 10 units stay
        // empty above and below.
        Assert.Equal(-10f, v.Min(p => p.Y));
        Assert.Equal(10f, v.Max(p => p.Y));
        Assert.Equal(-20f, v.Min(p => p.X));
    }

    [Fact]
    public void A_horizontal_fill_from_the_right_covers_its_share_from_that_side()
    {
        var image = Make(20, 20, new Vector2(40, 20));
        image.ImageType = Image.Type.Filled;
        image.Method = Image.FillMethod.Horizontal;
        // Origin 1 is the right side for a horizontal fill. A quarter of 40 is 10 units, leaving x
        // from 10 to 20.
        image.FillOrigin = 1;
        image.FillAmount = 0.25f;
        var v = Vertices(image);
        Assert.Equal(10f, v.Min(p => p.X));
        Assert.Equal(20f, v.Max(p => p.X));
    }

    /// <summary>
    /// Clockwise from the bottom leads into the lower left quadrant, counterclockwise into the
    /// lower right. Multiplying a coordinate by its side's sign makes it non-negative inside the
    /// quadrant, so one check serves both directions.
    /// </summary>
    [Theory]
    [InlineData(true, -1f, -1f)]
    [InlineData(false, 1f, -1f)]
    public void A_quarter_radial_fill_from_the_bottom_sweeps_one_quadrant_in_its_direction(bool clockwise, float sideX, float sideY)
    {
        var image = Make(20, 20, new Vector2(40, 40));
        image.ImageType = Image.Type.Filled;
        image.Method = Image.FillMethod.Radial360;
        image.FillClockwise = clockwise;
        image.FillAmount = 0.25f;
        var v = Vertices(image);
        Assert.All(v, p => Assert.True(p.X * sideX >= -1e-4f && p.Y * sideY >= -1e-4f, $"{p} is outside the quadrant"));
        Assert.Contains(v, p => MathF.Abs(p.X - 20f * sideX) < 1e-4f && MathF.Abs(p.Y - 20f * sideY) < 1e-4f);
        // An amount of zero leaves a mesh without vertices, not a missing mesh.
        image.FillAmount = 0f;
        Assert.Empty(Vertices(image));
    }

    [Fact]
    public void A_radial_fill_changed_every_frame_is_rebuilt_without_garbage_and_keeps_its_corners_in_order()
    {
        // A ring filled over time (a timer, a charge) is rebuilt every frame; each rebuild made a list of its points.
        var image = Make(20, 20, new Vector2(40, 40));
        image.ImageType = Image.Type.Filled;
        image.Method = Image.FillMethod.Radial360;
        void Frame(int i)
        {
            // Runs through 0.05, 0.10 and so on up to 1. Both loops stop at i = 39, which gives 20
            // / 20, so the mesh examined afterwards is the full ring.
            image.FillAmount = (i % 20 + 1) / 20f;
            CanvasUpdateRegistry.PerformUpdate();
        }
        // Two full cycles before measuring let buffers reach the size the largest fill needs.
        for (int i = 0; i < 40; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 40; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Full: the centre, the start, four corners and the end; the fan's triangles turn one way throughout.
        var v = Vertices(image);
        Assert.Equal(7, v.Length);
        for (int i = 1; i + 1 < v.Length; i++)
        {
            var a = v[i] - v[0];
            var b = v[i + 1] - v[0];
            // With Y up, a negative cross product means the triangle turns clockwise. The small
            // tolerance admits triangles with no area.
            Assert.True(a.X * b.Y - a.Y * b.X <= 1e-3f, $"triangle {i} turns the other way");
        }
    }
}
