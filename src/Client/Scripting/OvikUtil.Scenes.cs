using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scripting;
using Engine.UI;

namespace Client.Scripting;

// Points in UI rectangles, and scenes by name. The engine loads one scene at a time (a load replaces the loaded
// scenes), so only single loads are offered; an additive load or an unload is an error to the script.
public static partial class OvikUtil
{
    public static void WorldToAnchorPosition(Camera worldCamera, Camera? uiCamera, SceneObject canvas, float worldPosX, float worldPosY, out float x, out float y)
    {
        var screen = worldCamera.WorldToScreenPoint(new Vector3(worldPosX, worldPosY, 0f));
        var rect = canvas.GetComponent<RectTransform>() ?? throw new ArgumentException($"\"{canvas.Name}\" has no rectangle", nameof(canvas));
        RectTransformUtility.ScreenPointToWorldPointInRectangle(rect, new Vector2(screen.X, screen.Y), uiCamera, out var world);
        x = world.X;
        y = world.Y;
    }

    /// <summary>The screen point in the rectangle's local space, seen through <paramref name="uiCamera"/> (nil for an overlay canvas).</summary>
    public static void ScreenToLocalPositionInRectangle(SceneObject rectangle, Camera? uiCamera, float x, float y, out float local_x, out float local_y)
    {
        var rect = rectangle.GetComponent<RectTransform>() ?? throw new ArgumentException($"\"{rectangle.Name}\" has no rectangle", nameof(rectangle));
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(x, y), uiCamera, out var local);
        local_x = local.X;
        local_y = local.Y;
    }

    /// <summary>The screen point of the rectangle's centre: the mean of its lower-left and upper-right corners, at z 0.</summary>
    public static void TransformToScreenPosition(RectTransform transform, Camera? camera, out Vector3 screenPos)
    {
        var corners = new Vector3[4];
        transform.GetWorldCorners(corners);
        var centre = new Vector3((corners[0].X + corners[2].X) * 0.5f, (corners[0].Y + corners[2].Y) * 0.5f, 0f);
        screenPos = camera != null ? camera.WorldToScreenPoint(centre) : centre;
    }

    public static void ScreenToLocalPos(RectTransform transform, Vector3 screenPos, Camera? camera, out Vector3 localPos)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(transform, new Vector2(screenPos.X, screenPos.Y), camera, out var local);
        localPos = new Vector3(local.X, local.Y, 0f);
    }

    public static void LoadScene(string sceneName, bool bSingle)
    {
        if (!bSingle) throw new ArgumentException($"LoadScene: \"{sceneName}\": scenes load one at a time; an additive load is not supported");
        SceneManager.LoadScene(sceneName);
    }

    public static void LoadSceneAsync(string sceneName, bool bSingle, ScriptFunction? cb)
    {
        if (!bSingle) throw new ArgumentException($"LoadSceneAsync: \"{sceneName}\": scenes load one at a time; an additive load is not supported");
        var op = SceneManager.LoadSceneAsync(sceneName);
        if (cb == null) return;
        op.Completed += o =>
        {
            try { cb.Call(o.IsDone); }
            finally { cb.Dispose(); }
        };
    }

    /// <summary>Unloading one scene of several is not possible with one scene at a time: an error to the script.</summary>
    public static void UnloadSceneAsync(string sceneName, ScriptFunction? cb)
    {
        cb?.Dispose();
        throw new ArgumentException(FindLoaded(sceneName) == null
            ? $"UnloadSceneAsync: scene \"{sceneName}\" is not loaded"
            : $"UnloadSceneAsync: \"{sceneName}\" is the only scene loaded; load another one instead");
    }

    public static string SetSceneActive(string sceneName, bool bActive)
    {
        var scene = FindLoaded(sceneName);
        if (scene == null)
        {
            Engine.Log.Error("场景 " + sceneName + " 未加载！");
            return "scene not loaded";
        }
        foreach (var root in scene.RootObjects.ToArray())
            if (root.ActiveSelf != bActive) root.SetActive(bActive);
        return "ok";
    }

    public static SceneObject? FindObjectInScene(string sceneName, string targetName)
    {
        var scene = FindLoaded(sceneName);
        if (scene == null)
        {
            Engine.Log.Error("场景 " + sceneName + " 未加载！");
            return null;
        }
        foreach (var root in scene.RootObjects)
        {
            if (root.Name == targetName) return root;
            if (root.Transform.Find(targetName) is { } t && t != root.Transform) return t.SceneObject;
        }
        var found = SceneObject.Find(targetName);
        return found != null && found.Scene == scene ? found : null;
    }

    private static Scene? FindLoaded(string name) => SceneManager.LoadedScenes.FirstOrDefault(s => s.Name == name && s.IsLoaded);
}
