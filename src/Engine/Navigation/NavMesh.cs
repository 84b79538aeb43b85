using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// The navigation service: mesh data is added (giving a handle) and removed, and queries run over what is added.
/// Positions are world positions. Path and line queries first put their start (and a path its end) on the mesh: the
/// nearest mesh point within <see cref="QueryRadius"/>; a point farther away is off the mesh. Area masks are accepted
/// for every query; this mesh has one area, so every mask but 0 means all of it.
/// </summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    private static readonly Dictionary<int, NavMeshQuery> s_instances = new();
    private static int s_nextId;

    /// <summary>How far from the mesh the ends of a path or a line query may lie and still count as on it.</summary>
    public static float QueryRadius { get; set; } = 1f;

    public static int InstanceCount => s_instances.Count;

    public static NavMeshDataInstance AddNavMeshData(NavMeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (EngineObject.IsAbsent(data)) throw new ArgumentException("the nav-mesh data is destroyed", nameof(data));
        int id = ++s_nextId;
        s_instances[id] = new NavMeshQuery(data);
        return new NavMeshDataInstance(id);
    }

    public static void RemoveNavMeshData(NavMeshDataInstance instance) => s_instances.Remove(instance.Id);

    public static void RemoveAllNavMeshData() => s_instances.Clear();

    internal static bool IsValid(int id) => s_instances.ContainsKey(id);

    /// <summary>The mesh point nearest <paramref name="sourcePosition"/> within <paramref name="maxDistance"/>, with the surface normal there.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        if (areaMask == 0 || !Nearest(sourcePosition, maxDistance, out var q, out int poly, out var local, out float d)) return false;
        hit = new NavMeshHit { Position = q.ToWorld(local), Normal = q.DirToWorld(q.Normal(poly)), Distance = d, Hit = true };
        return true;
    }

    /// <summary>
    /// Traces the line from <paramref name="sourcePosition"/> to <paramref name="targetPosition"/> along the mesh (seen
    /// from above). True when it is stopped before its end: by the mesh's border (the hit tells where), or at once
    /// because the start is off the mesh. False when it reaches the end; the hit is then the end.
    /// </summary>
    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask)
    {
        if (areaMask == 0 || !Nearest(sourcePosition, QueryRadius, out var q, out int poly, out var start, out _))
        {
            hit = new NavMeshHit { Position = sourcePosition, Hit = true };
            return true;
        }
        var to = q.ToLocal(targetPosition);
        bool stopped = q.Raycast(poly, start, to, out var point, out var normal, out float t);
        var world = q.ToWorld(point);
        hit = new NavMeshHit
        {
            Position = stopped ? world : targetPosition,
            Normal = q.DirToWorld(normal),
            Distance = stopped ? Vector3.Distance(sourcePosition, world) : Vector3.Distance(sourcePosition, targetPosition),
            Hit = stopped,
        };
        return stopped;
    }

    /// <summary>
    /// Computes the path between two points into <paramref name="path"/>. Complete when the end is reached; partial (to
    /// the reachable point nearest the end) when it lies on a part of the mesh the start cannot reach; invalid, with no
    /// corners, when the start or the end is off the mesh. Returns whether any path was found.
    /// </summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        if (areaMask == 0 || !Nearest(sourcePosition, QueryRadius, out var q, out int sp, out var from, out _)) return false;
        var to = q.ToLocal(targetPosition);
        if (!q.FindNearest(to, QueryRadius, out int ep, out var end, out _)) return false;
        path.Status = q.FindPath(sp, from, ep, end, path.CornerList);
        var corners = path.CornerList;
        for (int i = 0; i < corners.Count; i++) corners[i] = q.ToWorld(corners[i]);
        return true;
    }

    private static bool Nearest(Vector3 world, float radius, out NavMeshQuery q, out int poly, out Vector3 local, out float distance)
    {
        q = null!;
        poly = -1;
        local = default;
        distance = float.MaxValue;
        foreach (var inst in s_instances.Values)
        {
            if (EngineObject.IsAbsent(inst.Data)) continue;
            var l = inst.ToLocal(world);
            if (inst.FindNearest(l, radius, out int p, out var point, out float d) && d < distance)
            {
                q = inst;
                poly = p;
                local = point;
                distance = d;
            }
        }
        return poly >= 0;
    }
}
