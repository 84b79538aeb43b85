using Engine.Rendering;

namespace Engine.UI;

/// <summary>A component that changes the material its object's graphic draws with (masks use it for stencil states).</summary>
public interface IMaterialModifier
{
    Material GetModifiedMaterial(Material baseMaterial);
}
