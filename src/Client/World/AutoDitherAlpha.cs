/*
 * Keeps an occluder's polygon and its bounding box in local space and hands them to
 * OvikAutoDitherAlphaMgr. SetProjectionPolygonWorldPoints converts world points and rebuilds the
 * box. Start registers the polygon converted back to world space, and OnDestroy removes it. Points
 * set after Start change only this component, since nothing here registers again.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.World;

/// <summary>A hand-placed occluder: a polygon in the object's local space, registered with the dither fade from its first frame until it is destroyed.</summary>
public sealed class AutoDitherAlpha : Behaviour
{
    public const string LeafShaderName = "Zyn/Scene/Leaf";
    public const string SceneLambertShaderName = "Zyn/Scene/SceneLambert";
    public const string DitherKeyword = "ENABLE_WUVO_DITHER_ALPHA";
    internal static readonly int EnableDitherAlphaProp = ShaderPropertyIds.Get("_EnableDitherAlpha");

    public List<Vector3> projectionPolygonLocalPoints { get; set; } = new();
    public Vector3 polygonAabbMinLocal { get; set; }
    public Vector3 polygonAabbMaxLocal { get; set; }
    public bool hasLocalAabb { get; set; }

    protected override void Start()
    {
        // Fewer than three points enclose no area, so such an object is never registered from
        // here.
        if (projectionPolygonLocalPoints.Count < 3) return;
        var world = GetProjectionPolygonWorldPoints();
        var renders = new List<Renderer>(SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
        OvikAutoDitherAlphaMgr.RegisterObject(SceneObject, renders, world, polygonAabbMinLocal, polygonAabbMaxLocal);
    }

    protected override void OnDestroy()
    {
        // Start may have returned without registering, hence the check.
        if (OvikAutoDitherAlphaMgr.IsRegistered(SceneObject)) OvikAutoDitherAlphaMgr.UnRegisterObject(SceneObject);
    }

    public void SetProjectionPolygonWorldPoints(List<Vector3>? worldPoints)
    {
        if (worldPoints == null)
        {
            // Empties the current list in place, so a list assigned through the property is
            // emptied too. The box corners keep their old values; only hasLocalAabb marks them as
            // invalid.
            projectionPolygonLocalPoints.Clear();
            hasLocalAabb = false;
            return;
        }
        projectionPolygonLocalPoints = worldPoints.Select(Transform.InverseTransformPoint).ToList();
        if (projectionPolygonLocalPoints.Count < 3)
        {
            polygonAabbMinLocal = polygonAabbMaxLocal = Vector3.Zero;
            hasLocalAabb = false;
            return;
        }
        // The box follows the object's own axes: local points (1,0,2), (-1,3,0) and (0,1,5) give
        // (-1,0,0) and (1,3,5).
        Vector3 min = projectionPolygonLocalPoints[0], max = min;
        foreach (var p in projectionPolygonLocalPoints)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        polygonAabbMinLocal = min;
        polygonAabbMaxLocal = max;
        hasLocalAabb = true;
    }

    public Vector3[] GetProjectionPolygonWorldPoints() => projectionPolygonLocalPoints.Select(Transform.TransformPoint).ToArray();

    public bool TryGetLocalAabb(out Vector3 min, out Vector3 max)
    {
        // The corners are written even when the result is false, so callers must test the result
        // before using them.
        min = polygonAabbMinLocal;
        max = polygonAabbMaxLocal;
        return hasLocalAabb;
    }

    public bool TryGetLocalAabbXZ(out Vector2 minXZ, out Vector2 maxXZ)
    {
        minXZ = new Vector2(polygonAabbMinLocal.X, polygonAabbMinLocal.Z);
        maxXZ = new Vector2(polygonAabbMaxLocal.X, polygonAabbMaxLocal.Z);
        return hasLocalAabb;
    }
}
