using System.Numerics;
using Engine;
using Engine.Navigation;

namespace ContentBuilder.Scenes;

/// <summary>
/// Cuts a nav-mesh out of flat walkable ground: the ground rectangle is split along every edge of the blocking
/// footprints (grown by the margin), and each cell outside all footprints becomes a polygon. Cells share the grid's
/// vertices, so neighbours share whole edges and are linked across them.
/// </summary>
public static class NavMeshBuild
{
    public static NavMeshData FromGround(SceneDescription.Walkable ground, IReadOnlyList<Bounds> blockers, string name)
    {
        float x0 = ground.Min[0], z0 = ground.Min[1], x1 = ground.Max[0], z1 = ground.Max[1];
        if (!(x1 > x0 && z1 > z0)) throw new ContentException($"{name}: the walkable ground has no area");
        float m = ground.Margin;
        var cuts = blockers.Select(b => (MinX: b.Min.X - m, MinZ: b.Min.Z - m, MaxX: b.Max.X + m, MaxZ: b.Max.Z + m)).ToList();
        var xs = Lines(x0, x1, cuts.SelectMany(c => new[] { c.MinX, c.MaxX }));
        var zs = Lines(z0, z1, cuts.SelectMany(c => new[] { c.MinZ, c.MaxZ }));
        var verts = new List<Vector3>();
        foreach (var z in zs)
            foreach (var x in xs) verts.Add(new Vector3(x, ground.Y, z));
        int V(int i, int j) => j * xs.Count + i;
        var polys = new List<IReadOnlyList<int>>();
        for (int j = 0; j + 1 < zs.Count; j++)
        {
            for (int i = 0; i + 1 < xs.Count; i++)
            {
                float cx = (xs[i] + xs[i + 1]) / 2, cz = (zs[j] + zs[j + 1]) / 2;
                if (cuts.Any(c => cx > c.MinX && cx < c.MaxX && cz > c.MinZ && cz < c.MaxZ)) continue;
                polys.Add([V(i, j), V(i + 1, j), V(i + 1, j + 1), V(i, j + 1)]);
            }
        }
        // Vertices no polygon uses are dropped, so the mesh holds only its walkable part.
        var used = polys.SelectMany(p => p).Distinct().Order().ToList();
        var remap = used.Select((v, k) => (v, k)).ToDictionary(t => t.v, t => t.k);
        return new NavMeshData(name, used.Select(v => verts[v]).ToList(), polys.Select(p => (IReadOnlyList<int>)p.Select(v => remap[v]).ToArray()).ToList());
    }

    private static List<float> Lines(float lo, float hi, IEnumerable<float> cuts) =>
        cuts.Where(c => c > lo && c < hi).Append(lo).Append(hi).Distinct().Order().ToList();
}
