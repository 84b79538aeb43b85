using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Scripting;

namespace Client.World;

/// <summary>Puts a baked mesh of a game whose world lies in the XY plane (z = 0) into the navigation service, with static queries for scripts.</summary>
public sealed class OvikNavMesh : Behaviour
{
    public NavMeshData? meshData;
    private NavMeshDataInstance m_instance;

    private static readonly List<Vector2> s_points = new();
    private static NavMeshPath? s_path;

    protected override void Awake()
    {
        if (meshData != null) m_instance = NavMesh.AddNavMeshData(meshData);
    }

    protected override void OnDestroy()
    {
        if (m_instance.Valid) NavMesh.RemoveNavMeshData(m_instance);
    }

    /// <summary>Writes the path from (sx, sy) to (ex, ey) into <paramref name="retTbl"/>, last point first; always true.</summary>
    public static bool FindPath(ScriptTable retTbl, float sx, float sy, float ex, float ey)
    {
        FindPathPoints(sx, sy, ex, ey);
        OvikNavMesh3D.WriteReversed(retTbl, s_points.Count, 2, (i, k) => k == 0 ? s_points[i].X : s_points[i].Y);
        return true;
    }

    internal static List<Vector2> FindPathPoints(float sx, float sy, float ex, float ey)
    {
        var path = s_path ??= new NavMeshPath();
        path.ClearCorners();
        s_points.Clear();
        GetNearestWalkablePos(sx, sy, out float nx, out float ny);
        NavMesh.CalculatePath(new Vector3(nx, ny, 0f), new Vector3(ex, ey, 0f), NavMesh.AllAreas, path);
        foreach (var c in path.Corners) s_points.Add(new Vector2(c.X, c.Y));
        s_points.Add(new Vector2(ex, ey));
        return s_points;
    }

    public static void GetNearestWalkablePos(float selfPosX, float selfPosY, out float nearestPosX, out float nearestPosY)
    {
        var p = new Vector3(selfPosX, selfPosY, 0f);
        if (IsOnMesh(p))
        {
            nearestPosX = selfPosX;
            nearestPosY = selfPosY;
            return;
        }
        var e = NavMesh.SamplePosition(p, out var hit, 20f, NavMesh.AllAreas) ? hit.Position + hit.Normal * 0.2f : Vector3.Zero;
        if (e.LengthSquared() >= 0.0000000001f)
        {
            nearestPosX = e.X;
            nearestPosY = e.Y;
            return;
        }
        nearestPosX = selfPosX;
        nearestPosY = selfPosY;
    }

    // A line query that is stopped at once means its start is off the mesh; one that runs (straight through the
    // mesh's plane) means the point is on it.
    private static bool IsOnMesh(Vector3 p) => !NavMesh.Raycast(p, p + new Vector3(0f, 0f, 1000f), out _, NavMesh.AllAreas);
}
