using System.Numerics;

namespace Engine;

/// <summary>
/// What input code asks of the UI's event system: the selected UI object, whether a pointer (a finger by its id) is
/// over a UI object, and every UI object under a screen point, front first. The UI's event system answers through
/// <see cref="UIPointer.Current"/>; with none there, nothing is over the UI.
/// </summary>
public interface IUIPointerProbe
{
    SceneObject? CurrentSelectedGameObject { get; }

    bool IsPointerOverGameObject(int pointerId);

    /// <summary>Adds to <paramref name="results"/> the UI objects under <paramref name="screenPosition"/> (pixels from the lower left), front first.</summary>
    void RaycastAll(Vector2 screenPosition, List<SceneObject> results);
}

/// <summary>The UI event system input code talks to, when there is one.</summary>
public static class UIPointer
{
    public static IUIPointerProbe? Current { get; set; }

    /// <summary>Whether the pointer of <paramref name="pointerId"/> is over a UI object; false without an event system.</summary>
    public static bool IsPointerOverGameObject(int pointerId) => Current?.IsPointerOverGameObject(pointerId) ?? false;

    public static List<SceneObject> RaycastAll(Vector2 screenPosition)
    {
        var list = new List<SceneObject>();
        Current?.RaycastAll(screenPosition, list);
        return list;
    }
}
