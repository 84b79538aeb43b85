/*
 * Keeps one mesh registered with the navigation service while the component lives, and answers
 * path, reachability and nearest-point queries through static methods. The two halves meet only in
 * the service: a query sees what is registered there, not one component's mesh. FindPath lets
 * FindPathPoints fill the shared s_points, with Snap and Candidate placing the intermediate
 * points, and WriteReversed then copies them into the script table. The list is reused, so its
 * points hold only until the next FindPathPoints call.
 */
using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Scripting;

namespace Client.World;

/// <summary>
/// Puts the 3D world's baked mesh into the navigation service and switches between mesh data at run time; static
/// queries for scripts. Paths get intermediate points on long legs, each snapped to the mesh, so scripted movement
/// follows slopes and steps.
/// </summary>
public sealed class OvikNavMesh3D : Behaviour
{
    internal const float sampleDistance = 2f;
    internal const float sampleProbeUp = 2f;
    internal const float sampleRadius = 5f;
    internal const float sampleMaxBelowSegment = 0.8f;
    internal const float sampleMaxAboveSegment = 2.5f;
    internal const float sampleMaxStepY = 2f;
    internal const float sampleHighProbeUp = 5f;
    internal const float OnMeshRadius = 0.75f;
    internal const float NearestRadius = 20f;

    public NavMeshData? meshData;
    public List<NavMeshData> availableMeshDataList = new();
    internal NavMeshData? defaultMeshData;
    private NavMeshDataInstance m_instance;

    private static readonly List<Vector3> s_points = new();
    private static NavMeshPath? s_path;

    protected override void Awake()
    {
        // Taken before RefreshMeshData can overwrite meshData, so index 0 of GetRuntimeMeshData
        // still finds the first mesh; a default set earlier is kept.
        defaultMeshData ??= meshData;
        if (meshData != null) m_instance = NavMesh.AddNavMeshData(meshData);
    }

    protected override void OnDestroy()
    {
        if (m_instance.Valid) NavMesh.RemoveNavMeshData(m_instance);
    }

    public bool RefreshMeshData(NavMeshData? newMeshData)
    {
        // The old mesh leaves before the new one enters, and the cleared handle keeps OnDestroy
        // from removing it a second time when no new mesh follows.
        if (m_instance.Valid)
        {
            NavMesh.RemoveNavMeshData(m_instance);
            m_instance = default;
        }
        meshData = newMeshData;
        // Data whose bundle was unloaded is no mesh to add: the answer is no mesh, not an error.
        if (newMeshData == null || IsAbsent(newMeshData)) return false;
        m_instance = NavMesh.AddNavMeshData(newMeshData);
        return m_instance.Valid;
    }

    /// <summary>
    /// Runtime indices are shifted by one: 0 or less gives the default, 1 gives list entry 0, and
    /// an index past the list gives null.
    /// </summary>
    public NavMeshData? GetRuntimeMeshData(int runtimeIndex) => runtimeIndex <= 0 ? defaultMeshData : GetAvailableMeshData(runtimeIndex - 1);

    public NavMeshData? GetAvailableMeshData(int index) => index >= 0 && index < availableMeshDataList.Count ? availableMeshDataList[index] : null;

    /// <summary>Writes the path into <paramref name="retTbl"/>, last point first, and answers true; false (and nothing written) without a path.</summary>
    public static bool FindPath(ScriptTable retTbl, float sx, float sy, float sz, float ex, float ey, float ez)
    {
        if (!FindPathPoints(new Vector3(sx, sy, sz), new Vector3(ex, ey, ez))) return false;
        WriteReversed(retTbl, s_points.Count, 3, (i, k) => k == 0 ? s_points[i].X : k == 1 ? s_points[i].Y : s_points[i].Z);
        return true;
    }

    /// <summary>
    /// Writes n points of <paramref name="dims"/> numbers, the last point at keys 1.., the first at the highest keys,
    /// and clears the keys after them that an earlier, longer path left, so a reused table holds this path only.
    /// </summary>
    internal static void WriteReversed(ScriptTable table, int n, int dims, Func<int, int, float> value)
    {
        long key = 1;
        for (int i = n - 1; i >= 0; i--)
            for (int k = 0; k < dims; k++) table.SetNumber(key++, value(i, k));
        // The length is read once, before the clearing shortens the table: after 6 new numbers
        // over an old 9, keys 7 to 9 become nil.
        for (long old = table.Length; key <= old; key++) table.SetNil(key);
    }

    internal static List<Vector3> Points => s_points;

