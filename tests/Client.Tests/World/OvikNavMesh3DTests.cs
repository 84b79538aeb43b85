/*
 * Checks the navigation queries of OvikNavMesh3D, and of its 2D counterpart OvikNavMesh, on a
 * small flat strip of squares. Activating a component puts its mesh data into the static NavMesh,
 * and the static query methods then work on whatever is there, so a test makes the component
 * before it asks. Paths are written into a reused Lua table, last point first, and the tests watch
 * its contents, its length and the .NET memory allocated. Others cover snapping to the mesh,
 * reachability and switching mesh data.
 */
using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Scripting;

namespace Client.Tests.World;

public class OvikNavMesh3DTests : EngineSandbox
{
    private readonly ScriptState _lua = new();

    public OvikNavMesh3DTests() : base("navmesh3d") { }

    public override void Dispose()
    {
        _lua.Dispose();
        base.Dispose();
    }

    // Unit squares over x 0..6, z 0..2 at y 0, joined along x.
    private static NavMeshData Strip(string name = "strip", float y = 0)
    {
        // Vertices go in row by row, 7 to a row, so the vertex at (x, z) has index z * 7 + x.
        var verts = new List<Vector3>();
        for (int z = 0; z <= 2; z++)
            for (int x = 0; x <= 6; x++) verts.Add(new Vector3(x, y, z));
        // Twelve squares, each listing its corners in turn around the edge: the first is 0, 1, 8,
        // 7. Neighbours share vertex indices, which is what joins them.
        var polys = new List<IReadOnlyList<int>>();
        for (int j = 0; j < 2; j++)
            for (int i = 0; i < 6; i++) polys.Add([j * 7 + i, j * 7 + i + 1, (j + 1) * 7 + i + 1, (j + 1) * 7 + i]);
        return new NavMeshData(name, verts, polys);
    }

    /// <summary>
    /// The object is inactive while the component is added and given its data, so the data is
    /// already there when the component first becomes active.
    /// </summary>
    private static OvikNavMesh3D Component(NavMeshData data)
    {
        var go = new SceneObject("nav");
        go.SetActive(false);
        var nav = go.AddComponent<OvikNavMesh3D>();
        nav.meshData = data;
        go.SetActive(true);
        return nav;
    }

    /// <summary>
    /// Reads keys 1 to n. A key without a number becomes null, so asking for one key more than
    /// expected shows whether the table ends there; rounding hides float error.
    /// </summary>
    private static List<double?> Keys(ScriptTable t, int n) => Enumerable.Range(1, n).Select(i => t.Get(i) is double d ? Math.Round(d, 4) : (double?)null).ToList();

    public static TheoryData<float, int> Legs => new() { { 2f, 2 }, { 3f, 3 }, { 5f, 4 } };

    [Theory]
    [MemberData(nameof(Legs))]
    public void Long_legs_get_evenly_spread_points(float length, int points)
    {
        Component(Strip());

        Assert.True(OvikNavMesh3D.FindPathPoints(new Vector3(0.5f, 0, 1), new Vector3(0.5f + length, 0, 1)));

        var got = OvikNavMesh3D.Points;
        Assert.Equal(points, got.Count);
        // The points split the leg evenly, ends included: length 5 with 4 points gives x 0.5,
        // 2.167, 3.833 and 5.5.
        for (int i = 0; i < got.Count; i++) Assert.Equal(0.5f + length * i / (points - 1), got[i].X, 3);
    }

    [Fact]
    public void A_path_table_holds_the_points_last_first_and_nothing_of_a_longer_earlier_path()
    {
        Component(Strip());
        var t = _lua.NewTable();

        Assert.True(OvikNavMesh3D.FindPath(t, 0.5f, 0, 1, 5.5f, 0, 1));
        // A leg of 5 gets 4 points of 3 numbers each, which makes 12.
        Assert.Equal(12, t.Length);
        Assert.True(OvikNavMesh3D.FindPath(t, 0.5f, 0, 1, 1.5f, 0, 1));

        // The leg of 1 has just its two ends, the goal first. The null at key 7 shows that the
        // rest of the 12 numbers was cleared.
        Assert.Equal([1.5, 0, 1, 0.5, 0, 1, null], Keys(t, 7));
        t.Dispose();
    }

