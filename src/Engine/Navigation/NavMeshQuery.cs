/*
 * Answers nearest-point, path and line queries on one mesh. The constructor derives per-polygon
 * normals, windings and bounds plus a grid once; later queries change only scratch state.
 * FindNearest yields the polygon index and on-mesh point that FindPath and Raycast expect as their
 * start. FindPath runs Search, which leaves a polygon corridor in _polys, and then StringPull,
 * which turns the corridor's shared edges into portals and tightens a path through them.
 * FindNearest and FindPath share scratch state, so such calls on one instance must not overlap;
 * points go in and come out in local space.
 */
using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// The queries over one added mesh, worked in the mesh's own space (y up): a grid over the polygons for nearest-point
/// look-ups, A* over polygons with the straight-line heuristic, the funnel for the corners, and a walk across polygon
/// edges for line queries. Search state is kept between queries and stamped per query, so a query allocates nothing.
/// </summary>
internal sealed class NavMeshQuery
{
    private const float Eps = 1e-6f;
    private const int MaxGridSide = 512;

    private readonly Vector3[] _v;
    /// <summary>
    /// Polygon p owns slots _start[p] up to, not including, _start[p + 1] in _idx and _nb: starts
    /// 0, 4, 7 mean a quad in slots 0..3 and a triangle in 4..6.
    /// </summary>
    private readonly int[] _start;
    private readonly int[] _idx;
    /// <summary>
    /// A slot stands for the edge from its corner to the next, wrapping at the last; the value is
    /// the polygon across that edge, or negative at a border.
    /// </summary>
    private readonly int[] _nb;
    private readonly Vector3[] _centroid;
    private readonly Vector3[] _normal;
    /// <summary>
    /// 1 when the corners run counter-clockwise with x right and z up, else -1. Edge tests use it
    /// to tell inside from outside, so either corner order works.
    /// </summary>
    private readonly float[] _winding;
    /// <summary>
    /// Packed as X = min x, Y = min z, Z = max x, W = max z.
    /// </summary>
    private readonly Vector4[] _boundsXZ;
    private readonly Vector2[] _rangeY;
    private readonly Vector3 _position;
    private readonly Quaternion _rotation;
    private readonly Quaternion _inverse;

    private readonly float _gx0, _gz0, _cell;
    private readonly int _gw, _gh;
    /// <summary>
    /// Cell c lists its polygons in _cellItems from _cellStart[c] up to _cellStart[c + 1]; a
    /// polygon appears in each cell its bounds touch.
    /// </summary>
    private readonly int[] _cellStart;
    private readonly int[] _cellItems;

    private readonly float[] _g;
    private readonly int[] _parent;
    private readonly Vector3[] _nodePos;
    /// <summary>
    /// An entry in these three arrays counts only while it equals the current _stamp, so raising
    /// _stamp empties them without a clearing pass. They start at 0 and the first stamp is 1.
    /// </summary>
    private readonly int[] _seen;
    private readonly int[] _closed;
    private readonly int[] _visit;
    private int _stamp;
    private readonly PriorityQueue<int, float> _open = new();
    private readonly List<int> _polys = new();
    private readonly List<(Vector3 Left, Vector3 Right)> _portals = new();

