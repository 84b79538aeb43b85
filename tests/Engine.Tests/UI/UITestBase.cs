using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A headless engine with a 200x200 screen, simulated input, an event system and an overlay canvas with a
/// raycaster; elements are placed by their centre in screen pixels.
/// </summary>
public abstract class UITestBase : EngineTestBase
{
    protected const int ScreenSize = 200;
    protected readonly SimulatedInput Pointer = new();
    protected readonly List<string> Journal = new();
    protected readonly Canvas Canvas;
    protected readonly EventSystem Events;

    protected UITestBase()
    {
        Screen.SetSize(ScreenSize, ScreenSize);
        Input.Backend = Pointer;
        Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var obj = new SceneObject("canvas") { Layer = Layers.UI };
        Canvas = obj.AddComponent<Canvas>();
        obj.AddComponent<GraphicRaycaster>();
    }

    /// <summary>An image (a raycast target) under <paramref name="parent"/>, centred at a screen point when the parent is the canvas.</summary>
    protected Image Element(string name, Transform? parent, Vector2 center, Vector2 size, bool record = true)
    {
        var obj = new SceneObject(name) { Layer = Layers.UI };
        var rt = obj.AddComponent<RectTransform>();
        rt.SetParent(parent ?? Canvas.Transform, false);
        rt.AnchorMin = rt.AnchorMax = parent == null || parent == Canvas.Transform ? Vector2.Zero : new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = center;
        var image = obj.AddComponent<Image>();
        if (record) obj.AddComponent<Recorder>().Journal = Journal;
        return image;
    }

    /// <summary>Moves the mouse and sets its left button, then runs a frame.</summary>
    protected void Mouse(float x, float y, bool down)
    {
        Pointer.MousePosition = new Vector2(x, y);
        Pointer.SetMouseButton(0, down);
        Frames(1);
    }

    public override void Dispose()
    {
        Screen.SetSize(1280, 720);
        base.Dispose();
    }
}

/// <summary>Writes "object:event" for every pointer and drag event it gets.</summary>
public sealed class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Journal = new();
    public PointerEventData? Last;

    private void Note(string e, PointerEventData d)
    {
        Last = d;
        Journal.Add($"{Name}:{e}");
    }

    public void OnPointerEnter(PointerEventData d) => Note("enter", d);
    public void OnPointerExit(PointerEventData d) => Note("exit", d);
    public void OnPointerDown(PointerEventData d) => Note("down", d);
    public void OnPointerUp(PointerEventData d) => Note("up", d);
    public void OnPointerClick(PointerEventData d) => Note("click", d);
    public void OnInitializePotentialDrag(PointerEventData d) => Note("init", d);
    public void OnBeginDrag(PointerEventData d) => Note("begin", d);
    public void OnDrag(PointerEventData d) => Note("drag", d);
    public void OnEndDrag(PointerEventData d) => Note("end", d);
}