    [Fact]
    public void Writing_a_path_into_a_reused_table_makes_no_dotnet_garbage()
    {
        // Walkers ask for paths all the time; each number was boxed, with its key, on the way into the table.
        var t = _lua.NewTable();
        // The lambda captures nothing and is created before the measurement, so it adds no garbage
        // of its own.
        Func<int, int, float> value = static (i, k) => i * 10 + k;
        // The first write grows the table and is left out of the measurement.
        OvikNavMesh3D.WriteReversed(t, 20, 3, value);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 0; n < 10; n++) OvikNavMesh3D.WriteReversed(t, 20, 3, value);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Rows are reversed but the numbers within a row are not: row 19 gives 190, 191, 192, then
        // row 18 starts with 180.
        Assert.Equal([190, 191, 192, 180], Keys(t, 4));
        Assert.Equal(60, t.Length);
        t.Dispose();
    }

    [Fact]
    public void Paths_asked_again_and_again_longer_and_shorter_make_no_dotnet_garbage()
    {
        // The town's walkers ask for a path every few seconds, to goals near and far.
        Component(Strip());
        var t = _lua.NewTable();
        // A long path followed by a short one makes the table both grow and shrink in every round,
        // so clearing the leftover keys is measured too.
        void Walks()
        {
            Assert.True(OvikNavMesh3D.FindPath(t, 0.5f, 0, 1, 5.5f, 0, 0.5f));
            Assert.True(OvikNavMesh3D.FindPath(t, 0.5f, 0, 1, 1.5f, 0, 1));
        }
        for (int i = 0; i < 3; i++) Walks();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Walks();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal([1.5, 0, 1, 0.5, 0, 1, null], Keys(t, 7));
        t.Dispose();
    }

    [Fact]
    public void A_path_to_an_end_off_the_mesh_fails_and_leaves_the_table_untouched()
    {
        Component(Strip());
        var t = _lua.NewTable();
        // A marker value: it must survive, so a failed search may neither write to the table nor
        // clear it.
        t.Set(1, 42.0);

        Assert.False(OvikNavMesh3D.FindPath(t, 0.5f, 0, 1, 20, 0, 1));

        Assert.Equal([42.0, null], Keys(t, 2));
        t.Dispose();
    }

    /// <summary>
    /// The strip ends at x 6, so (9, 0, 1) snaps to its edge at (6, 0, 1). A point 54 away is out
    /// of reach of the search and comes back as it was, as does one close above the mesh.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Nearest => new()
    {
        { "0.5 above the mesh: unchanged", new(1, 0.5f, 1), new(1, 0.5f, 1) },
        { "3 beside the mesh: snapped", new(9, 0, 1), new(6, 0, 1) },
        { "far away: unchanged", new(60, 0, 1), new(60, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(Nearest))]
    public void Nearest_walkable_position(string why, Vector3 p, Vector3 expected)
    {
        Component(Strip());

        OvikNavMesh3D.GetNearestWalkablePos(p.X, p.Y, p.Z, out float x, out float y, out float z);

        Assert.True(Vector3.Distance(expected, new Vector3(x, y, z)) < 1e-4f, why);
    }

    [Fact]
    public void Reachability_needs_both_ends_on_the_mesh_and_a_complete_path()
    {
        var nav = Component(Strip());
        NavMesh.AddNavMeshData(Strip("island", 0)).Valid.ToString();
        var far = Strip("far");
        // Moves this strip to z 10 to 12, leaving a gap after the first one, which ends at z 2.
        far.Position = new Vector3(0, 0, 10);
        NavMesh.AddNavMeshData(far);

        Assert.True(OvikNavMesh3D.CheckReachable(0.5f, 0, 0.5f, 5.5f, 0, 1.5f));
        // Here z 11 is on the far strip, so both ends are on a mesh but no complete path joins
        // them; z 5 on the next line is in the gap, on no mesh.
        Assert.False(OvikNavMesh3D.CheckReachable(0.5f, 0, 0.5f, 0.5f, 0, 11));
        Assert.False(OvikNavMesh3D.CheckReachable(0.5f, 0, 0.5f, 0.5f, 0, 5));
        // The height tolerance lies between these two calls: 0.7 above the mesh still counts as on
        // it, 0.8 does not.
        Assert.True(OvikNavMesh3D.IsOnNavMesh(new Vector3(3, 0.7f, 1)));
        Assert.False(OvikNavMesh3D.IsOnNavMesh(new Vector3(3, 0.8f, 1)));
        Assert.NotNull(nav);
    }

    [Fact]
    public void Mesh_data_can_be_switched_and_the_first_stays_the_default()
    {
        var first = Strip("first");
        var second = Strip("second");
        var nav = Component(first);
        nav.availableMeshDataList.Add(second);

        Assert.True(nav.RefreshMeshData(second));
        // Index 0 stays the data the component started with even after the switch, and the list
        // follows from index 1. An index past the end or below zero gives null.
        Assert.Same(first, nav.GetRuntimeMeshData(0));
        Assert.Same(second, nav.GetRuntimeMeshData(1));
        Assert.Null(nav.GetRuntimeMeshData(2));
        Assert.Null(nav.GetAvailableMeshData(-1));
        // Switching replaces the active mesh: one instance remains, not two.
        Assert.Equal(1, NavMesh.InstanceCount);

        // Null data takes the current mesh away and answers false.
        Assert.False(nav.RefreshMeshData(null));
        Assert.Equal(0, NavMesh.InstanceCount);
        EngineObject.DestroyImmediate(nav.SceneObject);
    }

    [Fact]
    public void Switching_to_mesh_data_that_was_destroyed_answers_false_and_leaves_no_mesh()
    {
        var nav = Component(Strip("first"));
        var gone = Strip("gone");
        // The variable still holds a reference after this, so a plain null check would not notice
        // that the data is gone.
        EngineObject.DestroyImmediate(gone);

        Assert.False(nav.RefreshMeshData(gone));
        Assert.Equal(0, NavMesh.InstanceCount);
        EngineObject.DestroyImmediate(nav.SceneObject);
    }

    [Fact]
    public void A_2D_path_ends_at_the_asked_end_and_lists_corners_last_first()
    {
        var data = Strip();
        // Turns the strip upright: a point (x, 0, z) lands at (x, z, 0), so the 2D queries see x 0
        // to 6 and y 0 to 2.
        data.Rotation = Rotation.Euler(-90, 0, 0);
        var go = new SceneObject("nav2d");
        go.SetActive(false);
        go.AddComponent<OvikNavMesh>().meshData = data;
        go.SetActive(true);
        var t = _lua.NewTable();

        Assert.True(OvikNavMesh.FindPath(t, 0.5f, 0.5f, 5.5f, 1.5f));
        // The asked end comes first, then the path's corners from last to first. The last corner
        // is that same end, so 5.5, 1.5 appears twice.
        Assert.Equal([5.5, 1.5, 5.5, 1.5, 0.5, 0.5, null], Keys(t, 7));

        // An end beyond the mesh: the path stops at the mesh's edge and the end still follows.
        Assert.True(OvikNavMesh.FindPath(t, 0.5f, 0.5f, 9f, 1f));
        Assert.Equal(9.0, t.Get(1));
        Assert.Equal(1.0, t.Get(2));

        // The nearest point to x 8 is the strip's edge at x 6, with y unchanged.
        OvikNavMesh.GetNearestWalkablePos(8, 1, out float nx, out float ny);
        Assert.Equal(6f, nx, 3);
        Assert.Equal(1f, ny, 3);
        t.Dispose();
    }
}
