using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Draws the frame when no render pipeline is installed: each camera in depth order binds its target and
/// viewport, clears by its flags and draws the renderers it sees (layer in its culling mask, object active,
/// renderer enabled, bounds inside its frustum) with their materials' first pass, opaque ones front to back,
/// then transparent ones back to front.
/// </summary>
public static class DefaultRenderer
{
    private readonly record struct DrawItem(Renderer Renderer, Mesh Mesh, int SubMesh, Material Material, int Queue, float Depth, int Order);

    private static readonly List<DrawItem> s_opaque = new();
    private static readonly List<DrawItem> s_transparent = new();
    private static readonly Plane[] s_planes = new Plane[6];

    public static void Render(ScriptableRenderContext context, IReadOnlyList<Camera> cameras)
    {
        RenderPipelineManager.RaiseBeginContextRendering(context, cameras);
        // By index: the list's interface enumerator would be garbage every frame.
        for (int i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (EngineObject.IsAbsent(camera)) continue;
            RenderCamera(context, camera);
        }
        RenderPipelineManager.RaiseEndContextRendering(context, cameras);
    }

    public static void RenderCamera(Camera camera) => RenderCamera(default, camera);

    private static void RenderCamera(ScriptableRenderContext context, Camera camera)
    {
        RenderPipelineManager.RaiseBeginCameraRendering(context, camera);
        Camera.Current = camera;
        try
        {
            var viewport = camera.PixelRectInt;
            if (viewport.width <= 0 || viewport.height <= 0) return;
            RenderSystem.SetupCameraProperties(camera);
            switch (camera.ClearFlags)
            {
                case CameraClearFlags.Skybox:
                case CameraClearFlags.SolidColor:
                    Graphics.Clear(true, true, camera.BackgroundColor);
                    break;
                case CameraClearFlags.Depth:
                    Graphics.Clear(true, false, camera.BackgroundColor);
                    break;
            }
            Cull(camera);
            foreach (var item in s_opaque) Draw(item);
            foreach (var item in s_transparent) Draw(item);
        }
        finally
        {
            s_opaque.Clear();
            s_transparent.Clear();
            Camera.Current = null;
            RenderPipelineManager.RaiseEndCameraRendering(context, camera);
        }
    }

    /// <summary>The renderers <paramref name="camera"/> sees, in the order the default renderer draws them.</summary>
    public static IReadOnlyList<Renderer> VisibleRenderers(Camera camera)
    {
        try
        {
            Cull(camera);
            return s_opaque.Concat(s_transparent).Select(i => i.Renderer).Distinct().ToList();
        }
        finally
        {
            s_opaque.Clear();
            s_transparent.Clear();
        }
    }

    private static void Cull(Camera camera)
    {
        s_opaque.Clear();
        s_transparent.Clear();
        var view = camera.WorldToCameraMatrix;
        GeometryUtility.CalculateFrustumPlanes(view * camera.ProjectionMatrix, s_planes);
        int order = 0;
        var all = Renderer.All;
        for (int k = 0; k < all.Count; k++)
        {
            var r = all[k];
            if (!r.IsActiveAndEnabled) continue;
            if ((camera.DrawnLayers & (1 << r.SceneObject.Layer)) == 0) continue;
            if (r.ShadowCastingMode == ShadowCastingMode.ShadowsOnly) continue;
            var mesh = r.DrawMesh;
            if (mesh == null || mesh.VertexCount == 0) continue;
            var materials = r.DrawMaterials;
            if (materials.Length == 0) continue;
            var bounds = r.Bounds;
            if (!GeometryUtility.TestPlanesAABB(s_planes, bounds)) continue;
            r.IsVisible = true;
            float depth = Vector3.Transform(bounds.Center, view).Z;
            for (int i = 0; i < materials.Length; i++)
            {
                var m = materials[i];
                if (EngineObject.IsAbsent(m)) continue;
                int sub = Math.Min(i, mesh.SubMeshCount - 1);
                var item = new DrawItem(r, mesh, sub, m, m.RenderQueue, depth, order++);
                (RenderQueue.IsTransparent(item.Queue) ? s_transparent : s_opaque).Add(item);
            }
        }
        // Opaque: by queue, nearest first (fewer hidden pixels shaded). Transparent: by sorting layer and order,
        // then queue, farthest first so blending composes correctly. Creation order breaks ties.
        s_opaque.Sort((a, b) =>
        {
            int c = a.Queue.CompareTo(b.Queue);
            if (c == 0) c = a.Depth.CompareTo(b.Depth);
            return c != 0 ? c : a.Order.CompareTo(b.Order);
        });
        s_transparent.Sort((a, b) =>
        {
            int c = a.Renderer.SortingLayerID.CompareTo(b.Renderer.SortingLayerID);
            if (c == 0) c = a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
            if (c == 0) c = a.Queue.CompareTo(b.Queue);
            if (c == 0) c = b.Depth.CompareTo(a.Depth);
            return c != 0 ? c : a.Order.CompareTo(b.Order);
        });
    }

    private static void Draw(in DrawItem item)
    {
        if (item.Material.PassCount == 0) return;
        Graphics.Device.DrawMesh(item.Mesh, item.SubMesh, item.Material, 0, item.Renderer.Transform.LocalToWorldMatrix, item.Renderer.PropertyBlockFor(item.SubMesh));
    }
}
