using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A graphic that masks above it can clip: under one or more <see cref="Mask"/>s it draws with a stencil test
/// against the innermost mask's stencil value (see <see cref="StencilMaterial"/>).
/// </summary>
public abstract class MaskableGraphic : Graphic, IMaterialModifier
{
    private bool _maskable = true;

    /// <summary>Whether masks above clip this graphic.</summary>
    public bool Maskable
    {
        get => _maskable;
        set
        {
            if (_maskable == value) return;
            _maskable = value;
            SetMaterialDirty();
        }
    }

    public virtual Material GetModifiedMaterial(Material baseMaterial)
    {
        if (!_maskable) return baseMaterial;
        var own = GetComponent<Mask>();
        // A mask's own graphic is set up by the mask (it writes the stencil); the rest test against the nearest mask above.
        if (own != null && own.MaskEnabled()) return baseMaterial;
        var mask = Mask.FindMaskAbove(Transform);
        return mask == null ? baseMaterial : StencilMaterial.Get(baseMaterial, mask.StencilValue, StencilMaterial.Role.Test);
    }

    protected internal override void OnTransformParentChanged()
    {
        base.OnTransformParentChanged();
        SetMaterialDirty();
    }

    protected internal override void OnCanvasHierarchyChanged()
    {
        base.OnCanvasHierarchyChanged();
        SetMaterialDirty();
    }
}
