using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// <see cref="ScriptableRenderContext.DrawRenderers"/>: filters the culled renderers, picks their passes by tag,
/// sorts the draws by the sorting criteria and draws them, joining runs of one mesh and one instancing material
/// into instanced draws (skinned renderers too, their bones gathered into the frame's bone palette where the device
/// has buffers). Its scratch storage is kept, so a frame allocates nothing once it has grown.
/// </summary>
internal sealed class RendererDrawing
{
    internal struct DrawItem
    {
        public int Entry;
        public Material Material;
        public int SubMesh;
        public int MaterialIndex;
        public int Pass;
        public int Slot;
        public int Queue;
        public int ShaderId;
        public int MaterialId;
        public float Distance;
        public int Band;
        public int SortingLayer;
        public int SortingOrder;
        public int Priority;
        public int CanvasOrder;
        public int Order;
    }

    /// <summary>Orders item indices by the items they point at, read in place (sorting the items themselves copied them at every compare).</summary>
    private sealed class ItemComparer
    {
        public SortingCriteria Criteria;
        public DrawItem[] Items = [];

        public int Compare(int x, int y)
        {
            ref var a = ref Items[x];
            ref var b = ref Items[y];
            var c = Criteria;
            int r;
            if ((c & SortingCriteria.SortingLayer) != 0)
            {
                if ((r = a.SortingLayer.CompareTo(b.SortingLayer)) != 0) return r;
                if ((r = a.SortingOrder.CompareTo(b.SortingOrder)) != 0) return r;
            }
            if ((c & SortingCriteria.RendererPriority) != 0 && (r = a.Priority.CompareTo(b.Priority)) != 0) return r;
            if ((c & SortingCriteria.RenderQueue) != 0 && (r = a.Queue.CompareTo(b.Queue)) != 0) return r;
            if ((c & SortingCriteria.CanvasOrder) != 0 && (r = a.CanvasOrder.CompareTo(b.CanvasOrder)) != 0) return r;
            if ((c & SortingCriteria.BackToFront) != 0)
            {
                if ((r = b.Distance.CompareTo(a.Distance)) != 0) return r;
            }
            else if ((c & SortingCriteria.QuantizedFrontToBack) != 0 && (r = a.Band.CompareTo(b.Band)) != 0) return r;
            if ((c & SortingCriteria.OptimizeStateChanges) != 0)
            {
                if ((r = a.ShaderId.CompareTo(b.ShaderId)) != 0) return r;
                if ((r = a.Pass.CompareTo(b.Pass)) != 0) return r;
                if ((r = a.MaterialId.CompareTo(b.MaterialId)) != 0) return r;
            }
            if ((r = a.Order.CompareTo(b.Order)) != 0) return r;
            return a.Slot.CompareTo(b.Slot);
        }
    }

    private readonly RenderContextCore _core;
    private readonly ItemComparer _comparer = new();
    // Made once: sorting through the comparer itself would make this delegate on every draw.
    private readonly Comparison<int> _compare;
    private DrawItem[] _items = new DrawItem[256];
    private int[] _order = new int[256];
    private Matrix4x4[] _instances = new Matrix4x4[64];
    private Matrix4x4[] _paletteScratch = new Matrix4x4[256];
    private readonly BonePalette _palette = new();
    private readonly MaterialPropertyBlock _paletteLayout = new();
    // The renderers of the last skinned run of this draw call and where their bones went in the palette.
    private Renderer[] _runRenderers = new Renderer[64];
    private int _lastRun, _lastRunBones, _lastRunAt;

    public RendererDrawing(RenderContextCore core)
    {
        _core = core;
        _compare = _comparer.Compare;
    }

