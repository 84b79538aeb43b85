using System.Numerics;
using Client.UI;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Client.Scripting;

/// <summary>
/// The helper library's UI methods: rectangle values as separate numbers, combined rectangle setters, panels and new
/// UI elements, layout sizes, widget colours, toggles, sliders and canvas groups, drag forwarding and UI input.
/// Wrong objects (a plain transform where a rectangle is needed, a missing component) raise an error to the script.
/// </summary>
public static partial class OvikUtil
{
    private static RectTransform Rect(SceneObject go) =>
        go?.Transform as RectTransform ?? throw new ArgumentException(go == null ? "no object" : $"\"{go.Name}\" has no rectangle transform");

    private static RectTransform Rect(Transform trans) =>
        trans as RectTransform ?? throw new ArgumentException(trans == null ? "no transform" : $"\"{trans.Name}\" is not a rectangle transform");

    public static void GetAnchoredPosition(SceneObject go, out float x, out float y) => Out(Rect(go).AnchoredPosition, out x, out y);
    public static void SetAnchoredPosition(SceneObject go, float x, float y) => Rect(go).AnchoredPosition = new Vector2(x, y);
    public static void SetAnchoredPosition(SceneObject go, SceneObject fromGo) => Rect(go).AnchoredPosition = Rect(fromGo).AnchoredPosition;

    public static void GetPivot(SceneObject go, out float x, out float y) => Out(Rect(go).Pivot, out x, out y);
    public static void SetPivot(SceneObject go, float x, float y) => Rect(go).Pivot = new Vector2(x, y);
    public static void SetPivot(SceneObject go, SceneObject fromGo) => Rect(go).Pivot = Rect(fromGo).Pivot;

    public static void GetAnchorMax(SceneObject go, out float x, out float y) => Out(Rect(go).AnchorMax, out x, out y);
    public static void SetAnchorMax(SceneObject go, float x, float y) => Rect(go).AnchorMax = new Vector2(x, y);
    public static void SetAnchorMax(SceneObject go, SceneObject fromGo) => Rect(go).AnchorMax = Rect(fromGo).AnchorMax;

    public static void GetAnchorMin(SceneObject go, out float x, out float y) => Out(Rect(go).AnchorMin, out x, out y);
    public static void SetAnchorMin(SceneObject go, float x, float y) => Rect(go).AnchorMin = new Vector2(x, y);
    public static void SetAnchorMin(SceneObject go, SceneObject fromGo) => Rect(go).AnchorMin = Rect(fromGo).AnchorMin;

    public static void GetSizeDelta(SceneObject go, out float x, out float y) => Out(Rect(go).SizeDelta, out x, out y);
    public static void SetSizeDelta(SceneObject go, float x, float y) => Rect(go).SizeDelta = new Vector2(x, y);
    public static void SetSizeDelta(Component comp, float x, float y) => Rect(comp.Transform).SizeDelta = new Vector2(x, y);
    public static void SetSizeDelta(SceneObject go, SceneObject fromGo) => Rect(go).SizeDelta = Rect(fromGo).SizeDelta;

    public static void GetOffsetMin(SceneObject go, out float x, out float y) => Out(Rect(go).OffsetMin, out x, out y);
    public static void SetOffsetMin(SceneObject go, float x, float y) => Rect(go).OffsetMin = new Vector2(x, y);
    public static void GetOffsetMax(SceneObject go, out float x, out float y) => Out(Rect(go).OffsetMax, out x, out y);
    public static void SetOffsetMax(SceneObject go, float x, float y) => Rect(go).OffsetMax = new Vector2(x, y);

    /// <summary>Both anchors to one point, the lower one first.</summary>
    public static void SetAnchor(SceneObject go, float x, float y)
    {
        var rt = Rect(go);
        rt.AnchorMin = new Vector2(x, y);
        rt.AnchorMax = new Vector2(x, y);
    }

    public static void GetRectSize(SceneObject go, out float x, out float y) => Out(Rect(go).Rect.Size, out x, out y);
    public static void GetRectWidthHeight(SceneObject go, out float width, out float height) => Out(Rect(go).Rect.Size, out width, out height);
    public static void GetCanvasRealSize(SceneObject canvasObj, out float width, out float height) => Out(Rect(canvasObj).Rect.Size, out width, out height);

    /// <summary>The scale factor of the canvas on the object; 1 for an object without one.</summary>
    public static void GetCanvasScaleFactor(SceneObject canvas, out float scaleFactor) =>
        scaleFactor = canvas?.GetComponent<Canvas>()?.ScaleFactor ?? 1f;

    public static void GetWidgetSizeAnchorDelta(SceneObject go, out float SizeDeltaX, out float SizeDeltaY, out float AnchroDeltaX, out float AnchorDeltaY)
    {
        var rt = Rect(go);
        (SizeDeltaX, SizeDeltaY) = (rt.SizeDelta.X, rt.SizeDelta.Y);
        (AnchroDeltaX, AnchorDeltaY) = (rt.AnchorMax.X - rt.AnchorMin.X, rt.AnchorMax.Y - rt.AnchorMin.Y);
    }

