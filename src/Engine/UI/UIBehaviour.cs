namespace Engine.UI;

/// <summary>Base of the UI components: the callbacks the UI system gives besides the frame ones.</summary>
public abstract class UIBehaviour : Behaviour
{
    /// <summary>Active in the hierarchy and enabled.</summary>
    public bool IsActive() => IsActiveAndEnabled;

    /// <summary>The rectangle of this object changed size.</summary>
    protected internal virtual void OnRectTransformDimensionsChange() { }

    /// <summary>A canvas above this object was enabled, disabled, added or removed.</summary>
    protected internal virtual void OnCanvasHierarchyChanged() { }

    /// <summary>A canvas group above this object changed.</summary>
    protected internal virtual void OnCanvasGroupChanged() { }
}
