/*
 * Checks transform maths: Euler order and read-back, world values composed through parents,
 * parenting rules, path lookup and the caching of world matrices. Each test builds a small
 * hierarchy of new scene objects, changes local or world values and compares the outcome within a
 * tolerance. For the cached paths the reference is a plain recursive product of local matrices,
 * worked out anew on each call. In those tests the order of reads and writes matters, because it
 * decides which transforms are stale when a value is asked for.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Scene;

public class TransformTests : EngineTestBase
{
    /// <summary>
    /// The limit applies to the distance between the two points, not to each component. Exact
    /// equality would fail on float rounding from the rotations.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Each row holds angles in degrees, a local axis and the direction it should turn to. The
    /// first three rows turn about a single axis; the last two combine two turns and give another
    /// direction if the order is swapped.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> RotatedForward => new()
    {
        // Euler (x, y, z) applied z first, then x, then y.
        { new Vector3(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },
        { new Vector3(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },
        { new Vector3(0, 0, 90), Vector3.UnitX, Vector3.UnitY },
        // x then y: forward pitches down, and the yaw leaves straight-down alone.
        { new Vector3(90, 90, 0), Vector3.UnitZ, -Vector3.UnitY },
        // z then x: right rolls to up, then the pitch tips up towards forward.
        { new Vector3(90, 0, 90), Vector3.UnitX, Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(RotatedForward))]
    public void Euler_angles_apply_z_then_x_then_y(Vector3 euler, Vector3 axis, Vector3 expected)
    {
        var t = new SceneObject("t").Transform;
        t.EulerAngles = euler;
        Near(expected, t.TransformDirection(axis));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-30, 200, 10)]
    [InlineData(45, 0, 0)]
    [InlineData(0, 359, 0)]
    [InlineData(80, 350, 5)]
    public void Euler_getter_returns_equivalent_angles_in_0_to_360(float x, float y, float z)
    {
        var t = new SceneObject("t").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        var e = t.LocalEulerAngles;
        // The upper bound stops just short of 360, so a full turn must read back as 0 and not as
        // 360.
        foreach (var c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 359.9999f);
        // Different angle triples can describe one rotation, so the rotations are compared by the
        // angle between them. The next check is stricter and wants the same triple back.
        Assert.True(Engine.Rotation.Angle(Engine.Rotation.Euler(x, y, z), Engine.Rotation.Euler(e)) < 0.01f, $"{e}");
        // In C# the remainder keeps the sign of the left operand, so -30 % 360 is -30. Adding 360
        // and taking the remainder again gives 330, while 200 goes to 560 and back to 200.
        Near(new Vector3(((x % 360) + 360) % 360, ((y % 360) + 360) % 360, ((z % 360) + 360) % 360), e, 0.01f);
    }

    [Fact]
    public void Straight_down_pitch_reads_back_with_yaw_only()
    {
        var t = new SceneObject("t").Transform;
        t.EulerAngles = new Vector3(90, 30, 0);
        // At a pitch of 90 yaw and roll turn about the same line, so many pairs give this
        // rotation. The getter must put the whole turn in yaw and leave roll at 0. Angles lose
        // precision near this pole, hence the wider tolerance.
        Near(new Vector3(90, 30, 0), t.EulerAngles, 0.05f);
    }

    [Fact]
    public void Child_world_values_compose_with_the_parent()
    {
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c").Transform;
        // With worldPositionStays false the child keeps its local values, so it takes on the
        // parent's move, turn and scale.
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);

        // Local (0, 0, 1) is scaled to (0, 0, 2), turned by the yaw of 90 to (2, 0, 0) and moved
        // by 10 along x, which gives (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Parent_change_keeps_world_or_local_values(bool keepWorld)
    {
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(5, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        var child = new SceneObject("c").Transform;
        child.Position = new Vector3(1, 2, 3);
        child.EulerAngles = new Vector3(0, 10, 0);

        child.SetParent(parent, keepWorld);

        if (keepWorld)
        {
            Near(new Vector3(1, 2, 3), child.Position);
            Assert.True(Engine.Rotation.Angle(Engine.Rotation.Euler(0, 10, 0), child.Rotation) < 0.01f);
        }
        else
        {
            Near(new Vector3(1, 2, 3), child.LocalPosition);
            // The parent's yaw of 90 takes (x, y, z) to (z, y, -x), so (1, 2, 3) becomes (3, 2,
            // -1) before the parent's 5 is added. The yaws add up to 100 in the same way.
            Near(new Vector3(5 + 3, 2, -1), child.Position);
            Near(new Vector3(0, 100, 0), child.EulerAngles, 0.01f);
        }
        Assert.Same(parent, child.Parent);
        // An object with a parent must leave its scene's root list, whichever values were kept.
        Assert.DoesNotContain(child.SceneObject, child.SceneObject.Scene.RootObjects);
    }

    [Fact]
    public void Parenting_under_a_descendant_is_refused()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        b.SetParent(a);
        // Either call would close the parent chain into a loop, and a walk up to the root, such as
        // the one in PlainWorld, would never end.
        Assert.Throws<ArgumentException>(() => a.SetParent(b));
        Assert.Throws<ArgumentException>(() => a.SetParent(a));
    }

    [Fact]
    public void Moving_a_parent_moves_cached_child_positions()
    {
        var parent = new SceneObject("p").Transform;
        var child = new SceneObject("c").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = Vector3.UnitX;
        // This read is part of the setup: it has the child's world position worked out before the
        // parent moves, so an outdated cached value would show below.
        Near(Vector3.UnitX, child.Position);
        parent.Position = new Vector3(0, 5, 0);
        Near(new Vector3(1, 5, 0), child.Position);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        var t = new SceneObject("t").Transform;
        t.Position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, 10));
        Near(Vector3.UnitZ, t.Forward);
        // The target lies at (-6, 0, 0) from the object, so forward becomes -X. It is level with
        // the object, so up stays at Y.
        t.LookAt(new Vector3(-5, 1, 1));
        Near(-Vector3.UnitX, t.Forward);
        Near(Vector3.UnitY, t.Up);
    }

    [Fact]
    public void Find_follows_relative_paths_and_sibling_order()
    {
        var root = new SceneObject("root").Transform;
        var a = new SceneObject("a").Transform; a.SetParent(root);
        var b = new SceneObject("b").Transform; b.SetParent(root);
        var deep = new SceneObject("deep").Transform; deep.SetParent(a);

        Assert.Same(deep, root.Find("a/deep"));
        Assert.Null(root.Find("b/deep"));
        // Each ".." climbs one parent, from "deep" to "a" and then to "root".
        Assert.Same(root, deep.Find("../.."));
        // Takes a bare name and searches below the children too, where Find follows a path step by
        // step.
        Assert.Same(deep, root.FindDeep("deep"));
        // Siblings stand in the order they were parented, so "b" is at 1 after "a" until it is
        // moved to the front.
        Assert.Equal(1, b.GetSiblingIndex());
        b.SetAsFirstSibling();
        Assert.Same(b, root.GetChild(0));
    }

    // The plain product the fast paths must agree with, up to float rounding.
    private static Matrix4x4 PlainWorld(Transform t)
    {
        // System.Numerics treats vectors as rows, so the leftmost factor applies first: scale,
        // rotation, then translation. For the same reason the local matrix stands to the left of
        // the parent's in the return.
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent == null ? local : local * PlainWorld(t.Parent);
    }

    /// <summary>
    /// The tolerance grows with the expected cell: 1e-4 up to a size of 1, and 0.01 for a cell of
    /// 100. The floor of 1 keeps cells expected to be zero from needing an exact match.
    /// </summary>
    private static void NearMatrix(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) <= 1e-4f * MathF.Max(1f, MathF.Abs(expected[r, c])),
                    $"[{r},{c}] expected {expected[r, c]}, got {actual[r, c]}");
    }

    /// <summary>
    /// Position, angles and scale for one case each. The rows go from identity to uneven scales,
    /// which shear under a turned parent, then to a mirrored axis (-1) and a flattened one (0),
    /// whose matrix has no inverse.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Placements => new()
    {
        { Vector3.Zero, Vector3.Zero, Vector3.One },
        { new Vector3(3, -2, 7), new Vector3(0, 90, 0), Vector3.One },
        { new Vector3(-1, 4, 0.5f), new Vector3(30, 200, 10), new Vector3(2, 0.5f, 3) },
        { new Vector3(100, 0, -50), new Vector3(80, 350, 5), new Vector3(-1, 1, 2) },
        { new Vector3(0.25f, 0.5f, 0.75f), new Vector3(-45, 15, 170), new Vector3(0, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void World_position_and_matrix_match_the_plain_product_at_every_depth(Vector3 position, Vector3 euler, Vector3 scale)
    {
        var root = new SceneObject("root").Transform;
        var mid = new SceneObject("mid").Transform;
        var leaf = new SceneObject("leaf").Transform;
        mid.SetParent(root, false);
        leaf.SetParent(mid, false);
        // The factors give the three levels different angles and scales, and -0.5 also mirrors the
        // middle one, so mixing up two levels is likely to show.
        foreach (var (t, k) in new[] { (root, 1f), (mid, -0.5f), (leaf, 2f) })
        {
            // The added offset keeps each level away from its parent's origin even in the row
            // whose position is zero.
            t.LocalPosition = position * k + new Vector3(1, 0, 0);
            t.LocalEulerAngles = euler * k;
            t.LocalScale = scale * k;
        }

        // Read deepest first, while everything is stale, then the matrices, then the positions again from the cache.
        foreach (var t in new[] { leaf, mid, root }) Near(Translation(PlainWorld(t)), t.Position);
        foreach (var t in new[] { leaf, mid, root }) NearMatrix(PlainWorld(t), t.LocalToWorldMatrix);
        foreach (var t in new[] { leaf, mid, root }) Near(Translation(PlainWorld(t)), t.Position);

        // A move of the middle after the leaf's position was read from a clean parent must still reach the leaf.
        mid.LocalPosition += new Vector3(0, 3, 0);
        Near(Translation(PlainWorld(leaf)), leaf.Position);
        // The root is two levels above the leaf, so this change has to pass through the middle to
        // reach it.
        root.LocalRotation = Engine.Rotation.Euler(euler + new Vector3(5, 5, 5));
        NearMatrix(PlainWorld(leaf), leaf.LocalToWorldMatrix);
        Near(Translation(PlainWorld(mid)), mid.Position);
    }

    /// <summary>
    /// With row vectors the translation sits in the fourth row, not the fourth column.
    /// </summary>
    private static Vector3 Translation(Matrix4x4 m) => new(m.M41, m.M42, m.M43);

    [Fact]
    public void Reading_a_world_position_leaves_versions_alone_and_a_parent_move_reaches_a_stale_child()
    {
        var parent = new SceneObject("p").Transform;
        var child = new SceneObject("c").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = Vector3.UnitX;
        // Taken after the setup writes, so only the two reads that follow could change them. A
        // read that raised a version would look like a move to code comparing versions.
        int pv = parent.Version, cv = child.Version;
        _ = child.Position;
        _ = parent.Position;
        Assert.Equal((pv, cv), (parent.Version, child.Version));

        // The child's position was read from the parent's matrix while the child stayed stale.
        parent.LocalPosition = new Vector3(0, 2, 0);
        Assert.True(parent.Version > pv);
        Near(new Vector3(1, 2, 0), child.Position);
        Near(new Vector3(1, 2, 0), Translation(child.LocalToWorldMatrix));
        // Replaces the child's own offset while the parent stays at y 2, so the position becomes
        // (0, 2, 1).
        child.LocalPosition = Vector3.UnitZ;
        Assert.True(child.Version > cv);
        Near(new Vector3(0, 2, 1), child.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_parent_moved_right_after_its_own_parent_changed_still_moves_its_drawn_children(bool keepWorld)
    {
        var root = new SceneObject("root").Transform;
        root.Position = new Vector3(0, 3, 0);
        var parent = new SceneObject("p").Transform;
        var child = new SceneObject("c").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = Vector3.UnitX;
        // A frame draws the child: its matrix is worked out and kept.
        _ = child.LocalToWorldMatrix;
        // Taken once the matrix is up to date, so a higher number later shows that the child was
        // told of the changes above it.
        int cv = child.Version;

        // Two changes follow with no read in between, so the second meets a parent whose first
        // change has not been worked out yet. The child's kept matrix must still be dropped.
        parent.SetParent(root, keepWorld);
        // Overwrites whatever local position the parent change left, so both cases end at (0, 3,
        // 0) + (0, 0, 4) + (1, 0, 0) = (1, 3, 4).
        parent.LocalPosition = new Vector3(0, 0, 4);

        var expected = new Vector3(1, 3, 4);
        Near(expected, child.Position);
        Near(expected, Translation(child.LocalToWorldMatrix));
        Assert.True(child.Version > cv);
    }
}
