/*
 * Checks the nav-mesh queries against answers worked out by hand on the small mesh from
 * NavMeshFixture. Most tests build that mesh, register it with the static NavMesh, then compare
 * paths, nearest points or line hits with table rows. The registry is shared state, so a mesh left
 * registered by another test could change the answers. The remaining tests work on NavMeshData
 * directly: edge links, the byte round trip, and the refusal of malformed polygons or bytes.
 */
using System.Numerics;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

public class NavMeshTests : EngineTestBase
{
    /// <summary>
    /// Takes z before y because the tables are laid out on the ground plane; y is named only where
    /// a point leaves it.
    /// </summary>
    private static Vector3 P(float x, float z, float y = 0) => new(x, y, z);

    /// <summary>
    /// Compares within 1e-4 because corners are computed floats. It also serves for hit positions
    /// and normals, passed as one- or two-element lists.
    /// </summary>
    private static void AssertPoints(Vector3[] expected, IReadOnlyList<Vector3> actual)
    {
        // The length goes first so that the loop can't index past the shorter list, and a mismatch
        // prints the points actually returned.
        Assert.True(expected.Length == actual.Count, string.Join(" ", actual));
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Vector3.Distance(expected[i], actual[i]) < 1e-4f, $"corner {i}: expected {expected[i]}, got {actual[i]}");
    }

    /// <summary>
    /// Corners include both end points. Around the wall, the path bends only at (2, 2) and (3, 2),
    /// the two wall corners that face the gap. The island can't be reached, so that path is partial
    /// and ends at (4, 0.5), the reachable point nearest to (10.5, 0.5). An end point at x 7 is 3
    /// units from both the main mesh and the island, and makes the path invalid.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool, NavMeshPathStatus, Vector3[]> Paths => new()
    {
        { "straight along the gap", P(0.5f, 2.5f), P(3.5f, 2.5f), true, NavMeshPathStatus.PathComplete, [P(0.5f, 2.5f), P(3.5f, 2.5f)] },
        { "within one square", P(0.2f, 0.2f), P(0.8f, 0.9f), true, NavMeshPathStatus.PathComplete, [P(0.2f, 0.2f), P(0.8f, 0.9f)] },
        { "around the wall", P(0.5f, 0.5f), P(3.5f, 0.5f), true, NavMeshPathStatus.PathComplete, [P(0.5f, 0.5f), P(2, 2), P(3, 2), P(3.5f, 0.5f)] },
        { "back around the wall", P(3.5f, 0.5f), P(0.5f, 0.5f), true, NavMeshPathStatus.PathComplete, [P(3.5f, 0.5f), P(3, 2), P(2, 2), P(0.5f, 0.5f)] },
        { "to the island: as near as the mesh goes", P(0.5f, 0.5f), P(10.5f, 0.5f), true, NavMeshPathStatus.PathPartial, [P(0.5f, 0.5f), P(2, 2), P(3, 2), P(4, 0.5f)] },
        { "start off the mesh", P(0.5f, -5f), P(3.5f, 2.5f), false, NavMeshPathStatus.PathInvalid, [] },
        { "end off the mesh", P(0.5f, 0.5f), P(7f, 1f), false, NavMeshPathStatus.PathInvalid, [] },
        { "start a little above the mesh", P(0.5f, 2.5f, 0.5f), P(3.5f, 2.5f), true, NavMeshPathStatus.PathComplete, [P(0.5f, 2.5f), P(3.5f, 2.5f)] },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Paths_on_the_fixture_mesh(string why, Vector3 from, Vector3 to, bool found, NavMeshPathStatus status, Vector3[] corners)
    {
        NavMesh.AddNavMeshData(NavMeshFixture.Build());
        var path = new NavMeshPath();

        Assert.True(found == NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path), why);
        // Status and corners are checked for failed searches too: an invalid path must have no
        // corners.
        Assert.Equal(status, path.Status);
        AssertPoints(corners, path.Corners);
    }

    /// <summary>
    /// The wall spans x 2..3, so x 2.2 lies 0.2 from its left side and snaps to x 2, while x 2.5
    /// lies 0.5 from either side and misses with a radius of 0.4.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool, Vector3> Samples => new()
    {
        { "on the mesh", P(1.5f, 1.5f), 0.1f, true, P(1.5f, 1.5f) },
        { "above the mesh", P(1.5f, 1.5f, 0.6f), 1f, true, P(1.5f, 1.5f) },
        { "inside the wall, near its left side", P(2.2f, 1f), 1f, true, P(2, 1) },
        { "beyond the radius", P(2.5f, 1f), 0.4f, false, default },
        { "beside the island", P(12f, 0.5f), 2f, true, P(11, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Nearest_point_on_the_mesh(string why, Vector3 from, float radius, bool found, Vector3 expected)
    {
        NavMesh.AddNavMeshData(NavMeshFixture.Build());

        Assert.True(found == NavMesh.SamplePosition(from, out var hit, radius, NavMesh.AllAreas), why);
        // A miss has no position or normal to compare; its row holds only a default.
        if (!found) return;
        AssertPoints([expected], [hit.Position]);
        AssertPoints([Vector3.UnitY], [hit.Normal]);
    }

    /// <summary>
    /// The query returns true when the line is stopped, and the normal then points out of the mesh,
    /// the way the line was heading. The diagonal meets the wall at (2, 1), a vertex between two
    /// walkable squares, and must not slip past it. A start off the mesh counts as stopped at once,
    /// with a zero normal.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool, Vector3, Vector3> Rays => new()
    {
        { "along the gap", P(0.5f, 2.5f), P(3.5f, 2.5f), false, P(3.5f, 2.5f), Vector3.Zero },
        { "into the wall", P(0.5f, 0.5f), P(3.5f, 0.5f), true, P(2, 0.5f), Vector3.UnitX },
        { "out over the mesh's edge", P(3.5f, 2.5f), P(3.5f, 5f), true, P(3.5f, 3f), Vector3.UnitZ },
        { "diagonally into the wall", P(1, 0), P(3, 2), true, P(2, 1), Vector3.UnitX },
        { "start off the mesh", P(5, 5), P(1, 1), true, P(5, 5), Vector3.Zero },
        { "no length", P(1, 1), P(1, 1), false, P(1, 1), Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Line_queries_along_the_mesh(string why, Vector3 from, Vector3 to, bool stopped, Vector3 at, Vector3 normal)
    {
        NavMesh.AddNavMeshData(NavMeshFixture.Build());

        Assert.True(stopped == NavMesh.Raycast(from, to, out var hit, NavMesh.AllAreas), why);
        AssertPoints([at, normal], [hit.Position, hit.Normal]);
    }

    [Fact]
    public void A_path_turns_with_the_pose_of_its_mesh()
    {
        var data = NavMeshFixture.Build();
        // Stood up into the XY plane, as a game in that plane uses it: mesh z becomes world y.
        data.Rotation = Rotation.Euler(-90, 0, 0);
        NavMesh.AddNavMeshData(data);
        var path = new NavMeshPath();

        // The end points are in world space, and the corners must come back in it too: the "around
        // the wall" route with z turned into y.
        Assert.True(NavMesh.CalculatePath(new(0.5f, 0.5f, 0), new(3.5f, 0.5f, 0), NavMesh.AllAreas, path));

        AssertPoints([new(0.5f, 0.5f, 0), new(2, 2, 0), new(3, 2, 0), new(3.5f, 0.5f, 0)], path.Corners);
    }

    [Fact]
    public void Handles_stay_valid_until_their_data_is_removed()
    {
        var a = NavMesh.AddNavMeshData(NavMeshFixture.Build());
        // The second copy lies exactly over the first, so the point sampled below stays covered
        // once the first is removed.
        var b = NavMesh.AddNavMeshData(NavMeshFixture.Build());

        NavMesh.RemoveNavMeshData(a);

        Assert.False(a.Valid);
        Assert.True(b.Valid);
        Assert.True(NavMesh.SamplePosition(P(1, 1), out _, 0.1f, NavMesh.AllAreas));
        b.Remove();
        // This miss also needs the registry to hold no other mesh covering (1, 1).
        Assert.False(NavMesh.SamplePosition(P(1, 1), out _, 0.1f, NavMesh.AllAreas));
        Assert.False(default(NavMeshDataInstance).Valid);
    }

    [Fact]
    public void Polygons_sharing_an_edge_are_linked_across_it()
    {
        var data = NavMeshFixture.Build();

        // Twelve grid squares less two for the wall, plus the island, make 11.
        Assert.Equal(11, data.PolygonCount);
        // Edge 1 runs from a polygon's second vertex to its third. For square 0 that is the side
        // at x 1, shared with square 1; -1 marks a side with no neighbour, such as the outer
        // border or square 1's side on the wall.
        Assert.Equal(1, data.GetNeighbour(0, 1));
        Assert.Equal(-1, data.GetNeighbour(0, 0));
        Assert.Equal(-1, data.GetNeighbour(1, 1));
        var copy = NavMeshData.Read("copy", data.Write());
        // Comparing the bytes written again covers everything that is stored, and the next line
        // shows that a mesh read back has its links as well.
        Assert.Equal(data.Write(), copy.Write());
        Assert.Equal(1, copy.GetNeighbour(0, 1));
    }

    /// <summary>
    /// Each row breaks one rule. In the edge row, the first two triangles share edge 0-1
    /// legitimately and the third is one too many.
    /// </summary>
    public static TheoryData<string, Vector3[], int[][], string> BadMeshes => new()
    {
        { "vertex index out of range", [P(0, 0), P(1, 0), P(1, 1)], [[0, 1, 5]], "names vertex 5" },
        { "not convex", [P(0, 0), P(2, 0), P(1, 0.5f), P(2, 2), P(0, 2)], [[0, 1, 2, 3, 4]], "not convex" },
        { "no area", [P(0, 0), P(1, 0), P(2, 0)], [[0, 1, 2]], "no area" },
        { "two vertices", [P(0, 0), P(1, 0)], [[0, 1]], "has 2 vertices" },
        { "an edge of three polygons", [P(0, 0), P(1, 0), P(0.5f, 1), P(0.5f, -1), P(0.5f, 2)], [[0, 1, 2], [1, 0, 3], [0, 1, 4]], "more than two polygons" },
        { "repeated vertex", [P(0, 0), P(1, 0), P(1, 1)], [[0, 0, 1, 2]], "repeats vertex" },
    };

    [Theory]
    [MemberData(nameof(BadMeshes))]
    public void A_malformed_mesh_is_refused_with_its_name(string why, Vector3[] verts, int[][] polys, string message)
    {
        var ex = Assert.Throws<InvalidDataException>(() => new NavMeshData("bad", verts, polys));
        Assert.Contains("nav-mesh \"bad\"", ex.Message);
        Assert.True(ex.Message.Contains(message), why + ": " + ex.Message);
    }

    /// <summary>
    /// Zero flips the first byte, a positive cut keeps only that many bytes, and a negative one
    /// appends a stray byte.
    /// </summary>
    [Theory]
    [InlineData(0, "not nav-mesh data")]
    [InlineData(10, "ends early")]
    [InlineData(-1, "bytes follow")]
    public void Malformed_mesh_bytes_are_refused(int cut, string message)
    {
        var bytes = NavMeshFixture.Build().Write().ToList();
        if (cut == 0) bytes[0] ^= 0xFF;
        else if (cut > 0) bytes.RemoveRange(cut, bytes.Count - cut);
        else bytes.Add(0);

        var ex = Assert.Throws<InvalidDataException>(() => NavMeshData.Read("m", bytes.ToArray()));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void A_huge_count_in_mesh_bytes_is_refused_before_it_is_allocated()
    {
        var bytes = NavMeshFixture.Build().Write();
        // Offset 36 is where the written form holds its vertex count, so a change to the layout
        // ahead of it must move this number.
        BitConverter.GetBytes(int.MaxValue).CopyTo(bytes, 36);

        var ex = Assert.Throws<InvalidDataException>(() => NavMeshData.Read("m", bytes));
        Assert.Contains("vertex count", ex.Message);
    }
}
