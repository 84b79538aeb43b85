using System.Numerics;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

/// <summary>
/// The small mesh the query tables are worked out on: unit squares over x 0..4, z 0..3 at y 0, without the two squares
/// at x 2..3, z 0..2 (a wall with a gap above it at z 2..3), and an island square at x 10..11, z 0..1.
/// </summary>
internal static class NavMeshFixture
{
    public static NavMeshData Build()
    {
        var verts = new List<Vector3>();
        for (int z = 0; z <= 3; z++)
            for (int x = 0; x <= 4; x++) verts.Add(new Vector3(x, 0, z));
        int V(int x, int z) => z * 5 + x;
        var polys = new List<IReadOnlyList<int>>();
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 4; i++)
                if (!(i == 2 && j < 2)) polys.Add([V(i, j), V(i + 1, j), V(i + 1, j + 1), V(i, j + 1)]);
        int island = verts.Count;
        verts.AddRange([new(10, 0, 0), new(11, 0, 0), new(11, 0, 1), new(10, 0, 1)]);
        polys.Add([island, island + 1, island + 2, island + 3]);
        return new NavMeshData("fixture", verts, polys);
    }
}