    public static void SetAnchorWithSize(Transform trans, float min_x, float min_y, float max_x, float max_y, float size_x, float size_y)
    {
        var rt = Rect(trans);
        rt.AnchorMin = new Vector2(min_x, min_y);
        rt.AnchorMax = new Vector2(max_x, max_y);
        rt.SizeDelta = new Vector2(size_x, size_y);
    }

    public static void SetAnchorParam(Transform trans, float pivot_x, float pivot_y, float min_x, float min_y, float max_x, float max_y)
    {
        var rt = Rect(trans);
        rt.Pivot = new Vector2(pivot_x, pivot_y);
        rt.AnchorMin = new Vector2(min_x, min_y);
        rt.AnchorMax = new Vector2(max_x, max_y);
    }

    public static void SetRectAnchorWithPos(Transform trans, float pivot_x, float pivot_y, float min_x, float min_y, float max_x, float max_y, float pos_x, float pos_y)
    {
        SetAnchorParam(trans, pivot_x, pivot_y, min_x, min_y, max_x, max_y);
        Rect(trans).AnchoredPosition = new Vector2(pos_x, pos_y);
    }

    public static void SetRectAnchorWithSizeDelta(Transform trans, float pivot_x, float pivot_y, float min_x, float min_y, float max_x, float max_y, float size_x, float size_y)
    {
        SetAnchorParam(trans, pivot_x, pivot_y, min_x, min_y, max_x, max_y);
        Rect(trans).SizeDelta = new Vector2(size_x, size_y);
    }

    public static void SetRectAnchorWithParam(Transform trans, float pivot_x, float pivot_y, float min_x, float min_y, float max_x, float max_y,
        float pos_x, float pos_y, float size_x, float size_y)
    {
        SetAnchorParam(trans, pivot_x, pivot_y, min_x, min_y, max_x, max_y);
        var rt = Rect(trans);
        rt.AnchoredPosition = new Vector2(pos_x, pos_y);
        rt.SizeDelta = new Vector2(size_x, size_y);
    }

    /// <summary>Stretches the panel over its parent with margins; the horizontal margins go crosswise, as scripts expect.</summary>
    public static void AdaptPanel(SceneObject panelGameObj, float topHeight, float bottomHeight, float leftWidth, float rightWidth)
    {
        var rt = Rect(panelGameObj);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.OffsetMax = new Vector2(leftWidth, topHeight);
        rt.OffsetMin = new Vector2(rightWidth, bottomHeight);
    }

    /// <summary>A new UI element under <paramref name="parentObj"/>: unit scale, at the origin, anchored at the middle, of the given size.</summary>
    public static SceneObject CreateUIGameObject(string objName, SceneObject parentObj, float xSize, float ySize)
    {
        var obj = new SceneObject(objName);
        obj.Transform.SetParent(parentObj.Transform, true);
        obj.Transform.LocalScale = Vector3.One;
        obj.Transform.LocalPosition = Vector3.Zero;
        var rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(0.5f, 0.5f);
        rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(xSize, ySize);
        return obj;
    }

    public static void IsRectTransform(SceneObject go, out bool result) => result = go?.Transform is RectTransform;

    /// <summary>
    /// The content size of a horizontal (or vertical) layout group: the size deltas of its active children along the
    /// axis, a spacing for each child that is not child 0, at least the layout element's minimum; padding not counted.
    /// </summary>
    public static void GetHorizontalGroupTotalSize(Transform tr, bool isHor, out float width, out float height)
    {
        HorizontalOrVerticalLayoutGroup group = isHor
            ? tr.SceneObject.GetComponent<HorizontalLayoutGroup>() ?? throw new ArgumentException($"\"{tr.Name}\" has no horizontal layout group")
            : tr.SceneObject.GetComponent<VerticalLayoutGroup>() ?? throw new ArgumentException($"\"{tr.Name}\" has no vertical layout group");
        float sum = 0f;
        var groupTransform = group.Transform;
        for (int i = 0; i < groupTransform.ChildCount; i++)
        {
            var child = groupTransform.GetChild(i);
            if (!child.SceneObject.ActiveSelf) continue;
            var size = Rect(child).SizeDelta;
            sum += isHor ? size.X : size.Y;
            if (i != 0) sum += group.Spacing;
        }
        var element = tr.SceneObject.GetComponent<LayoutElement>();
        var own = Rect(tr).SizeDelta;
        if (isHor)
        {
            if (element != null && sum <= element.MinWidth) sum = element.MinWidth;
            (width, height) = (sum, own.Y);
        }
        else
        {
            if (element != null && sum <= element.MinHeight) sum = element.MinHeight;
            (width, height) = (own.X, sum);
        }
    }

    public static void ForceRebuildLayout(RectTransform rt) => LayoutRebuilder.ForceRebuildLayoutImmediate(rt);