    internal static bool FindPathPoints(Vector3 s, Vector3 e)
    {
        s_points.Clear();
        // Only the goal must lie near the mesh; the start goes to the path calculation unchecked.
        // The list is already empty here, so a failure leaves no old points behind.
        if (!NavMesh.SamplePosition(e, out _, OnMeshRadius, NavMesh.AllAreas)) return false;
        var path = s_path ??= new NavMeshPath();
        NavMesh.CalculatePath(s, e, NavMesh.AllAreas, path);
        var corners = path.Corners;
        if (corners.Count == 0) return false;
        for (int c = 0; c < corners.Count; c++)
        {
            var corner = corners[c];
            s_points.Add(corner);
            if (c + 1 >= corners.Count) continue;
            var next = corners[c + 1];
            float d = Vector3.Distance(corner, next);
            if (d <= sampleDistance) continue;
            // Dividing by k + 1 keeps each piece shorter than sampleDistance: a leg of 5 gives k =
            // 2, so points at 1/3 and 2/3 and pieces of about 1.67.
            int k = (int)MathF.Floor(d / sampleDistance);
            var last = corner;
            for (int j = 1; j <= k; j++)
            {
                var expected = Vector3.Lerp(corner, next, j / (float)(k + 1));
                // Each point is judged from the one placed before it, not from the corner, so
                // height changes add up along a slope. Without an acceptable mesh point the
                // straight-line one stays.
                var point = Snap(expected, last, next) ?? expected;
                s_points.Add(point);
                last = point;
            }
        }
        return true;
    }

    internal static Vector3? Snap(Vector3 x, Vector3 last, Vector3 next)
    {
        Vector3? best = null;
        float bestScore = float.MaxValue;
        // Three probe heights can find different surfaces where floors overlap. The lowest score
        // wins, and on a tie the earlier probe does.
        Candidate(x + new Vector3(0f, sampleProbeUp, 0f), x, last, next, ref best, ref bestScore);
        Candidate(x, x, last, next, ref best, ref bestScore);
        Candidate(x + new Vector3(0f, sampleHighProbeUp, 0f), x, last, next, ref best, ref bestScore);
        return best;
    }

    private static void Candidate(Vector3 probe, Vector3 x, Vector3 l, Vector3 n, ref Vector3? best, ref float bestScore)
    {
        if (!NavMesh.SamplePosition(probe, out var hit, sampleRadius, NavMesh.AllAreas)) return;
        var t = hit.Position;
        // The band spans the heights of the last point and the next corner, widened by the two
        // margins: for heights 0 and 1 it runs from -0.8 to 3.5.
        bool inBand = t.Y >= MathF.Min(l.Y, n.Y) - sampleMaxBelowSegment && t.Y <= MathF.Max(l.Y, n.Y) + sampleMaxAboveSegment;
        bool free = !NavMesh.Raycast(l, t, out _, NavMesh.AllAreas);
        // The allowed height change grows with the leg's own: if the expected point is 3 above the
        // last, 3.8 is accepted instead of 2.
        bool step = MathF.Abs(t.Y - l.Y) <= MathF.Max(sampleMaxStepY, MathF.Abs(x.Y - l.Y) + sampleMaxBelowSegment);
        // Leaving the band rules a candidate out, as does failing both other tests. The penalties
        // far exceed any distance term within the sample radius, so a clean hit beats a too-high
        // step, and that beats a blocked line.
        float penalty;
        if (inBand && free && step) penalty = 0f;
        else if (inBand && free) penalty = 10000f;
        else if (inBand && step) penalty = 20000f;
        else return;
        float score = (t.X - x.X) * (t.X - x.X) + (t.Z - x.Z) * (t.Z - x.Z) + penalty + 0.25f * MathF.Abs(t.Y - x.Y);
        if (best == null || score < bestScore)
        {
            best = t;
            bestScore = score;
        }
    }

    public static bool IsOnNavMesh(Vector3 position) => NavMesh.SamplePosition(position, out _, OnMeshRadius, NavMesh.AllAreas);

    public static bool IsOnNavMesh(float x, float y, float z) => IsOnNavMesh(new Vector3(x, y, z));

    public static bool CheckReachable(float sx, float sy, float sz, float ex, float ey, float ez)
    {
        var s = new Vector3(sx, sy, sz);
        var e = new Vector3(ex, ey, ez);
        // Stricter than FindPathPoints: both ends must be near the mesh and the path must be
        // complete, while FindPathPoints takes any path with corners.
        if (!IsOnNavMesh(s) || !IsOnNavMesh(e)) return false;
        var path = s_path ??= new NavMeshPath();
        NavMesh.CalculatePath(s, e, NavMesh.AllAreas, path);
        return path.Status == NavMeshPathStatus.PathComplete;
    }

    public static void GetNearestWalkablePos(float selfPosX, float selfPosY, float selfPosZ, out float nearestPosX, out float nearestPosY, out float nearestPosZ)
    {
        var p = new Vector3(selfPosX, selfPosY, selfPosZ);
        var r = p;
        // A point already on the mesh within OnMeshRadius is returned as given, not snapped. So is
        // one with no mesh within NearestRadius, so the result alone does not prove a walkable
        // place.
        if (!IsOnNavMesh(p) && NavMesh.SamplePosition(p, out var hit, NearestRadius, NavMesh.AllAreas)) r = hit.Position;
        nearestPosX = r.X;
        nearestPosY = r.Y;
        nearestPosZ = r.Z;
    }
}
