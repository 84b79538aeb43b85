using Engine.Rendering;

namespace Engine.UI;

/// <summary>Finds what a pointer ray hits in its own part of the scene; the event system asks every enabled raycaster.</summary>
public abstract class BaseRaycaster : UIBehaviour
{
    private static readonly List<BaseRaycaster> s_all = new();

    /// <summary>Every enabled raycaster, in the order they were enabled.</summary>
    public static IReadOnlyList<BaseRaycaster> All => s_all;

    /// <summary>Appends every hit of the pointer to <paramref name="results"/> (nothing is removed).</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    /// <summary>The camera the hits are measured with; null for an overlay.</summary>
    public abstract Camera? EventCamera { get; }

    /// <summary>Raycasters of overlays sort above every camera's; among cameras, the deeper camera is on top.</summary>
    public virtual int SortOrderPriority => int.MinValue;

    protected internal override void OnEnable() => s_all.Add(this);

    protected internal override void OnDisable() => s_all.Remove(this);

    internal static void ResetRegistry() => s_all.Clear();
}
