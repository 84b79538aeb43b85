using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Clips the graphics below it to the shape its own graphic draws, through the stencil buffer. Each mask has its
/// own stencil value (1 to 255, handed out in turn, none held by another live mask), so its children draw only where it drew. A mask inside a
/// mask clips its children to the inner mask's shape.
/// </summary>
public sealed class Mask : UIBehaviour, IMaterialModifier
{
    private static byte s_nextValue;
    // Values held by live masks: the stencil keeps what a mask wrote, so two live masks must not share one.
    private static readonly HashSet<byte> s_inUse = [];
    private bool _showMaskGraphic = true;

    /// <summary>This mask's stencil value.</summary>
    public byte StencilValue { get; private set; }

    /// <summary>Whether the mask's own graphic shows, or only clips.</summary>
    public bool ShowMaskGraphic
    {
        get => _showMaskGraphic;
        set
        {
            _showMaskGraphic = value;
            GetComponent<Graphic>()?.SetMaterialDirty();
        }
    }

    public Graphic? Graphic => GetComponent<Graphic>();

    public bool MaskEnabled() => IsActive() && Graphic != null;

    public Material GetModifiedMaterial(Material baseMaterial)
    {
        if (!MaskEnabled()) return baseMaterial;
        return StencilMaterial.Get(baseMaterial, StencilValue, StencilMaterial.Role.Write, _showMaskGraphic);
    }

    /// <summary>The nearest enabled mask strictly above <paramref name="t"/>, up to its canvas.</summary>
    internal static Mask? FindMaskAbove(Transform t)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            var m = p.SceneObject.GetComponent<Mask>();
            if (m != null && m.MaskEnabled()) return m;
            if (p.SceneObject.GetComponent<Canvas>() is { } c && c.IsActiveAndEnabled && c.IsRootCanvas) break;
        }
        return null;
    }

    protected internal override void Awake()
    {
        // In turn, passing over values live masks hold (only with all 255 in use is one shared).
        for (int tried = 0; tried < 255; tried++)
        {
            s_nextValue = (byte)(s_nextValue % 255 + 1);
            if (!s_inUse.Contains(s_nextValue)) break;
        }
        StencilValue = s_nextValue;
        s_inUse.Add(StencilValue);
    }

    protected internal override void OnDestroy() => s_inUse.Remove(StencilValue);

    /// <summary>Forgets the values handed out (between tests).</summary>
    internal static void ResetValues() => s_inUse.Clear();

    protected internal override void OnEnable() => MarkBelow();

    protected internal override void OnDisable() => MarkBelow();

    private void MarkBelow()
    {
        foreach (var g in SceneObject.GetComponentsInChildren<Graphic>(true)) g.SetMaterialDirty();
    }
}