    public NavMeshQuery(NavMeshData data)
    {
        Data = data;
        _v = data.Vertices.ToArray();
        _start = data.PolyStart.ToArray();
        _idx = data.PolyIndices.ToArray();
        _nb = data.Neighbours.ToArray();
        _position = data.Position;
        // A unit rotation keeps lengths, so radii and distances mean the same in local and world
        // space.
        _rotation = Quaternion.Normalize(data.Rotation);
        _inverse = Quaternion.Inverse(_rotation);
        int n = data.PolygonCount;
        _centroid = new Vector3[n];
        _normal = new Vector3[n];
        _winding = new float[n];
        _boundsXZ = new Vector4[n];
        _rangeY = new Vector2[n];
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        double area = 0;
        for (int p = 0; p < n; p++)
        {
            Vector3 c = Vector3.Zero, nrm = Vector3.Zero;
            var b = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
            var ry = new Vector2(float.MaxValue, float.MinValue);
            int s = _start[p], k = _start[p + 1] - s;
            for (int i = 0; i < k; i++)
            {
                var a = _v[_idx[s + i]];
                var bb = _v[_idx[s + (i + 1) % k]];
                c += a;
                // Newell's normal, robust for any convex polygon.
                nrm += new Vector3((a.Y - bb.Y) * (a.Z + bb.Z), (a.Z - bb.Z) * (a.X + bb.X), (a.X - bb.X) * (a.Y + bb.Y));
                b = new Vector4(MathF.Min(b.X, a.X), MathF.Min(b.Y, a.Z), MathF.Max(b.Z, a.X), MathF.Max(b.W, a.Z));
                ry = new Vector2(MathF.Min(ry.X, a.Y), MathF.Max(ry.Y, a.Y));
            }
            _centroid[p] = c / k;
            // Points up whichever way the corners run; a polygon without area falls back to
            // straight up.
            if (nrm.Y < 0) nrm = -nrm;
            _normal[p] = nrm.LengthSquared() > 0 ? Vector3.Normalize(nrm) : Vector3.UnitY;
            _winding[p] = WindingOf(p);
            _boundsXZ[p] = b;
            _rangeY[p] = ry;
            minX = MathF.Min(minX, b.X); minZ = MathF.Min(minZ, b.Y); maxX = MathF.Max(maxX, b.Z); maxZ = MathF.Max(maxZ, b.W);
            area += (b.Z - b.X) * (b.W - b.Y);
        }
        // Without polygons the bounds still hold their extreme starting values, whose difference
        // overflows; a unit square gives a small valid grid.
        if (n == 0) { minX = minZ = 0; maxX = maxZ = 1; }
        float mean = n > 0 ? (float)Math.Sqrt(area / n) : 1f;
        float side = MathF.Max(maxX - minX, maxZ - minZ);
        // Cells are about two average polygons wide, but no finer than 1/512 of the longer side:
        // 10,000 unit squares over 100 by 100 give mean 1, cell 2 and a 51 by 51 grid. The 1e-3
        // floor avoids dividing by zero when the mesh has no extent.
        _cell = MathF.Max(MathF.Max(mean * 2f, side / MaxGridSide), 1e-3f);
        _gx0 = minX; _gz0 = minZ;
        _gw = Math.Clamp((int)MathF.Ceiling((maxX - minX) / _cell) + 1, 1, MaxGridSide + 1);
        _gh = Math.Clamp((int)MathF.Ceiling((maxZ - minZ) / _cell) + 1, 1, MaxGridSide + 1);
        // A counting sort: counting one slot late lets the running sum turn counts 2, 0, 1 into
        // starts 0, 2, 2, 3. The grid fields must be set before this, since ForCells reads them.
        var counts = new int[_gw * _gh + 1];
        for (int p = 0; p < n; p++) ForCells(_boundsXZ[p], cell => counts[cell + 1]++);
        for (int i = 1; i < counts.Length; i++) counts[i] += counts[i - 1];
        _cellStart = (int[])counts.Clone();
        _cellItems = new int[counts[^1]];
        var fill = (int[])counts.Clone();
        for (int p = 0; p < n; p++) ForCells(_boundsXZ[p], cell => _cellItems[fill[cell]++] = p);

        _g = new float[n];
        _parent = new int[n];
        _nodePos = new Vector3[n];
        _seen = new int[n];
        _closed = new int[n];
        _visit = new int[n];
    }

    public NavMeshData Data { get; }

    public int PolygonCount => _centroid.Length;

    public Vector3 ToLocal(Vector3 world) => Vector3.Transform(world - _position, _inverse);
    public Vector3 ToWorld(Vector3 local) => Vector3.Transform(local, _rotation) + _position;
    public Vector3 DirToWorld(Vector3 local) => Vector3.Transform(local, _rotation);