    public void Draw(CullingResults results, in DrawingSettings drawing, in FilteringSettings filtering)
    {
        var data = results.Data;
        int count = Collect(data, drawing, filtering);
        if (count == 0) return;
        if (_order.Length < count) _order = new int[_items.Length];
        for (int i = 0; i < count; i++) _order[i] = i;
        _comparer.Criteria = drawing.SortingSettings.Criteria;
        _comparer.Items = _items;
        _order.AsSpan(0, count).Sort(_compare);

        var device = Graphics.Device;
        bool lightLists = (drawing.PerObjectData & (PerObjectData.LightIndices | PerObjectData.LightData)) != 0
            && (data.Parameters.CullingOptions & CullingOptions.DisablePerObjectCulling) == 0;
        bool palette = device.Capabilities.SupportsComputeShaders;
        _lastRun = 0;
        for (int i = 0; i < count;)
        {
            ref var item = ref _items[_order[i]];
            ref var entry = ref data.Renderers[item.Entry];
            var lights = lightLists ? Culler.ObjectLights(data, entry, drawing.MainLightIndex) : default;
            bool instancing = drawing.EnableInstancing && item.Material.EnableInstancing;
            int run = 1;
            if (instancing && palette && PaletteSize(entry.Renderer, item.MaterialIndex) is > 0 and var bones)
            {
                while (i + run < count && SameSkinnedInstance(data, item, _items[_order[i + run]], bones, lights, lightLists, drawing.MainLightIndex)) run++;
                if (run > 1)
                {
                    DrawSkinnedRun(device, data, i, run, bones);
                    i += run;
                    continue;
                }
            }
            var block = entry.Renderer.PropertyBlockFor(item.MaterialIndex);
            if (instancing && block == null)
            {
                while (i + run < count && SameInstance(data, item, _items[_order[i + run]], lights, lightLists, drawing.MainLightIndex)) run++;
            }
            if (run > 1)
            {
                if (_instances.Length < run) _instances = new Matrix4x4[Math.Max(run, _instances.Length * 2)];
                for (int k = 0; k < run; k++) _instances[k] = data.Renderers[_items[_order[i + k]].Entry].LocalToWorld;
                device.DrawMeshInstanced(entry.Mesh, item.SubMesh, item.Material, item.Pass, _instances.AsSpan(0, run), null);
            }
            else device.DrawMesh(entry.Mesh, item.SubMesh, item.Material, item.Pass, entry.LocalToWorld, block, lights);
            i += run;
        }
        // Let go of the materials and renderers drawn, so the scratch lists do not keep them alive.
        Array.Clear(_items, 0, count);
        if (_lastRun > 0) Array.Clear(_runRenderers, 0, _lastRun);
        _lastRun = 0;
    }

    /// <summary>
    /// The bone matrices per instance when a renderer can be drawn in an instanced run of skinned renderers (a skinned
    /// renderer given no values of its own for the slot); 0 otherwise.
    /// </summary>
    private static int PaletteSize(Renderer renderer, int slot) =>
        renderer is SkinnedMeshRenderer skin && skin.GivenBlockFor(slot) == null ? skin.SkinMatricesForDraw.Length : 0;

    private static bool SameSkinnedInstance(CullData data, in DrawItem a, in DrawItem b, int bones, in ObjectLightIndices lights, bool lightLists, int mainLight)
    {
        if (!ReferenceEquals(a.Material, b.Material) || a.Pass != b.Pass || a.SubMesh != b.SubMesh) return false;
        ref var eb = ref data.Renderers[b.Entry];
        if (!ReferenceEquals(data.Renderers[a.Entry].Mesh, eb.Mesh) || PaletteSize(eb.Renderer, b.MaterialIndex) != bones) return false;
        return !lightLists || Culler.ObjectLights(data, eb, mainLight).Equals(lights);
    }

