using System.Numerics;
using Client.Tests.Pipeline;
using Client.Tests.UI;
using Client.World;
using Engine;
using Engine.Rendering;
using Engine.Skeleton2D;
using Engine.UI;
using Xunit;

namespace Client.Tests.World;

/// <summary>The game's skeleton portrait given to a UI object by the script helper, drawn through the UI pass and read back.</summary>
[Collection("PipelineGL")]
public class SkeletonPortraitPixelTests : UIPixelTestBase
{
    private static readonly Color Skin = new(0.98f, 0.8f, 0.66f);
    private static readonly Color Tunic = new(0.2f, 0.45f, 0.8f);
    private static readonly Color Hair = new(0.35f, 0.2f, 0.12f);

    public SkeletonPortraitPixelTests(PipelineGLFixture fixture) : base(fixture) { }

    /// <summary>The portrait at a quarter of its size, its origin at the window's centre.</summary>
    private static SceneObject Portrait(bool flip, string animation, float seconds)
    {
        var canvas = MakeCanvas();
        var obj = MakeElement<RectTransform>("skeleton", canvas.Transform, new Vector2(32, 32), new Vector2(64, 64)).SceneObject;
        var material = new Material(Shader.Find(Graphic.DefaultShaderName)!);
        Assert.True(OvikSkeletonUtil.ReplaceSkeletonGraphicData(obj, SkeletonFixtures.Portrait(), material, flip, animation));
        OvikSkeletonUtil.SetSkeletonGraphicLocalScale(obj, 0.25f, 0.25f, 1f);
        obj.GetComponent<SkeletonGraphic>()!.UpdatePose(seconds);
        return obj;
    }

    [Fact]
    public void The_portrait_draws_its_parts_where_its_bones_put_them()
    {
        Portrait(false, "idle", 0f);
        var pixels = Draw();

        // Head at 44 units above the origin, torso 56 below, hair over the crown; a quarter size on screen.
        AssertNear(Skin, Pixel(pixels, 32, 40), "face between the eyes and the mouth");
        AssertNear(Tunic, Pixel(pixels, 32, 18), "tunic");
        AssertNear(Hair, Pixel(pixels, 32, 55), "hair over the crown");
        AssertNear(Color.Black, Pixel(pixels, 3, 60), "empty corner");
        AssertNear(Color.Black, Pixel(pixels, 55, 43), "where the waving hand would be");
    }

    [Theory]
    [InlineData(false, 55, 9)]
    // Mirrored, the waving hand is on the other side.
    [InlineData(true, 9, 55)]
    public void Waving_raises_the_hand_beside_the_head_and_a_flip_mirrors_it(bool flip, int handX, int emptyX)
    {
        // 0.3 s into "wave" the arm is up at 330 degrees: the hand's centre 70 units along it from the shoulder at
        // (56, -16), so at (91, 44.6), a quarter of that from the centre on screen.
        Portrait(flip, "wave", 0.3f);
        var pixels = Draw();
        AssertNear(Skin, Pixel(pixels, handX, 43), "hand");
        AssertNear(Color.Black, Pixel(pixels, emptyX, 43), "the other side");
    }

    [Fact]
    public void The_colour_set_by_script_tints_every_part()
    {
        var obj = Portrait(false, "idle", 0f);
        Assert.True(OvikSkeletonUtil.SetColor(obj, 1f, 0f, 0f, 1f));
        var pixels = Draw();
        AssertNear(new Color(Skin.r, 0, 0), Pixel(pixels, 32, 40), "face in red only");
        AssertNear(new Color(Tunic.r, 0, 0), Pixel(pixels, 32, 18), "tunic in red only");
    }
}