    private float WindingOf(int p)
    {
        int s = _start[p], k = _start[p + 1] - s;
        // Twice the signed area from above: the square (0,0), (1,0), (1,1), (0,1) sums to 2.
        // Double keeps the small difference of large products far from the origin.
        double twice = 0;
        for (int i = 0; i < k; i++)
        {
            var a = _v[_idx[s + i]];
            var b = _v[_idx[s + (i + 1) % k]];
            twice += (double)a.X * b.Z - (double)b.X * a.Z;
        }
        return twice >= 0 ? 1f : -1f;
    }

    private void ForCells(Vector4 b, Action<int> act)
    {
        int x0 = CellX(b.X), x1 = CellX(b.Z), z0 = CellZ(b.Y), z1 = CellZ(b.W);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++) act(z * _gw + x);
    }

    private int CellX(float x) => Math.Clamp((int)MathF.Floor((x - _gx0) / _cell), 0, _gw - 1);
    private int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - _gz0) / _cell), 0, _gh - 1);

    private static float Cross(float ax, float az, float bx, float bz) => ax * bz - az * bx;

    /// <summary>Whether (x, z) lies in polygon p seen from above, its border included.</summary>
    public bool ContainsXZ(int p, float x, float z)
    {
        int s = _start[p], k = _start[p + 1] - s;
        float w = _winding[p];
        for (int i = 0; i < k; i++)
        {
            var a = _v[_idx[s + i]];
            var b = _v[_idx[s + (i + 1) % k]];
            // Times the winding, the cross product is positive on the inner side. The slack grows
            // with the edge because the product does: an edge of (10, 0) allows -1.1e-5, about a
            // millionth of a unit outside.
            if (w * Cross(b.X - a.X, b.Z - a.Z, x - a.X, z - a.Z) < -Eps * (1f + MathF.Abs(b.X - a.X) + MathF.Abs(b.Z - a.Z))) return false;
        }
        return true;
    }

    public float HeightAt(int p, float x, float z)
    {
        var n = _normal[p];
        var c = _centroid[p];
        // Solves the plane through the centroid for y: with normal (-0.707, 0.707, 0) and the
        // centroid at the origin, x = 2 gives height 2.
        return c.Y - (n.X * (x - c.X) + n.Z * (z - c.Z)) / n.Y;
    }

    public Vector3 Normal(int p) => _normal[p];

    public Vector3 ClosestPoint(int p, Vector3 q)
    {
        // Over the polygon the point moves only in height; otherwise the answer lies on the
        // border, so each edge is tried in 3D.
        if (ContainsXZ(p, q.X, q.Z)) return new Vector3(q.X, HeightAt(p, q.X, q.Z), q.Z);
        int s = _start[p], k = _start[p + 1] - s;
        Vector3 best = default;
        float bestD = float.MaxValue;
        for (int i = 0; i < k; i++)
        {
            var a = _v[_idx[s + i]];
            var b = _v[_idx[s + (i + 1) % k]];
            var ab = b - a;
            float t = Math.Clamp(Vector3.Dot(q - a, ab) / MathF.Max(ab.LengthSquared(), Eps), 0f, 1f);
            var c = a + ab * t;
            float d = Vector3.DistanceSquared(c, q);
            if (d < bestD) { bestD = d; best = c; }
        }
        return best;
    }

    /// <summary>The polygon and point of the mesh nearest <paramref name="q"/> (local) within <paramref name="radius"/>.</summary>
    public bool FindNearest(Vector3 q, float radius, out int poly, out Vector3 point, out float distance)
    {
        poly = -1;
        point = default;
        distance = float.MaxValue;
        // Written as a negation so that NaN is turned away along with negative radii.
        if (!(radius >= 0f) || PolygonCount == 0) return false;
        // Keeps an infinite radius finite, so its square and the cell range come from finite
        // numbers.
        float r = MathF.Min(radius, 1e7f);
        int stamp = ++_stamp;
        float bestSq = r * r;
        int x0 = CellX(q.X - r), x1 = CellX(q.X + r), z0 = CellZ(q.Z - r), z1 = CellZ(q.Z + r);
        for (int cz = z0; cz <= z1; cz++)
        {
            for (int cx = x0; cx <= x1; cx++)
            {
                int cell = cz * _gw + cx;
                for (int i = _cellStart[cell]; i < _cellStart[cell + 1]; i++)
                {
                    int p = _cellItems[i];
                    if (_visit[p] == stamp) continue;
                    _visit[p] = stamp;
                    var b = _boundsXZ[p];
                    float dx = MathF.Max(0, MathF.Max(b.X - q.X, q.X - b.Z));
                    float dz = MathF.Max(0, MathF.Max(b.Y - q.Z, q.Z - b.W));
                    var ry = _rangeY[p];
                    float dy = MathF.Max(0, MathF.Max(ry.X - q.Y, q.Y - ry.Y));
                    if (dx * dx + dz * dz + dy * dy > bestSq) continue;
                    var c = ClosestPoint(p, q);
                    float d = Vector3.DistanceSquared(c, q);
                    // A point exactly at the radius counts. On equal distances, as on a shared
                    // edge, the lower index wins, so the answer does not depend on the order of
                    // the cells.
                    if (d <= bestSq && (poly < 0 || d < bestSq || p < poly))
                    {
                        bestSq = d;
                        poly = p;
                        point = c;
                    }
                }
            }
        }
        if (poly < 0) return false;
        distance = MathF.Sqrt(bestSq);
        return true;
    }

    /// <summary>
    /// A* from polygon sp at <paramref name="from"/> towards polygon ep at <paramref name="to"/>; fills the polygon corridor.
    /// Returns true when ep was reached; otherwise the corridor ends at the explored polygon nearest the end.
    /// </summary>
    private bool Search(int sp, Vector3 from, int ep, Vector3 to)
    {
        int stamp = ++_stamp;
        _open.Clear();
        _seen[sp] = stamp;
        _g[sp] = 0f;
        _parent[sp] = -1;
        _nodePos[sp] = from;
        _open.Enqueue(sp, Vector3.Distance(from, to));
        // The start is the fallback, so the corridor holds at least one polygon even when nothing
        // gets nearer.
        int best = sp;
        float bestH = Vector3.Distance(from, to);
        bool reached = false;
        while (_open.TryDequeue(out int cur, out _))
        {
            // The queue cannot lower a priority, so a cheaper route is queued as a second entry;
            // the dearer one surfaces later and is dropped here.
            if (_closed[cur] == stamp) continue;
            _closed[cur] = stamp;
            if (cur == ep) { reached = true; best = ep; break; }
            float h = Vector3.Distance(_nodePos[cur], to);
            if (h < bestH) { bestH = h; best = cur; }
            int s = _start[cur], k = _start[cur + 1] - s;
            var pos = _nodePos[cur];
            for (int i = 0; i < k; i++)
            {
                int nb = _nb[s + i];
                if (nb < 0 || _closed[nb] == stamp) continue;
                var entry = PortalPoint(_v[_idx[s + i]], _v[_idx[s + (i + 1) % k]], pos, to);
                float g = _g[cur] + Vector3.Distance(pos, entry);
                float rest = Vector3.Distance(entry, to);
                // The last leg is charged on entering the end polygon, so rival entries compare by
                // whole length: 5 to the portal plus 4 to the end loses to 6 plus 1.
                if (nb == ep) { g += rest; rest = 0f; }
                if (_seen[nb] == stamp && g >= _g[nb]) continue;
                _seen[nb] = stamp;
                _g[nb] = g;
                _parent[nb] = cur;
                _nodePos[nb] = entry;
                _open.Enqueue(nb, g + rest);
            }
        }
        _polys.Clear();
        for (int p = best; p >= 0; p = _parent[p]) _polys.Add(p);
        _polys.Reverse();
        return reached;
    }

    /// <summary>
    /// Where the straight line from <paramref name="from"/> to <paramref name="to"/> crosses the portal u-w (seen from
    /// above), or the portal's nearer end: costing the crossing there, rather than at the portal's middle, keeps the
    /// search on the corridor a straight walk would take.
    /// </summary>
    private static Vector3 PortalPoint(Vector3 u, Vector3 w, Vector3 from, Vector3 to)
    {
        float ex = w.X - u.X, ez = w.Z - u.Z, dx = to.X - from.X, dz = to.Z - from.Z;
        float denom = Cross(ex, ez, dx, dz);
        // As (x, z), portal (0,0) to (4,0) and a walk from (1,-1) to (1,1) give 2 / 8 = 0.25, the
        // point (1,0). A walk parallel to the portal has no single crossing and takes the middle.
        float t = MathF.Abs(denom) > 1e-12f ? Cross(from.X - u.X, from.Z - u.Z, dx, dz) / denom : 0.5f;
        return Vector3.Lerp(u, w, Math.Clamp(t, 0f, 1f));
    }

    /// <summary>Corners (local space) of the path from <paramref name="from"/> to <paramref name="to"/>, both on the mesh.</summary>
    public NavMeshPathStatus FindPath(int sp, Vector3 from, int ep, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        bool reached = Search(sp, from, ep, to);
        // An unreached end is replaced by the point nearest to it on the corridor's last polygon,
        // which Search has just left in _polys.
        var end = reached ? to : ClosestPoint(_polys[^1], to);
        StringPull(from, end, corners);
        return reached ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
    }

    private void StringPull(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        _portals.Clear();
        // The start and end enter as portals of no width, so the loop needs no special case for
        // them.
        _portals.Add((from, from));
        for (int i = 0; i + 1 < _polys.Count; i++)
        {
            int a = _polys[i], b = _polys[i + 1];
            int s = _start[a], k = _start[a + 1] - s;
            for (int e = 0; e < k; e++)
            {
                if (_nb[s + e] != b) continue;
                var u = _v[_idx[s + e]];
                var w = _v[_idx[s + (e + 1) % k]];
                // Walking out of a polygon across its edge u->w, the interior lies on the side the winding gives.
                _portals.Add(_winding[a] > 0 ? (w, u) : (u, w));
                break;
            }
        }
        _portals.Add((to, to));

        corners.Add(from);
        // The funnel is the wedge from apex through left and right, and a portal may only narrow
        // it. When one side would cross the other, the path must bend at that other side's point,
        // which becomes a corner and the new apex.
        var apex = from;
        var left = _portals[0].Left;
        var right = _portals[0].Right;
        int apexIdx = 0, leftIdx = 0, rightIdx = 0;
        for (int i = 1; i < _portals.Count; i++)
        {
            var (pl, pr) = _portals[i];
            if (Cross2(apex, right, pr) >= 0f)
            {
                if (apex == right || Cross2(apex, left, pr) < 0f)
                {
                    right = pr;
                    rightIdx = i;
                }
                else
                {
                    AddCorner(corners, left);
                    apex = left;
                    apexIdx = leftIdx;
                    right = left = apex;
                    rightIdx = leftIdx = apexIdx;
                    // Scanning resumes just after the portal the corner came from, as the loop
                    // adds one: a corner from portal 3 restarts at portal 4.
                    i = apexIdx;
                    continue;
                }
            }
            if (Cross2(apex, left, pl) <= 0f)
            {
                if (apex == left || Cross2(apex, right, pl) > 0f)
                {
                    left = pl;
                    leftIdx = i;
                }
                else
                {
                    AddCorner(corners, right);
                    apex = right;
                    apexIdx = rightIdx;
                    right = left = apex;
                    rightIdx = leftIdx = apexIdx;
                    i = apexIdx;
                    continue;
                }
            }
        }
        AddCorner(corners, to);
        // AddCorner skips an end that coincides with the start, yet a path must have two corners.
        if (corners.Count == 1) corners.Add(to);
        DropStraightCorners(corners);
    }

    // The funnel keeps a corner that the straight line only grazes; such a corner bends nothing.
    private static void DropStraightCorners(List<Vector3> corners)
    {
        // Compacts in place: w is the next slot to write and never passes i, so the corners still
        // to be read are unchanged.
        int w = 1;
        for (int i = 1; i + 1 < corners.Count; i++)
        {
            var a = corners[w - 1];
            var b = corners[i + 1];
            var c = corners[i];
            var ab = b - a;
            float t = Math.Clamp(Vector3.Dot(c - a, ab) / MathF.Max(ab.LengthSquared(), Eps), 0f, 1f);
            // Drops a corner within 1e-4 of the segment from the last kept corner to the next one:
            // (0,0,0), (1,0,0), (2,0,0), (2,0,3) loses only the second. The distance is in 3D, so
            // a corner that rises off the line stays.
            if (Vector3.DistanceSquared(a + ab * t, c) < 1e-8f) continue;
            corners[w++] = c;
        }
        if (corners.Count > 1) corners[w++] = corners[^1];
        corners.RemoveRange(w, corners.Count - w);
    }

    private static void AddCorner(List<Vector3> corners, Vector3 c)
    {
        if (Vector3.DistanceSquared(corners[^1], c) > 1e-10f) corners.Add(c);
    }

    // Positive when c lies to the left of the ray a->b seen from above (x right, z up).
    private static float Cross2(Vector3 a, Vector3 b, Vector3 c) => Cross(b.X - a.X, b.Z - a.Z, c.X - a.X, c.Z - a.Z);

    /// <summary>
    /// Walks the segment from <paramref name="from"/> (on polygon sp) towards <paramref name="to"/> across linked edges.
    /// True when a border stops it first; then the hit is where and the border's outward normal.
    /// </summary>
    public bool Raycast(int sp, Vector3 from, Vector3 to, out Vector3 hitPoint, out Vector3 hitNormal, out float t)
    {
        hitPoint = to;
        hitNormal = Vector3.Zero;
        t = 1f;
        float dx = to.X - from.X, dz = to.Z - from.Z;
        // Only x and z steer the walk, so a purely vertical segment hits nothing.
        if (dx * dx + dz * dz < 1e-12f) return false;
        int cur = sp;
        // A straight line passes through a convex polygon once, so more steps than polygons means
        // the walk is circling; it then ends as blocked at the start, with a zero normal.
        for (int guard = 0; guard <= PolygonCount; guard++)
        {
            int s = _start[cur], k = _start[cur + 1] - s;
            float w = _winding[cur];
            float tExit = float.MaxValue;
            int exit = -1;
            for (int e = 0; e < k; e++)
            {
                var a = _v[_idx[s + e]];
                var b = _v[_idx[s + (e + 1) % k]];
                float ex = b.X - a.X, ez = b.Z - a.Z;
                // The edge direction turned a quarter, signed by the winding to point outward; a
                // denom of zero or less means the walk is not leaving through this edge.
                float nx = w * ez, nz = -w * ex;
                float denom = nx * dx + nz * dz;
                if (denom <= 0f) continue;
                float te = (nx * (a.X - from.X) + nz * (a.Z - from.Z)) / denom;
                // The nearest crossing is the way out: in the unit square, from (0.5, 0.5) to
                // (2.5, 0.5), the edge x = 1 is met at 0.5 / 2 = 0.25.
                if (te < tExit) { tExit = te; exit = e; }
            }
            if (exit < 0 || tExit >= 1f) return false;
            int next = _nb[s + exit];
            if (next < 0)
            {
                // A start a hair outside its edge, which ContainsXZ tolerates, gives a small
                // negative crossing; the hit then stays at the start.
                t = MathF.Max(tExit, 0f);
                float x = from.X + dx * t, z = from.Z + dz * t;
                hitPoint = new Vector3(x, HeightAt(cur, x, z), z);
                var a = _v[_idx[s + exit]];
                var b = _v[_idx[s + (exit + 1) % k]];
                hitNormal = Vector3.Normalize(new Vector3(w * (b.Z - a.Z), 0f, -w * (b.X - a.X)));
                return true;
            }
            cur = next;
        }
        hitPoint = from;
        t = 0f;
        return true;
    }
}
