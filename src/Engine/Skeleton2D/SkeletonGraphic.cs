using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Skeleton2D;

/// <summary>
/// A skeleton drawn inside a canvas: the UI skeleton. Its origin sits at the rectangle's pivot and one skeleton unit
/// is one unit of the rectangle. Every frame it advances its animation state by the frame's time times
/// <see cref="TimeScale"/>, poses the skeleton and rebuilds its mesh: one textured quad per slot showing a region,
/// in draw order, tinted by the graphic's colour, the skeleton's, the slot's and the attachment's.
/// With separator slots (and both <see cref="AllowMultipleCanvasRenderers"/> and <see cref="EnableSeparatorSlots"/>)
/// the draw order is cut before each separator slot into parts, each drawn by a child object of its own
/// (<see cref="SeparatorParts"/>) that can be moved elsewhere in the hierarchy; the graphic itself then draws nothing.
/// </summary>
public class SkeletonGraphic : MaskableGraphic
{
    private static readonly Vector2[] s_corners = new Vector2[4];
    private static readonly Vector2[] s_uvs = new Vector2[4];

    private readonly List<Transform> _parts = new();

    public SkeletonDataAsset? SkeletonDataAsset { get; set; }
    /// <summary>Played on track 0 when the skeleton is made, if the data has it.</summary>
    public string StartingAnimation { get; set; } = "";
    public bool StartingLoop { get; set; }
    public bool InitialFlipX { get; set; }
    public bool InitialFlipY { get; set; }
    /// <summary>Multiplies the frame's time for this skeleton's animations.</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>While set the pose stays as it is.</summary>
    public bool Freeze { get; set; }

    /// <summary>Slots before which the draw order is cut into separately drawn parts.</summary>
    public List<Slot> SeparatorSlots { get; } = new();
    public bool AllowMultipleCanvasRenderers { get; set; }
    public bool EnableSeparatorSlots { get; set; }
    /// <summary>The parts' objects, one more than the separator slots once the mesh was updated with separators on; destroyed ones stay listed.</summary>
    public IReadOnlyList<Transform> SeparatorParts => _parts;

    public Skeleton? Skeleton { get; private set; }
    public SkeletonAnimationState? AnimationState { get; private set; }
    public bool IsValid => Skeleton != null;

    /// <summary>Raised after each frame's pose, before followers read it.</summary>
    public event Action<SkeletonGraphic>? UpdateComplete;

    public override Texture MainTexture => SkeletonDataAsset?.Atlas is { } atlas && IsAlive(atlas) ? atlas : Texture2D.WhiteTexture;

    internal bool UsesParts => AllowMultipleCanvasRenderers && EnableSeparatorSlots && SeparatorSlots.Count > 0;

    /// <summary>Forgets the skeleton and its animation state (the data asset stays set).</summary>
    public void Clear()
    {
        Skeleton = null;
        AnimationState = null;
        SeparatorSlots.Clear();
        SetVerticesDirty();
        MarkParts();
    }

    /// <summary>
    /// Makes the skeleton from the data asset, flipped as asked, playing the starting animation; with
    /// <paramref name="overwrite"/> an existing skeleton is replaced, else kept. Without readable data it stays empty.
    /// </summary>
    public void Initialize(bool overwrite)
    {
        if (IsValid && !overwrite) return;
        Clear();
        var data = SkeletonDataAsset?.GetSkeletonData();
        if (data == null) return;
        Skeleton = new Skeleton(data) { FlipX = InitialFlipX, FlipY = InitialFlipY };
        AnimationState = new SkeletonAnimationState(data);
        if (StartingAnimation.Length > 0 && data.FindAnimation(StartingAnimation) != null)
            AnimationState.SetAnimation(0, StartingAnimation, StartingLoop);
        Pose();
        SetAllDirty();
    }

    /// <summary>Brings the parts in line with the separator settings and rebuilds the meshes before the next draw.</summary>
    public void UpdateMesh()
    {
        if (UsesParts) EnsureParts();
        SetVerticesDirty();
        SetMaterialDirty();
        MarkParts();
    }

    protected internal override void Awake()
    {
        base.Awake();
        if (SkeletonDataAsset != null) Initialize(false);
    }

    protected internal override void Update()
    {
        if (!Freeze) UpdatePose(Time.DeltaTime);
    }

