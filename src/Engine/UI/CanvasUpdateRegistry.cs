namespace Engine.UI;

/// <summary>
/// The rebuild loop, run once per frame before drawing: canvases take the screen's size, then the elements marked
/// for layout are rebuilt (parents before children), then the graphics marked dirty. A mark raised while its own
/// queue is being rebuilt waits for the next frame (a graphic that marks itself again while building its mesh
/// cannot loop), and a graphic marked dirty by a layout rebuild is still rebuilt in the same frame.
/// </summary>
public static class CanvasUpdateRegistry
{
    private static List<ICanvasElement> s_layout = new();
    private static List<ICanvasElement> s_graphic = new();
    private static List<ICanvasElement> s_layoutRunning = new();
    private static List<ICanvasElement> s_graphicRunning = new();
    private static readonly HashSet<ICanvasElement> s_layoutSet = new(ReferenceEqualityComparer.Instance);
    private static readonly HashSet<ICanvasElement> s_graphicSet = new(ReferenceEqualityComparer.Instance);

    public static bool IsRebuildingLayout { get; private set; }
    public static bool IsRebuildingGraphics { get; private set; }

    /// <summary>Raised at the start of every update, before layouts; canvases and text atlases prepare here.</summary>
    public static event Action? WillRebuild;

    public static bool TryRegisterCanvasElementForLayoutRebuild(ICanvasElement element)
    {
        if (element == null || !s_layoutSet.Add(element)) return false;
        s_layout.Add(element);
        return true;
    }

    public static void RegisterCanvasElementForLayoutRebuild(ICanvasElement element) => TryRegisterCanvasElementForLayoutRebuild(element);

    public static bool TryRegisterCanvasElementForGraphicRebuild(ICanvasElement element)
    {
        if (element == null || !s_graphicSet.Add(element)) return false;
        s_graphic.Add(element);
        return true;
    }

    public static void RegisterCanvasElementForGraphicRebuild(ICanvasElement element) => TryRegisterCanvasElementForGraphicRebuild(element);

    public static void UnRegisterCanvasElementForRebuild(ICanvasElement element)
    {
        if (s_layoutSet.Remove(element)) s_layout.Remove(element);
        if (s_graphicSet.Remove(element)) s_graphic.Remove(element);
    }

    public static bool IsQueuedForGraphicRebuild(ICanvasElement element) => s_graphicSet.Contains(element);

    public static bool IsQueuedForLayoutRebuild(ICanvasElement element) => s_layoutSet.Contains(element);

    /// <summary>Runs the rebuild: the frame's render step calls it, and a forced canvas update.</summary>
    public static void PerformUpdate()
    {
        if (IsRebuildingLayout || IsRebuildingGraphics) return;
        try { WillRebuild?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex); }
        Canvas.UpdateRootCanvases();

        IsRebuildingLayout = true;
        try
        {
            (s_layoutRunning, s_layout) = (s_layout, s_layoutRunning);
            s_layoutSet.Clear();
            // Parents first: a child's layout reads the size its parent's layout gave it.
            s_layoutRunning.Sort((a, b) => Depth(a).CompareTo(Depth(b)));
            for (var stage = CanvasUpdate.Prelayout; stage <= CanvasUpdate.PostLayout; stage++)
                foreach (var e in s_layoutRunning)
                    if (Alive(e)) Rebuild(e, stage);
            foreach (var e in s_layoutRunning)
            {
                if (Alive(e)) Complete(e, layout: true);
                else if (e is LayoutRebuilder abandoned) abandoned.Abandon();
            }
            s_layoutRunning.Clear();
        }
        finally { IsRebuildingLayout = false; }

        IsRebuildingGraphics = true;
        try
        {
            (s_graphicRunning, s_graphic) = (s_graphic, s_graphicRunning);
            s_graphicSet.Clear();
            for (var stage = CanvasUpdate.PreRender; stage <= CanvasUpdate.LatePreRender; stage++)
                foreach (var e in s_graphicRunning)
                    if (Alive(e)) Rebuild(e, stage);
            foreach (var e in s_graphicRunning)
                if (Alive(e)) Complete(e, layout: false);
            s_graphicRunning.Clear();
        }
        finally { IsRebuildingGraphics = false; }

        Canvas.SortAllCanvases();
    }

    private static bool Alive(ICanvasElement e) => !e.IsDestroyed && (e is not Component c || EngineObject.IsAlive(c.SceneObject));

    // Called directly rather than through a closure: a closure over the stage would be made every frame, queued
    // elements or not.
    private static void Rebuild(ICanvasElement e, CanvasUpdate stage)
    {
        try { e.Rebuild(stage); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    // Likewise: a delegate of the element's method would be made for every rebuilt element.
    private static void Complete(ICanvasElement e, bool layout)
    {
        try
        {
            if (layout) e.LayoutComplete();
            else e.GraphicUpdateComplete();
        }
        catch (Exception ex) { Log.Exception(ex); }
    }

    private static int Depth(ICanvasElement e)
    {
        int d = 0;
        if (e.IsDestroyed) return d;
        for (var t = e.Transform.Parent; t != null; t = t.Parent) d++;
        return d;
    }

    /// <summary>Forgets every mark (between tests).</summary>
    public static void Reset()
    {
        s_layout.Clear();
        s_graphic.Clear();
        s_layoutSet.Clear();
        s_graphicSet.Clear();
        IsRebuildingLayout = IsRebuildingGraphics = false;
        WillRebuild = null;
    }
}
