/*
 * Converts points between world, screen and UI rectangles, and loads, unloads, switches and
 * searches scenes by name. SetSceneActive and FindObjectInScene find their scene through
 * FindLoaded, which skips scenes whose loading has not finished. Asynchronous loads and unloads
 * end in CallWhenDone, which calls the script function once the operation completes and then
 * disposes it, so a function passed in belongs to these methods and must not be reused by the
 * caller.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scripting;
using Engine.UI;

namespace Client.Scripting;

// Points in UI rectangles, and scenes by name: loaded singly or beside the others, unloaded, made active.
public static partial class OvikUtil
{
    /// <summary>
    /// Goes from the world point at z 0 to the screen, then onto the plane of the canvas rectangle.
    /// The result is a world position on that plane, not an offset from an anchor; its z is
    /// dropped.
    /// </summary>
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
        // Corners 0 and 2 lie diagonally opposite, so their mean is the centre: (0, 0) and (200,
        // 100) give (100, 50).
        var corners = new Vector3[4];
        transform.GetWorldCorners(corners);
        var centre = new Vector3((corners[0].X + corners[2].X) * 0.5f, (corners[0].Y + corners[2].Y) * 0.5f, 0f);
        // Without a camera the world centre is returned unchanged, which fits an overlay canvas,
        // where world units are screen pixels.
        screenPos = camera != null ? camera.WorldToScreenPoint(centre) : centre;
    }

    public static void ScreenToLocalPos(RectTransform transform, Vector3 screenPos, Camera? camera, out Vector3 localPos)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(transform, new Vector2(screenPos.X, screenPos.Y), camera, out var local);
        localPos = new Vector3(local.X, local.Y, 0f);
    }

    public static void LoadScene(string sceneName, bool bSingle) =>
        SceneManager.LoadScene(sceneName, bSingle ? LoadSceneMode.Single : LoadSceneMode.Additive);

    public static void LoadSceneAsync(string sceneName, bool bSingle, ScriptFunction? cb) =>
        CallWhenDone(SceneManager.LoadSceneAsync(sceneName, bSingle ? LoadSceneMode.Single : LoadSceneMode.Additive), cb);

    /// <summary>A scene that is not loaded, or the only one loaded, gets no operation: an error to the script, and the callback is never called.</summary>
    public static void UnloadSceneAsync(string sceneName, ScriptFunction? cb)
    {
        var op = SceneManager.UnloadSceneAsync(sceneName);
        if (op == null)
        {
            // CallWhenDone is not reached on this path, so the function is released here before
            // the error is thrown.
            cb?.Dispose();
            throw new ArgumentException(FindLoaded(sceneName) == null
                ? $"UnloadSceneAsync: scene \"{sceneName}\" is not loaded"
                : $"UnloadSceneAsync: \"{sceneName}\" is the only scene loaded; load another one first");
        }
        CallWhenDone(op, cb);
    }

    private static void CallWhenDone(AsyncOperation op, ScriptFunction? cb)
    {
        if (cb == null) return;
        // The finally releases the script function even when the script's own code throws. With no
        // function nothing is attached and the operation simply runs on.
        op.Completed += o =>
        {
            try { cb.Call(o.IsDone); }
            finally { cb.Dispose(); }
        };
    }

    /// <summary>
    /// Reports by return text instead of throwing. Passing false switches the scene's root objects
    /// off but leaves the scene loaded, and does not choose another active scene.
    /// </summary>
    public static string SetSceneActive(string sceneName, bool bActive)
    {
        var scene = FindLoaded(sceneName);
        if (scene == null)
        {
            Engine.Log.Error("场景 " + sceneName + " 未加载！");
            return "scene not loaded";
        }
        if (bActive) SceneManager.SetActiveScene(scene);
        // Works on a copy of the list, because switching an object can run code that adds or
        // removes roots during the loop.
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
        // Roots are tried in order, each by its own name first and then by a lookup beneath it, so
        // a match under an earlier root wins over a later root of that name.
        foreach (var root in scene.RootObjects)
        {
            if (root.Name == targetName) return root;
            if (root.Transform.Find(targetName) is { } t && t != root.Transform) return t.SceneObject;
        }
        // This lookup is not limited to one scene, so a hit that lives in another scene is dropped
        // and the result is null.
        var found = SceneObject.Find(targetName);
        return found != null && found.Scene == scene ? found : null;
    }

    private static Scene? FindLoaded(string name) => SceneManager.LoadedScenes.FirstOrDefault(s => s.Name == name && s.IsLoaded);
}
