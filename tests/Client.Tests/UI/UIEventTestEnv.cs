using System.Numerics;
using Engine;
using Engine.Scripting;
using Engine.UI;

namespace Client.Tests.UI;

/// <summary>
/// A headless 200x200 screen with simulated input, an event system, an overlay canvas with a raycaster, and a Lua
/// state whose functions append what they are called with to the global list "seen".
/// </summary>
public class UIEventTestEnv : IDisposable
{
    public readonly EngineSandbox Sandbox = new("ui-events");
    public readonly SimulatedInput Pointer = new();
    public readonly ScriptState Lua = new();
    public readonly Canvas Canvas;

    public UIEventTestEnv()
    {
        Screen.SetSize(200, 200);
        Input.Backend = Pointer;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var obj = new SceneObject("canvas") { Layer = Layers.UI };
        Canvas = obj.AddComponent<Canvas>();
        obj.AddComponent<GraphicRaycaster>();
        Lua.DoString("seen = {}", "=setup");
        OvikButton.ResetStatics();
    }

    /// <summary>A function that appends <paramref name="label"/> to "seen".</summary>
    public ScriptFunction Fn(string label) =>
        (ScriptFunction)Lua.DoString($"return function(e) seen[#seen + 1] = '{label}' end", "=fn")[0]!;

    public string Seen() => (string)Lua.DoString("return table.concat(seen, ' ')", "=seen")[0]!;

    public void ClearSeen() => Lua.DoString("seen = {}", "=clear");

    /// <summary>An element with a component under <paramref name="parent"/> (the canvas: centred at a screen point).</summary>
    public T Element<T>(string name, Transform? parent, Vector2 center, Vector2 size) where T : Component, new()
    {
        var obj = new SceneObject(name) { Layer = Layers.UI };
        var rt = obj.AddComponent<RectTransform>();
        rt.SetParent(parent ?? Canvas.Transform, false);
        rt.AnchorMin = rt.AnchorMax = parent == null ? Vector2.Zero : new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = center;
        return obj.AddComponent<T>();
    }

    public void Mouse(float x, float y, bool down)
    {
        Pointer.MousePosition = new Vector2(x, y);
        Pointer.SetMouseButton(0, down);
        Sandbox.Frames(1);
    }

    public void Dispose()
    {
        OvikButton.ResetStatics();
        FrameLoop.ResetAll();
        Lua.Dispose();
        Screen.SetSize(1280, 720);
        Sandbox.Dispose();
    }
}