    /// <summary>Advances the animations by <paramref name="deltaSeconds"/> (times <see cref="TimeScale"/>) and poses the skeleton now, as each frame does.</summary>
    public void UpdatePose(float deltaSeconds)
    {
        if (AnimationState == null || Skeleton == null) return;
        AnimationState.Update(deltaSeconds * TimeScale);
        Pose();
        SetVerticesDirty();
        MarkParts();
    }

    private void Pose()
    {
        AnimationState!.Apply(Skeleton!);
        Skeleton!.UpdateWorldTransform();
        UpdateComplete?.Invoke(this);
    }

    protected override void UpdateMaterial()
    {
        base.UpdateMaterial();
        MarkParts(material: true);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (!UsesParts) AddSlots(vh, 0, int.MaxValue);
    }

    /// <summary>Adds the quads of draw-order slots from <paramref name="from"/> up to, not including, <paramref name="to"/>.</summary>
    internal void AddSlots(VertexHelper vh, int from, int to)
    {
        var skeleton = Skeleton;
        if (skeleton == null) return;
        var tex = MainTexture;
        float tw = MathF.Max(tex.Width, 1), th = MathF.Max(tex.Height, 1);
        var tint = Color * skeleton.Color;
        var order = skeleton.DrawOrder;
        for (int i = Math.Max(from, 0); i < order.Count && i < to; i++)
        {
            var slot = order[i];
            var a = slot.Attachment;
            if (a == null) continue;
            Color32 c = tint * slot.Color * a.Color;
            if (c.a == 0) continue;
            a.GetLocalCorners(s_corners);
            a.GetUVs(tw, th, s_uvs);
            int start = vh.CurrentVertCount;
            for (int k = 0; k < 4; k++)
            {
                var p = slot.Bone.LocalToWorld(s_corners[k]);
                vh.AddVert(new Vector3(p.X, p.Y, 0f), c, new Vector4(s_uvs[k], 0f, 0f));
            }
            // A mirrored skeleton turns its quads over; both windings draw (the UI has no culling), but keep them consistent.
            vh.AddTriangle(start, start + 1, start + 2);
            vh.AddTriangle(start + 2, start + 3, start);
        }
    }

    /// <summary>The draw-order range of part <paramref name="part"/>: cut before each separator slot found in the draw order.</summary>
    internal (int From, int To) PartRange(int part)
    {
        var skeleton = Skeleton;
        if (skeleton == null || !UsesParts) return (0, 0);
        int from = 0, index = 0;
        var order = skeleton.DrawOrder;
        for (int i = 0; i < order.Count; i++)
        {
            if (i == 0 || !SeparatorSlots.Contains(order[i])) continue;
            if (index == part) return (from, i);
            from = i;
            index++;
        }
        return index == part ? (from, order.Count) : (0, 0);
    }

    private void EnsureParts()
    {
        int want = SeparatorSlots.Count + 1;
        for (int i = 0; i < want; i++)
        {
            if (i < _parts.Count && IsAlive(_parts[i])) continue;
            var obj = new SceneObject($"{SceneObject.Name} Part[{i}]") { Layer = SceneObject.Layer };
            var rt = obj.AddComponent<RectTransform>();
            rt.SetParent(RectTransform, false);
            // The part's origin is the skeleton's: the parent's pivot, with the parent's size.
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = RectTransform.Pivot;
            rt.SizeDelta = RectTransform.Rect.Size;
            rt.AnchoredPosition = Vector2.Zero;
            var part = obj.AddComponent<SkeletonPartGraphic>();
            part.Owner = this;
            part.Index = i;
            part.RaycastTarget = false;
            if (i < _parts.Count) _parts[i] = rt;
            else _parts.Add(rt);
        }
    }

    private void MarkParts(bool material = false)
    {
        foreach (var t in _parts)
        {
            if (IsAbsent(t) || t.SceneObject.GetComponent<SkeletonPartGraphic>() is not { } part) continue;
            part.SetVerticesDirty();
            if (material) part.SetMaterialDirty();
        }
    }

    protected internal override void OnDestroy()
    {
        // Parts moved elsewhere in the hierarchy go with the skeleton that feeds them.
        foreach (var t in _parts)
            if (IsAlive(t) && !t.IsChildOf(Transform)) Destroy(t.SceneObject);
        base.OnDestroy();
    }
}
