/*
 * Checks how OvikAutoDitherAlphaMgr fades occluders that the main role stands in. A test registers
 * an occluder with its renderers and outline points, passes a role position and an alpha to
 * RefreshByMainRolePos, and reads the alpha back from the renderer's property block. The manager
 * is static and keeps registrations between calls, so it is reset before and after each test. The
 * last tests cover the two other ways in: a flat float array and the AutoDitherAlpha component.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.Tests.World;

public class OvikAutoDitherAlphaMgrTests : EngineSandbox
{
    private static readonly int Alpha = Engine.Rendering.ShaderPropertyIds.Get("_DitherAlpha");

    public OvikAutoDitherAlphaMgrTests() : base("dither") => OvikAutoDitherAlphaMgr.Reset();

    /// <summary>
    /// The reset comes first, while the sandbox still stands, so that no registration is carried
    /// into the next test.
    /// </summary>
    public override void Dispose()
    {
        OvikAutoDitherAlphaMgr.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Both trailing vectors are zero, so what the tests see of the occluder's shape comes from the
    /// points.
    /// </summary>
    private static (SceneObject Go, MeshRenderer R) Occluder(string name, params Vector3[] points)
    {
        var go = new SceneObject(name);
        go.AddComponent<MeshFilter>();
        var r = go.AddComponent<MeshRenderer>();
        OvikAutoDitherAlphaMgr.RegisterObject(go, [r], points, Vector3.Zero, Vector3.Zero);
        return (go, r);
    }

    /// <summary>
    /// A block without the property counts as 1, so a renderer that was never written to reads the
    /// same as one set back to full alpha.
    /// </summary>
    private static float AlphaOf(MeshRenderer r)
    {
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block);
        return block.HasProperty(Alpha) ? block.GetFloat(Alpha) : 1f;
    }

    // An L-shaped wall (concave) from y 0 to 3: x 0..4 z 0..1 and x 0..1 z 0..4.
    private static readonly Vector3[] L = [new(0, 0, 0), new(4, 0, 0), new(4, 3, 1), new(1, 3, 1), new(1, 0, 4), new(0, 3, 4)];

    /// <summary>
    /// The notch point (3, 0, 3) lies within the 0 to 4 box in x and z but outside the polygon, so
    /// a box test alone would pass it. Borders count as inside. Height runs from 1.5 below the
    /// lowest point up to the highest, here -1.5 to 3.
    /// </summary>
    public static TheoryData<string, Vector3, bool> Containment => new()
    {
        { "inside", new(0.5f, 0, 0.5f), true },
        { "outside", new(5, 0, 0.5f), false },
        { "in the notch of the L", new(3, 0, 3), false },
        { "on an edge", new(2, 0, 0), true },
        { "on a vertex", new(4, 0, 0), true },
        { "on the inner corner", new(1, 0, 1), true },
        { "1.5 below the lowest point", new(0.5f, -1.5f, 0.5f), true },
        { "more than 1.5 below", new(0.5f, -1.6f, 0.5f), false },
        { "above the highest point", new(0.5f, 3.1f, 0.5f), false },
    };

    [Theory]
    [MemberData(nameof(Containment))]
    public void The_role_is_inside_by_box_and_polygon(string why, Vector3 role, bool inside)
    {
        var (_, r) = Occluder("wall", L);

        OvikAutoDitherAlphaMgr.RefreshByMainRolePos(role, 0.3f);

        Assert.True(inside == (AlphaOf(r) == 0.3f), why);
    }

    [Fact]
    public void Unchanged_evaluations_write_nothing_and_an_alpha_change_rewrites_every_hit()
    {
        // Both occluders share one outline, so a position inside it hits the two of them and a
        // full rewrite costs two writes.
        var (_, a) = Occluder("a", L);
        var (_, b) = Occluder("b", L);
        var p = new Vector3(0.5f, 0, 0.5f);
        OvikAutoDitherAlphaMgr.RefreshByMainRolePos(p, 0.3f);
        int writes = OvikAutoDitherAlphaMgr.AlphaWrites;

        // A step of 0.0005 counts as standing still, and with the same alpha the evaluation writes
        // nothing.
        OvikAutoDitherAlphaMgr.RefreshByMainRolePos(p + new Vector3(0.0005f, 0, 0), 0.3f);
        Assert.Equal(writes, OvikAutoDitherAlphaMgr.AlphaWrites);

        OvikAutoDitherAlphaMgr.RefreshByMainRolePos(p, 0.5f);
        Assert.Equal(writes + 2, OvikAutoDitherAlphaMgr.AlphaWrites);
        Assert.Equal(0.5f, AlphaOf(a));
        Assert.Equal(0.5f, AlphaOf(b));

        // Position (9, 0, 9) is outside both outlines, so leaving must bring both alphas back to
        // 1.
        OvikAutoDitherAlphaMgr.RefreshByMainRolePos(new Vector3(9, 0, 9), 0.5f);
        Assert.Equal(1f, AlphaOf(a));
        Assert.Equal(1f, AlphaOf(b));
    }

    [Fact]
    public void A_new_registration_is_evaluated_even_when_the_role_stood_still()
    {
        var p = new Vector3(0.5f, 0, 0.5f);
        // Nothing is registered yet, but this call makes the position and alpha known. The same
        // values come again below, so the new registration itself has to force the evaluation.
        OvikAutoDitherAlphaMgr.RefreshByMainRolePos(p, 0.3f);
        var (_, r) = Occluder("late", L);

        OvikAutoDitherAlphaMgr.RefreshByMainRolePos(p, 0.3f);

        Assert.Equal(0.3f, AlphaOf(r));
    }

    [Fact]
    public void Unregistering_a_dithered_occluder_sets_it_back_first_and_twice_warns()
    {
        var (go, r) = Occluder("wall", L);
        OvikAutoDitherAlphaMgr.RefreshByMainRolePos(new Vector3(0.5f, 0, 0.5f), 0.3f);

        OvikAutoDitherAlphaMgr.UnRegisterObject(go);
        OvikAutoDitherAlphaMgr.UnRegisterObject(go);
        // Occluder has already registered this object, so the outer call is the duplicate that
        // must warn.
        OvikAutoDitherAlphaMgr.RegisterObject(Occluder("twice", L).Go, [r], L, default, default);

        Assert.Equal(1f, AlphaOf(r));
        Assert.Contains(Logged, l => l.Type == LogType.Warning && l.Message.StartsWith("UnRegisterObject Failed!"));
        Assert.Contains(Logged, l => l.Type == LogType.Warning && l.Message.StartsWith("RegisterObject Failed!"));
    }

    /// <summary>
    /// Six floats come before the points, three floats each. So 12 holds two points, too few for a
    /// triangle; 15 holds three; 16 leaves one float over; 18 holds four.
    /// </summary>
    [Theory]
    [InlineData(12, false)]
    [InlineData(15, true)]
    [InlineData(16, false)]
    [InlineData(18, true)]
    public void Occluder_floats_register_only_in_whole_points_and_at_least_a_triangle(int n, bool registers)
    {
        var go = new SceneObject("streamed");
        var area = new float[n];
        // Fills x and z so that the points are not in one line: index 6 gives (6, 1), index 9
        // gives (9, 4) and index 12 gives (12, 4).
        for (int i = 6; i + 2 < n; i += 3) { area[i] = i; area[i + 2] = i * i % 7; }

        OvikAutoDitherAlphaMgr.RegisterObject(go, [], area);

        Assert.Equal(registers, OvikAutoDitherAlphaMgr.IsRegistered(go));
    }

    [Fact]
    public void A_hand_placed_occluder_registers_its_world_polygon_and_leaves_when_destroyed()
    {
        var go = new SceneObject("wall");
        go.Transform.Position = new Vector3(10, 0, 0);
        go.AddComponent<MeshFilter>();
        var r = go.AddComponent<MeshRenderer>();
        var fade = go.AddComponent<AutoDitherAlpha>();
        fade.SetProjectionPolygonWorldPoints([new(9, 0, -1), new(11, 0, -1), new(11, 2, 1), new(9, 2, 1)]);
        // The world points span x 9 to 11 and the object stands at x 10, so the local minimum in x
        // is 9 - 10 = -1.
        Assert.True(fade.TryGetLocalAabb(out var min, out _));
        Assert.Equal(new Vector3(-1, 0, -1), min);
        Frames(1);

        OvikAutoDitherAlphaMgr.RefreshByMainRolePos(new Vector3(10, 0, 0), 0.25f);
        Assert.Equal(0.25f, AlphaOf(r));

        // Destroy is followed by a frame, after which the component must have taken its object out
        // of the manager.
        EngineObject.Destroy(go);
        Frames(1);
        Assert.False(OvikAutoDitherAlphaMgr.IsRegistered(go));
    }
}
