/*
 * Fades the renderers of registered occluders while the main role stands inside their outline.
 * RegisterObject stores an outline with its bounding box, RefreshByMainRolePos tests the role
 * against each entry, and SetAlpha is called only where the state changes; ditheredObjects
 * remembers between calls which occluders are faded. A registration or removal raises
 * registeredVersion, which makes the next refresh evaluate again even if the role has not moved.
 * The state is static and lasts until Reset.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.World;

/// <summary>
/// Occluders that could hide the main role from the camera: each a polygon on the ground (XZ) with a height range and
/// its renderers. Scripts report the role's position; every occluder that contains the role gets the script's dither
/// alpha in the per-renderer value "_DitherAlpha", and every occluder that no longer does goes back to 1.
/// </summary>
public static class OvikAutoDitherAlphaMgr
{
    internal sealed class RegisteredPolygonData
    {
        public required Vector3[] polygonPoints;
        public Vector3 aabbMin;
        public Vector3 aabbMax;
        public required List<Renderer> renders;
    }

    /// <summary>
    /// Compared with a squared distance, so moves of up to about 0.001 units are ignored.
    /// </summary>
    internal const float MainRolePosEpsilonSqr = 0.000001f;
    internal const float MainRoleHeight = 1.5f;

    internal static readonly int _DitherAlpha = ShaderPropertyIds.Get("_DitherAlpha");
    internal static MaterialPropertyBlock? propertyBlock;
    internal static readonly Dictionary<SceneObject, RegisteredPolygonData> registeredPolygons = new();
    internal static readonly HashSet<SceneObject> ditheredObjects = new();
    internal static readonly HashSet<SceneObject> frameHitObjects = new();
    internal static readonly List<SceneObject> restoreBuffer = new();
    internal static int registeredVersion;
    internal static int lastEvaluatedVersion = -1;
    internal static bool hasLastMainRolePos;
    internal static Vector3 lastMainRolePos;
    internal static float lastHitAlpha = -1f;

    /// <summary>Counts property-block writes, so a caller can see that an unchanged evaluation wrote nothing.</summary>
    internal static int AlphaWrites { get; private set; }

    /// <summary>Evaluates the role's position: occluders containing it take <paramref name="hitAlpha"/>, the others 1.</summary>
    public static void RefreshByMainRolePos(Vector3 mainRoleWorldPos, float hitAlpha)
    {
        // lastMainRolePos moves only with a full evaluation, so small steps add up: at 0.0006 per
        // call the first is skipped and the second, 0.0012 away, is evaluated.
        if (hasLastMainRolePos && registeredVersion == lastEvaluatedVersion && AlphaEquals(hitAlpha, lastHitAlpha)
            && Vector3.DistanceSquared(mainRoleWorldPos, lastMainRolePos) <= MainRolePosEpsilonSqr)
            return;

        bool sameAlpha = AlphaEquals(hitAlpha, lastHitAlpha);
        frameHitObjects.Clear();
        foreach (var (go, data) in registeredPolygons)
        {
            if (!Contains(data, mainRoleWorldPos)) continue;
            frameHitObjects.Add(go);
            // An occluder already faded at this alpha needs no second write; a changed alpha is
            // written to the ones hit before as well.
            if (!(ditheredObjects.Contains(go) && sameAlpha)) SetAlpha(data, hitAlpha);
        }

        restoreBuffer.Clear();
        foreach (var go in ditheredObjects)
        {
            if (frameHitObjects.Contains(go)) continue;
            if (registeredPolygons.TryGetValue(go, out var data)) SetAlpha(data, 1f);
            restoreBuffer.Add(go);
        }
        // Removed in a second pass, so that ditheredObjects is not changed while it is being
        // enumerated.
        foreach (var go in restoreBuffer) ditheredObjects.Remove(go);
        foreach (var go in frameHitObjects) ditheredObjects.Add(go);

        lastMainRolePos = mainRoleWorldPos;
        lastHitAlpha = hitAlpha;
        lastEvaluatedVersion = registeredVersion;
        hasLastMainRolePos = true;
    }

    /// <summary>Scripts pass the role's position as three numbers.</summary>
    public static void RefreshByMainRolePos(float x, float y, float z, float hitAlpha) => RefreshByMainRolePos(new Vector3(x, y, z), hitAlpha);

    internal static void Init() => propertyBlock ??= new MaterialPropertyBlock();

    internal static void Reset()
    {
        propertyBlock = null;
        registeredPolygons.Clear();
        ditheredObjects.Clear();
        frameHitObjects.Clear();
        restoreBuffer.Clear();
        hasLastMainRolePos = false;
        registeredVersion++;
        lastEvaluatedVersion = -1;
        lastMainRolePos = Vector3.Zero;
        lastHitAlpha = -1f;
        AlphaWrites = 0;
    }

    /// <summary>Registration from a streamed instance's occluder floats: a box (unused) then the polygon's world points.</summary>
    internal static void RegisterObject(SceneObject? go, List<Renderer>? renders, float[]? areaInfo)
    {
        // Six floats of box, then three per point: 15 floats give 15 / 3 - 2 = 3 points. Lengths
        // of 9 and 12 pass here but yield one or two points, which the other overload refuses.
        if (areaInfo == null || areaInfo.Length <= 8 || areaInfo.Length % 3 != 0) return;
        var min = new Vector3(areaInfo[0], areaInfo[1], areaInfo[2]);
        var max = new Vector3(areaInfo[3], areaInfo[4], areaInfo[5]);
        var points = new Vector3[areaInfo.Length / 3 - 2];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector3(areaInfo[6 + i * 3], areaInfo[7 + i * 3], areaInfo[8 + i * 3]);
        RegisterObject(go, renders, points, min, max);
    }

    internal static void RegisterObject(SceneObject? go, List<Renderer>? renders, Vector3[]? polygonPoints, Vector3 aabbMin, Vector3 aabbMax)
    {
        if (polygonPoints == null || renders == null || EngineObject.IsAbsent(go) || polygonPoints.Length < 3) return;
        if (registeredPolygons.ContainsKey(go))
        {
            Log.Warning($"RegisterObject Failed! {go.Name} is already registered");
            return;
        }
        // The box passed in is dropped and rebuilt from the points, so the quick rejection in
        // Contains fits the outline exactly.
        aabbMin = aabbMax = polygonPoints[0];
        foreach (var p in polygonPoints)
        {
            aabbMin = Vector3.Min(aabbMin, p);
            aabbMax = Vector3.Max(aabbMax, p);
        }
        registeredPolygons[go] = new RegisteredPolygonData { polygonPoints = polygonPoints, aabbMin = aabbMin, aabbMax = aabbMax, renders = renders };
        registeredVersion++;
    }

    internal static void UnRegisterObject(SceneObject? go)
    {
        if (go is null) return;
        if (registeredPolygons.TryGetValue(go, out var data))
        {
            // The alpha goes back to 1 while the entry's renderers are still at hand; later
            // refreshes no longer see this object.
            if (ditheredObjects.Remove(go)) SetAlpha(data, 1f);
            registeredPolygons.Remove(go);
            registeredVersion++;
            return;
        }
        Log.Warning($"UnRegisterObject Failed! {go.Name} is not registered");
    }

    internal static bool IsRegistered(SceneObject go) => registeredPolygons.ContainsKey(go);

    private static void SetAlpha(RegisteredPolygonData? data, float alpha)
    {
        if (data?.renders == null) return;
        propertyBlock ??= new MaterialPropertyBlock();
        propertyBlock.SetFloat(_DitherAlpha, alpha);
        foreach (var r in data.renders)
        {
            if (EngineObject.IsAbsent(r)) continue;
            r.SetPropertyBlock(propertyBlock);
            AlphaWrites++;
        }
    }

    /// <summary>
    /// The tolerance grows with the values: for 0.3 it is 0.0000003. The floor of a few
    /// float.Epsilon lets 0 equal 0, since the comparison is strict.
    /// </summary>
    internal static bool AlphaEquals(float a, float b) =>
        MathF.Abs(a - b) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>The role spans p.y to p.y + 1.5; inside the box, then inside the polygon seen from above (its border counts).</summary>
    internal static bool Contains(RegisteredPolygonData data, Vector3 p)
    {
        if (p.X < data.aabbMin.X || p.X > data.aabbMax.X || p.Z < data.aabbMin.Z || p.Z > data.aabbMax.Z) return false;
        // For an occluder from height 2 to 5, a role at 0 reaches 1.5 and is below it; a role at
        // 0.5 reaches 2 and counts.
        if (data.aabbMin.Y > p.Y + MainRoleHeight || p.Y > data.aabbMax.Y) return false;
        var pts = data.polygonPoints;
        if (pts.Length < 3) return false;
        bool inside = false;
        // j trails i and starts at the last point, so the closing edge is tested too.
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            float xi = pts[i].X, zi = pts[i].Z, xj = pts[j].X, zj = pts[j].Z;
            float dx = xj - xi, dz = zj - zi;
            // A cross product near zero puts the role on the edge's line, and a dot product
            // between 0 and the squared length keeps it between the two ends.
            if (MathF.Abs((p.X - xi) * dz - (p.Z - zi) * dx) <= 0.0001f)
            {
                float dot = (p.X - xi) * dx + (p.Z - zi) * dz;
                if (dot >= 0f && dot <= dx * dx + dz * dz) return true;
            }
            // Even-odd rule: an edge crossed at a larger X flips the result. In a square from 0 to
            // 4 with the role at (1, 2), only the edge at x = 4 flips it, so the role is inside.
            // The same strict comparison at both ends keeps a corner passed through from counting
            // twice, and the dz test avoids dividing by almost zero.
            if ((p.Z < zj) != (p.Z < zi) && MathF.Abs(dz) >= 0.000001f && p.X < xi + (p.Z - zi) * dx / dz) inside = !inside;
        }
        return inside;
    }
}
