/*
 * Tests the skeleton drawn in the UI by reading the meshes it produces, without a window. Make
 * puts a two-bone arm on the canvas that UITestBase supplies, and MeshOf brings the canvases up to
 * date before returning a graphic's mesh. Tests that need time to pass call Frames; the others
 * change the skeleton and call UpdateMesh themselves. Expected numbers follow from the fixture:
 * the elbow lies 10 units from the shoulder, and each shown slot adds four vertices.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Skeleton2D;
using Engine.Tests.UI;
using Engine.UI;
using Xunit;

namespace Engine.Tests.Skeleton2D;

/// <summary>The UI skeleton's mesh, its animation by frames, its parts and a bone follower, headless.</summary>
public class SkeletonGraphicTests : UITestBase
{
    /// <summary>
    /// Sets the asset, animation and flip before Initialize(true), so the skeleton is built with
    /// them. Tests that pass a null animation expect the arm unturned, lying along X.
    /// </summary>
    private SkeletonGraphic Make(string? animation = "bend", bool loop = false, bool flipX = false)
    {
        var obj = new SceneObject("arm") { Layer = Layers.UI };
        var rt = obj.AddComponent<RectTransform>();
        rt.SetParent(Canvas.Transform, false);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.SizeDelta = new Vector2(40, 40);
        // The skeleton's origin lands at (100, 100) on the canvas; the follower test counts on
        // this when it expects the elbow at 110 or 90.
        rt.AnchoredPosition = new Vector2(100, 100);
        var graphic = obj.AddComponent<SkeletonGraphic>();
        graphic.SkeletonDataAsset = SkeletonDataAsset.FromData(TwoBoneFixture.Data(), new Texture2D(16, 2));
        graphic.StartingAnimation = animation ?? "";
        graphic.StartingLoop = loop;
        graphic.InitialFlipX = flipX;
        graphic.Initialize(true);
        return graphic;
    }

    /// <summary>
    /// Forces the canvas update first, because a change made just before would otherwise not yet
    /// show in the renderer's mesh.
    /// </summary>
    private static Mesh MeshOf(Graphic g)
    {
        Canvas.ForceUpdateCanvases();
        return g.CanvasRenderer.Mesh!;
    }

    [Fact]
    public void Each_shown_slot_is_a_textured_quad_in_draw_order_tinted_by_every_colour()
    {
        var graphic = Make(animation: null);
        graphic.Color = new Color(1, 1, 1, 0.5f);
        var mesh = MeshOf(graphic);

        // Two slots of four vertices each: 0 to 3 are the upper arm, 4 to 7 the forearm. Within a
        // quad, vertices 0 and 2 are opposite corners.
        Assert.Equal(8, mesh.VertexCount);
        var v = mesh.Vertices;
        // Upper arm first, 4 x 2 around (5, 0); then the forearm around (12, 0), red from its slot.
        Assert.Equal(new Vector3(3, -1, 0), v[0]);
        Assert.Equal(new Vector3(7, 1, 0), v[2]);
        Assert.Equal(new Vector3(10, -1, 0), v[4]);
        var colours = mesh.Colors32;
        // The graphic's alpha of 0.5 scales to 127.5 and rounds to 128. It multiplies into both
        // slots, so the red forearm is half transparent too.
        Assert.Equal(new Color32(255, 255, 255, 128), colours[0]);
        Assert.Equal(new Color32(255, 0, 0, 128), colours[4]);
        var uvs = new List<Vector4>();
        mesh.GetUVs(0, uvs);
        // The forearm's region is x 4..8 of a 16-pixel atlas.
        Assert.Equal(new Vector4(0.25f, 0f, 0, 0), uvs[4]);
        // The far corner: 8 / 16 = 0.5 across, and the full height of the two-pixel atlas.
        Assert.Equal(new Vector4(0.5f, 1f, 0, 0), uvs[6]);
        Assert.Same(graphic.SkeletonDataAsset!.Atlas, graphic.MainTexture);
    }

    [Fact]
    public void Frames_advance_the_pose_by_the_time_scale_and_a_flip_mirrors_the_mesh()
    {
        var graphic = Make();
        graphic.TimeScale = 0.5f;
        Frames(10); // 1 s of frames, half a second of animation: the shoulder at 45 degrees.
        var bone = graphic.Skeleton!.FindBone("elbow")!;
        // The elbow's X is 10 x cos 45° = 7.0710678.
        Assert.True(MathF.Abs(bone.WorldX - 7.0710678f) < 1e-3f, $"elbow at {bone.WorldX}");

        var flipped = Make(animation: null, flipX: true);
        var v = MeshOf(flipped).Vertices;
        // The flip negates X only: the corner at (3, -1) moves to (-3, -1) and keeps its index.
        Assert.Equal(new Vector3(-3, -1, 0), v[0]);

        graphic.Freeze = true;
        // Half a second more would turn the arm well past 45 degrees, so an unchanged X shows that
        // the freeze holds the pose.
        Frames(5);
        Assert.True(MathF.Abs(graphic.Skeleton!.FindBone("elbow")!.WorldX - 7.0710678f) < 1e-3f);
    }

    [Fact]
    public void A_hidden_or_transparent_slot_draws_nothing_and_an_unreadable_asset_leaves_the_graphic_empty()
    {
        var graphic = Make(animation: null);
        graphic.Skeleton!.SetAttachment("upper", null);
        graphic.AnimationState!.ClearTracks();
        graphic.Freeze = true;
        graphic.UpdateMesh();
        // Only the forearm's quad is left, as the upper slot has no attachment.
        Assert.Equal(4, MeshOf(graphic).VertexCount);

        // One bone and no slots make a valid skeleton with nothing to draw, so IsValid is true and
        // the mesh is empty. An empty bone list, below, is refused with an exception.
        graphic.SkeletonDataAsset = SkeletonDataAsset.Read("broken", "{ \"bones\": [ { \"name\": \"a\" } ] }"u8, null);
        graphic.Initialize(true);
        Assert.True(graphic.IsValid);
        Assert.Equal(0, MeshOf(graphic).VertexCount);
        Assert.Throws<Engine.Assets.AssetDocumentException>(() => SkeletonDataAsset.Read("bad", "{ \"bones\": [] }"u8, null));
    }

    [Fact]
    public void Separator_slots_cut_the_draw_order_into_parts_drawn_by_child_objects()
    {
        var graphic = Make(animation: null);
        // The cut falls before the separator slot: the first part gets the upper arm, and the
        // second starts with "lower".
        graphic.SeparatorSlots.Add(graphic.Skeleton!.FindSlot("lower")!);
        graphic.AllowMultipleCanvasRenderers = graphic.EnableSeparatorSlots = true;
        graphic.UpdateMesh();

        Assert.Equal(2, graphic.SeparatorParts.Count);
        // The parts draw everything now, so the graphic's own mesh must be empty or the arm would
        // be drawn twice.
        Assert.Equal(0, MeshOf(graphic).VertexCount);
        var first = graphic.SeparatorParts[0].SceneObject.GetComponent<SkeletonPartGraphic>()!;
        var second = graphic.SeparatorParts[1].SceneObject.GetComponent<SkeletonPartGraphic>()!;
        Assert.Equal(new Vector3(3, -1, 0), MeshOf(first).Vertices[0]);
        Assert.Equal(4, MeshOf(first).VertexCount);
        Assert.Equal(new Vector3(10, -1, 0), MeshOf(second).Vertices[0]);
        Assert.Same(graphic.MainTexture, second.MainTexture);

        graphic.EnableSeparatorSlots = false;
        graphic.UpdateMesh();
        Assert.Equal(8, MeshOf(graphic).VertexCount);
        // With separation off, the graphic draws both quads again and the old part must be emptied
        // for the same reason.
        Assert.Equal(0, MeshOf(second).VertexCount);
    }

    /// <summary>
    /// The expected X is the origin plus or minus the elbow's distance: 100 + 10 = 110, or 100 - 10
    /// = 90 when mirrored.
    /// </summary>
    [Theory]
    [InlineData(false, 110f, 100f, 0f, 1f)]
    // Mirrored: the elbow lies left of the origin and the follower is mirrored with it.
    [InlineData(true, 90f, 100f, 0f, -1f)]
    public void A_bone_follower_sits_on_its_bone_late_in_the_frame(bool flipX, float x, float y, float angle, float scaleX)
    {
        var graphic = Make(animation: null, flipX: flipX);
        var follower = new SceneObject("badge") { Layer = Layers.UI };
        follower.Transform.SetParent(Canvas.Transform, false);
        var bf = follower.AddComponent<BoneFollowerGraphic>();
        bf.SkeletonGraphic = graphic;
        // SetBone reports whether the skeleton has a bone of that name; the arm has no "wrist".
        Assert.False(bf.SetBone("wrist"));
        Assert.True(bf.SetBone("elbow"));
        Frames(1);

        var p = follower.Transform.Position;
        Assert.True(MathF.Abs(p.X - x) < 1e-3f && MathF.Abs(p.Y - y) < 1e-3f, $"follower at {p}");
        var e = follower.Transform.EulerAngles;
        // A tiny negative turn may be read back as just under 360, so an angle one full turn
        // higher also counts as equal.
        Assert.True(MathF.Abs(e.Z - angle) < 1e-2f || MathF.Abs(e.Z - angle - 360f) < 1e-2f, $"turned {e.Z}");
        Assert.Equal(scaleX, follower.Transform.LocalScale.X);

        // A remade skeleton has new bones: the follower finds its bone again by name.
        graphic.Initialize(true);
        graphic.Skeleton!.X = 5;
        graphic.Skeleton.UpdateWorldTransform();
        bf.Follow();
        // Compares by reference: a bone kept from the old skeleton would have the same name but
        // fail here.
        Assert.Same(graphic.Skeleton.FindBone("elbow"), bf.Bone);
    }
}
