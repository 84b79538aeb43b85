using Engine.UI;

namespace Client.UI;

/// <summary>An image that keeps itself off its canvas's raycast list whenever it is not a raycast target.</summary>
public class ImageExtend : Image
{
    protected override void OnTransformParentChanged()
    {
        base.OnTransformParentChanged();
        if (!RaycastTarget) UpdateRaycastRegistration();
    }

    protected override void OnCanvasHierarchyChanged()
    {
        base.OnCanvasHierarchyChanged();
        if (!RaycastTarget) UpdateRaycastRegistration();
    }
}
