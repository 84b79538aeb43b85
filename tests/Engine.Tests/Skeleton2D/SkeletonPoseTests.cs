using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Skeleton2D;
using Xunit;

namespace Engine.Tests.Skeleton2D;

public class SkeletonPoseTests
{
    private const float Tolerance = 1e-4f;
    private static readonly float Half = MathF.Sqrt(0.5f);

    /// <summary>
    /// The elbow's origin and a point 5 units along its x axis, worked out by hand: the shoulder turned by a and the
    /// elbow by b put the elbow at 10 (cos a, sin a) and the point 5 further along the angle a + b.
    /// </summary>
    [Theory]
    // bend at 0.5 s: shoulder 45, elbow -45, so the forearm points along x again.
    [InlineData("bend", 0.5f, true, false, 10 * 0.70710678f, 10 * 0.70710678f, 10 * 0.70710678f + 5, 10 * 0.70710678f, 0f)]
    // a quarter of the way: shoulder 22.5 degrees.
    [InlineData("bend", 0.25f, true, false, 9.2387953f, 3.8268343f, 9.2387953f + 5, 3.8268343f, 0f)]
    [InlineData("bend", 1f, true, false, 0f, 10f, 5f, 10f, 0f)]
    // looping wraps 1.25 s to 0.25 s; once holds the end past the duration.
    [InlineData("bend", 1.25f, true, false, 9.2387953f, 3.8268343f, 9.2387953f + 5, 3.8268343f, 0f)]
    [InlineData("bend", 3f, false, false, 0f, 10f, 5f, 10f, 0f)]
    // mirrored across x: the same pose with x negated, and the forearm pointing the other way.
    [InlineData("bend", 0.5f, true, true, -10 * 0.70710678f, 10 * 0.70710678f, -10 * 0.70710678f - 5, 10 * 0.70710678f, 180f)]
    // stretch at 0.5 s: the shoulder's x scaled by 1.5 carries the elbow to 15 and scales the forearm's x too.
    [InlineData("stretch", 0.5f, true, false, 15f, 0f, 22.5f, 0f, 0f)]
    public void A_pose_at_a_time_puts_the_bones_where_worked_out_by_hand(string animation, float time, bool loop, bool flipX,
        float elbowX, float elbowY, float pointX, float pointY, float forearmAngle)
    {
        var data = TwoBoneFixture.Data();
        var skeleton = new Skeleton(data) { FlipX = flipX };
        data.FindAnimation(animation)!.Apply(skeleton, time, loop);
        skeleton.UpdateWorldTransform();

        var elbow = skeleton.FindBone("elbow")!;
        Near(elbowX, elbow.WorldX, "elbow x");
        Near(elbowY, elbow.WorldY, "elbow y");
        var p = elbow.LocalToWorld(new Vector2(5, 0));
        Near(pointX, p.X, "point x");
        Near(pointY, p.Y, "point y");
        Near(forearmAngle, ((elbow.WorldRotationX % 360f) + 360f) % 360f, "forearm angle");
    }

    [Fact]
    public void A_region_is_placed_on_its_bone_with_its_corners_in_order()
    {
        var data = TwoBoneFixture.Data();
        var skeleton = new Skeleton(data);
        data.FindAnimation("bend")!.Apply(skeleton, 1f, false);
        skeleton.UpdateWorldTransform();
        var slot = skeleton.FindSlot("upper")!;
        Span<Vector2> c = stackalloc Vector2[4];
        slot.Attachment!.GetLocalCorners(c);
        // The 4 x 2 quad centred 5 along the shoulder, turned upright: lower left (in bone space) is (3, -1) -> (1, 3).
        var world = new Vector2[4];
        for (int i = 0; i < 4; i++) world[i] = slot.Bone.LocalToWorld(c[i]);
        Near(1f, world[0].X, "lower left x");
        Near(3f, world[0].Y, "lower left y");
        Near(-1f, world[2].X, "upper right x");
        Near(7f, world[2].Y, "upper right y");
    }

    [Theory]
    [InlineData(0.25f, "lower", 1f, 1f)]
    [InlineData(0.5f, "lower_alt", 0f, 0.5f)]
    [InlineData(0.75f, "lower_alt", 0f, 0.5f)]
    public void Slot_timelines_swap_the_attachment_and_hold_a_stepped_colour(float time, string attachment, float red, float alpha)
    {
        var data = TwoBoneFixture.Data();
        var skeleton = new Skeleton(data);
        data.FindAnimation("wink")!.Apply(skeleton, time, false);
        var slot = skeleton.FindSlot("lower")!;
        Assert.Equal(attachment, slot.Attachment!.Name);
        Near(red, slot.Color.r, "red");
        Near(alpha, slot.Color.a, "alpha");
    }

    [Fact]
    public void The_setup_pose_comes_back_and_a_duration_defaults_to_the_last_key()
    {
        var data = TwoBoneFixture.Data();
        Assert.Equal(1f, data.FindAnimation("stretch")!.Duration);
        var skeleton = new Skeleton(data);
        data.FindAnimation("wink")!.Apply(skeleton, 0.75f, false);
        data.FindAnimation("bend")!.Apply(skeleton, 1f, false);
        skeleton.SetToSetupPose();
        skeleton.UpdateWorldTransform();
        Assert.Equal("lower", skeleton.FindSlot("lower")!.Attachment!.Name);
        Assert.Equal(new Color(1, 0, 0, 1), skeleton.FindSlot("lower")!.Color);
        Near(10f, skeleton.FindBone("elbow")!.WorldX, "elbow x");
        Assert.Null(data.FindAnimation("Bend"));
    }

    [Theory]
    [InlineData("""{ "bones": [] }""", "bones")]
    [InlineData("""{ "bones": [ { "name": "a" }, { "name": "b", "parent": "c" } ] }""", "bones[1]")]
    [InlineData("""{ "bones": [ { "name": "a" }, { "name": "b" } ] }""", "bones[1]")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "x" } ] }""", "slots[0]")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a", "attachment": "none" } ] }""", "slots[0].attachment")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "attachments": [ { "name": "q", "region": [0, 0, 0, 4] } ] }""", "attachments[0].region")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "animations": [ { "name": "x", "bones": [ { "bone": "a", "rotate": [ { "time": 1 }, { "time": 0.5 } ] } ] } ] }""", "animations[0].bones[0].rotate[1].time")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "animations": [ { "name": "x", "bones": [ { "bone": "a", "rotate": [ { "time": 0, "curve": "bezier" } ] } ] } ] }""", "animations[0].bones[0].rotate[0].curve")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "animations": [ { "name": "x", "bones": [ { "bone": "b", "rotate": [ { "time": 0 } ] } ] } ] }""", "animations[0].bones[0].bone")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a" } ], "animations": [ { "name": "x", "slots": [ { "slot": "s", "attachment": [ { "time": 0, "name": "gone" } ] } ] } ] }""", "animations[0].slots[0].attachment[0].name")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "animations": [ { "name": "x" }, { "name": "x" } ] }""", "animations[1]")]
    public void A_broken_document_is_refused_naming_the_place(string json, string where)
    {
        var ex = Assert.Throws<AssetDocumentException>(() => SkeletonJson.Read(Encoding.UTF8.GetBytes(json), "doc"));
        Assert.Equal(where, ex.PathInDocument);
    }

    private static void Near(float expected, float actual, string what) =>
        Assert.True(MathF.Abs(expected - actual) < Tolerance, $"{what}: expected {expected}, got {actual}");
}