    public static void GetUIImageColor(Image img, out float r, out float g, out float b, out float a) => Out(img.Color, out r, out g, out b, out a);
    public static void SetUIImageColor(Image img, float r, float g, float b, float a) => img.Color = new Color(r, g, b, a);
    public static void GetUIRawImageColor(RawImage img, out float r, out float g, out float b, out float a) => Out(img.Color, out r, out g, out b, out a);
    public static void SetUIRawImageColor(RawImage img, float r, float g, float b, float a) => img.Color = new Color(r, g, b, a);

    public static void GetUITextColor(Text img, out float r, out float g, out float b, out float a) => Out(img.Color, out r, out g, out b, out a);
    public static void SetUITextColor(Text text, float r, float g, float b, float a) => text.Color = new Color(r, g, b, a);
    public static void SetUITextColor(TextExtend text, float r, float g, float b, float a) => text.Color = new Color(r, g, b, a);

    /// <summary>The outline colour of an extended text, which also marks its mesh for a rebuild.</summary>
    public static void SetUIOutlineColor(TextExtend text, float r, float g, float b, float a) => text.SetOutlineColor(r, g, b, a);

    /// <summary>How many characters of <paramref name="value"/> show when laid out in the text's box, every space made unbreakable.</summary>
    public static int GetVisibleCharacterCount(string value, Text targetText)
    {
        var generator = new TextGenerator();
        var settings = targetText.GetGenerationSettings(targetText.RectTransform.Rect.Size);
        generator.Populate((value ?? "").Replace(' ', '\u00A0'), settings);
        return generator.CharacterCountVisible;
    }

    /// <summary>This client has no text-rendering package, so no component is one of its texts: every call logs "bad mbPkgText".</summary>
    public static void SetTextColorGradient(Component mbPkgText, string tl, string tr, string bl, string br) =>
        Engine.Log.Error($"bad mbPkgText ({mbPkgText?.Name ?? "none"})");

    public static void SetUIToggleIsOn(Toggle toggle, bool bIsOn) => toggle.IsOn = bIsOn;

    /// <summary>Sets minimum + (maximum - minimum) × percent; the slider keeps its value within its range.</summary>
    public static void SetSliderPercent(Slider slider, float percent) => slider.Value = slider.MinValue + (slider.MaxValue - slider.MinValue) * percent;

    public static void SetSliderPercent(SceneObject go, float percent) =>
        SetSliderPercent(go.GetComponentInChildren<Slider>() ?? throw new ArgumentException($"\"{go.Name}\" has no slider"), percent);

    public static void SetCanvasGroupBlockRaycastsAndInteractable(CanvasGroup cg, bool blocksRaycasts, bool interactable)
    {
        cg.BlocksRaycasts = blocksRaycasts;
        cg.Interactable = interactable;
    }

    public static void SetCanvasGroupAlpha(CanvasGroup cg, float alpha) => cg.Alpha = alpha;

    public static void SetCanvasGroupVisiable(SceneObject obj, bool bVisiable)
    {
        var cg = OvikExtend.GetOrAddComponent<CanvasGroup>(obj);
        cg.Alpha = bVisiable ? 1f : 0f;
        cg.Interactable = bVisiable;
        cg.BlocksRaycasts = bVisiable;
    }

    /// <summary>Delivers a begin-drag to the handlers of the object itself (not its parents).</summary>
    public static void PassBeginDragEvent(SceneObject gameObject, PointerEventData eventData) => ExecuteEvents.Execute(gameObject, eventData, ExecuteEvents.BeginDragHandler);
    public static void PassDragEvent(SceneObject gameObject, PointerEventData eventData) => ExecuteEvents.Execute(gameObject, eventData, ExecuteEvents.DragHandler);
    public static void PassEndDragEvent(SceneObject gameObject, PointerEventData eventData) => ExecuteEvents.Execute(gameObject, eventData, ExecuteEvents.EndDragHandler);

    /// <summary>Whether the mouse pointer is over a UI element; false without an event system.</summary>
    public static bool IsPointerOverGameObject() => EventSystem.Current?.IsPointerOverGameObject() ?? false;

    /// <summary>Destroys, at the end of the frame, the object of the first event system in the loaded scenes.</summary>
    public static void DestroyCurrentEventSystem()
    {
        var found = SceneObject.FindAll<EventSystem>(includeInactive: true);
        if (found.Count > 0) EngineObject.Destroy(found[0].SceneObject);
    }

    public static bool GetEscapeKeyDown() => Input.GetKeyDown(KeyCode.Escape);

    /// <summary>Raises the background fitters' resolution-change event.</summary>
    public static void SetScreenResolutionChanged() => BGScreenAdapt.screenResolutionChanged.Invoke();

    private static void Out(Vector2 v, out float x, out float y) => (x, y) = (v.X, v.Y);

    private static void Out(Color c, out float r, out float g, out float b, out float a) => (r, g, b, a) = (c.r, c.g, c.b, c.a);
}