    /// <summary>
    /// One instanced draw for a run of skinned renderers: their bone matrices go into the frame's bone palette, one
    /// block of <paramref name="bones"/> per instance, so the draw changes no per-object value between characters.
    /// </summary>
    private void DrawSkinnedRun(IGraphicsDevice device, CullData data, int first, int run, int bones)
    {
        int matrices = run * bones;
        if (_instances.Length < run) _instances = new Matrix4x4[Math.Max(run, _instances.Length * 2)];
        if (_paletteScratch.Length < matrices) _paletteScratch = new Matrix4x4[Math.Max(matrices, _paletteScratch.Length * 2)];
        if (_runRenderers.Length < run) _runRenderers = new Renderer[Math.Max(run, _runRenderers.Length * 2)];
        // A model's parts are runs of the same renderers in the same order (one per material): their bones are written once.
        bool same = _lastRun == run && _lastRunBones == bones;
        for (int k = 0; k < run; k++)
        {
            ref var e = ref data.Renderers[_items[_order[first + k]].Entry];
            _instances[k] = e.LocalToWorld;
            same &= ReferenceEquals(_runRenderers[k], e.Renderer);
            _runRenderers[k] = e.Renderer;
        }
        if (!same)
        {
            for (int k = 0; k < run; k++)
                ((SkinnedMeshRenderer)_runRenderers[k]).SkinMatricesForDraw.CopyTo(_paletteScratch.AsSpan(k * bones, bones));
            _lastRunAt = _palette.Write(_paletteScratch, matrices);
            _lastRun = run;
            _lastRunBones = bones;
        }
        _paletteLayout.SetVector(BuiltinShaderValues.BonePaletteLayoutId, new Vector4(_lastRunAt, bones, 0f, 0f));
        ref var head = ref _items[_order[first]];
        device.DrawMeshInstanced(data.Renderers[head.Entry].Mesh, head.SubMesh, head.Material, head.Pass, _instances.AsSpan(0, run), _paletteLayout);
    }

    private static bool SameInstance(CullData data, in DrawItem a, in DrawItem b, in ObjectLightIndices lights, bool lightLists, int mainLight)
    {
        if (!ReferenceEquals(a.Material, b.Material) || a.Pass != b.Pass || a.SubMesh != b.SubMesh) return false;
        ref var eb = ref data.Renderers[b.Entry];
        if (!ReferenceEquals(data.Renderers[a.Entry].Mesh, eb.Mesh) || eb.Renderer.PropertyBlockFor(b.MaterialIndex) != null) return false;
        return !lightLists || Culler.ObjectLights(data, eb, mainLight).Equals(lights);
    }

    private int Collect(CullData data, in DrawingSettings drawing, in FilteringSettings filtering)
    {
        int count = 0;
        var range = filtering.RenderQueueRange;
        float near = data.Parameters.NearClipPlane, far = data.Parameters.FarClipPlane;
        float bandScale = far > near ? 64f / (far - near) : 0f;
        for (int e = 0; e < data.RendererCount; e++)
        {
            ref var entry = ref data.Renderers[e];
            if ((filtering.LayerMask & (1 << entry.Layer)) == 0) continue;
            var r = entry.Renderer;
            if ((filtering.RenderingLayerMask & r.RenderingLayerMask) == 0) continue;
            var materials = r.DrawMaterials;
            int subCount = entry.Mesh.SubMeshCount;
            for (int m = 0; m < materials.Length; m++)
            {
                var material = materials[m];
                if (EngineObject.IsAbsent(material)) continue;
                int queue = material.RenderQueue;
                if (!range.Contains(queue)) continue;
                var shader = material.Shader;
                if (!shader.IsSupported) continue;
                for (int slot = 0; slot < DrawingSettings.MaxShaderPasses; slot++)
                {
                    var tag = drawing.GetShaderPassName(slot);
                    if (tag.Id == 0) break;
                    int pass = shader.PassForLightMode(tag);
                    if (pass < 0) continue;
                    if (count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
                    _items[count++] = new DrawItem
                    {
                        Entry = e,
                        Material = material,
                        SubMesh = Math.Min(m, subCount - 1),
                        MaterialIndex = m,
                        Pass = pass,
                        Slot = slot,
                        Queue = queue,
                        ShaderId = shader.InstanceId,
                        MaterialId = material.InstanceId,
                        Distance = entry.Distance,
                        Band = Math.Clamp((int)((entry.ViewDepth - near) * bandScale), 0, 63),
                        SortingLayer = r.SortingLayerID,
                        SortingOrder = r.SortingOrder,
                        Priority = r.RendererPriority,
                        CanvasOrder = r.CanvasOrder,
                        Order = entry.Order * 64 + m,
                    };
                }
            }
        }
        return count;
    }
}
