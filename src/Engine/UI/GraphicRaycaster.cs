/*
 * Finds the graphics of a canvas under the pointer and appends them to the caller's result list.
 * Raycast gathers candidates through Collect, which calls itself for nested canvases, then sorts
 * them by draw depth and turns each into a result. Without an event camera, distances are zero and
 * +Z serves as the view direction. Nothing is added when the canvas is missing or disabled, or
 * when the pointer lies outside the camera's pixel rectangle.
 */
using System.Buffers;
using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The raycaster of a canvas: every raycast-target graphic of the canvas (and of canvases nested in it without
/// a raycaster of their own) whose rectangle holds the pointer and whose raycast filters agree, topmost first.
/// </summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    /// <summary>
    /// Static and shared by all raycasters, so one Raycast call has to fill, read and clear it
    /// before another starts.
    /// </summary>
    private static readonly List<(Graphic Graphic, Vector3 World)> s_hits = new();

    /// <summary>Graphics seen from behind take no hits.</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;

    public Canvas? Canvas => GetComponent<Canvas>();

    public override Camera? EventCamera => Canvas?.EventCamera;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var canvas = Canvas;
        if (canvas == null || !canvas.IsActiveAndEnabled) return;
        var cam = canvas.EventCamera;
        var position = eventData.Position;
        if (cam != null && !cam.PixelRect.Contains(position)) return;
        s_hits.Clear();
        Collect(canvas, position, cam);
        // Topmost first: the last drawn lies on top.
        s_hits.Sort((a, b) => b.Graphic.Depth.CompareTo(a.Graphic.Depth));
        var origin = cam?.Transform.Position ?? Vector3.Zero;
        for (int i = 0; i < s_hits.Count; i++)
        {
            var (g, world) = s_hits[i];
            if (IgnoreReversedGraphics)
            {
                var forward = cam?.Transform.Forward ?? Vector3.UnitZ;
                // Zero is rejected too: a graphic turned 180 degrees from the view gives -1, an
                // edge-on one gives 0, and both are skipped.
                if (Vector3.Dot(forward, g.Transform.Forward) <= 0f) continue;
            }
            // The graphic's nearest enabled canvas, so a hit in a nested canvas reports that
            // canvas's sorting.
            var gc = g.Canvas;
            results.Add(new RaycastResult
            {
                GameObject = g.SceneObject,
                Module = this,
                Distance = cam != null ? Vector3.Distance(origin, world) : 0f,
                Index = results.Count,
                Depth = g.Depth,
                SortingLayer = gc?.SortingLayerID ?? 0,
                SortingOrder = gc?.SortingOrder ?? 0,
                WorldPosition = world,
                ScreenPosition = position,
            });
        }
        s_hits.Clear();
    }

    private void Collect(Canvas canvas, Vector2 position, Camera? cam)
    {
        // A copy, since a graphic's raycast may add or remove graphics; rented, since this runs every frame.
        var list = canvas.RaycastGraphics;
        int n = list.Count;
        var graphics = ArrayPool<Graphic>.Shared.Rent(Math.Max(1, n));
        try
        {
            // The rented array can be longer than asked for, so both loops stop at n.
            for (int i = 0; i < n; i++) graphics[i] = list[i];
            for (int i = 0; i < n; i++)
            {
                var g = graphics[i];
                // Tested here, not while copying, as an earlier graphic's filter may have
                // destroyed or disabled this one. A negative depth means it has not been sorted
                // for drawing yet.
                if (g.IsDestroyed || !g.IsActiveAndEnabled || !g.RaycastTarget || g.Depth < 0 || g.CanvasRenderer.Cull) continue;
                if (!RectTransformUtility.RectangleContainsScreenPoint(g.RectTransform, position, cam)) continue;
                if (!g.Raycast(position, cam)) continue;
                RectTransformUtility.ScreenPointToWorldPointInRectangle(g.RectTransform, position, cam, out var world);
                s_hits.Add((g, world));
            }
        }
        finally { ArrayPool<Graphic>.Shared.Return(graphics, clearArray: true); }
        var canvases = Canvas.AllCanvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var nested = canvases[i];
            if (nested == canvas || !nested.IsActiveAndEnabled || nested.ParentCanvas != canvas) continue;
            // An enabled raycaster of its own reports these graphics itself; collecting them here
            // would list them twice.
            if (nested.GetComponent<GraphicRaycaster>() is { IsActiveAndEnabled: true }) continue;
            Collect(nested, position, cam);
        }
    }

    public override int SortOrderPriority
    {
        get
        {
            var c = Canvas;
            // Only overlay canvases rank by sorting order; other modes and a missing canvas get
            // the lowest value.
            return c != null && c.RenderMode == RenderMode.ScreenSpaceOverlay ? c.SortingOrder : int.MinValue;
        }
    }
}
