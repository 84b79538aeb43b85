using System.Numerics;
using Engine;
using Engine.Jobs;
using Engine.Rendering;

namespace Client.World;

/// <summary>
/// The widget bookkeeping the two name boards share: widgets registered by id with a world anchor and a UI
/// transform, pending additions and removals applied at the start of a frame, and slot arrays in which slots
/// 0 to count − 1 always hold the placed widgets, the same widget at the same slot in all three.
/// </summary>
public abstract class OvikNameBoardBase
{
    public const int maxCapacity = 500;
    internal static readonly Vector3 s_InvisiblePosition = new(10000, 10000, 10000);

    internal sealed class WidgetContainer
    {
        public int Id;
        public Transform? mount;
        public bool usePos;
        public Transform uiMount = null!;
        public int curIndex = -1;
        public Vector3 widgetScale;
        public Vector3 pos;
        public float SqrHideDistanceFromMyHero = float.MaxValue;
        public bool activeState = true;
        public int deactiveMask;
    }

    internal bool m_bHasReseted;
    internal readonly Dictionary<int, WidgetContainer> widgetsMap = new();
    internal readonly WidgetContainer?[] arrIndex2Cont = new WidgetContainer?[maxCapacity + 10];
    internal readonly Dictionary<int, WidgetContainer> addWidgetsMap = new();
    internal readonly HashSet<int> removeWidgetsMap = new();
    internal NativeArray<Vector3> m_uiPositions = new(maxCapacity, Allocator.Persistent);
    internal TransformAccessArray m_uiMountTransforms = new(maxCapacity);
    internal JobHandle m_curJobHandle;
    internal bool m_hasScheduledJobs;
    internal float m_sqrHideDistance = 36f;
    internal float scaleFactor;
    internal Vector2 m_uiSize;
    private readonly List<int> m_scratch = new(maxCapacity + 10);

    /// <summary>The scale new widgets take (the 2D board's starts at zero, the 3D board's at one).</summary>
    internal abstract Vector3 NewWidgetScale { get; }

    /// <summary>Sets a widget's UI scale for its active state and scale.</summary>
    internal abstract void ApplyScale(WidgetContainer widget);

    internal abstract void OnHideDistanceChanged();

    internal int PlacedCount => widgetsMap.Count;

    private WidgetContainer? Existing(int id)
    {
        if (addWidgetsMap.TryGetValue(id, out var pending)) return pending;
        return widgetsMap.TryGetValue(id, out var placed) && !removeWidgetsMap.Contains(id) ? placed : null;
    }

    public void SetHideDistance(float d)
    {
        m_sqrHideDistance = d > 0 ? d * d : float.MaxValue;
        OnHideDistanceChanged();
    }

    /// <summary>The reference canvas size, fitted to the screen's aspect along its longer side.</summary>
    public void SetUISize(float x, float y)
    {
        scaleFactor = x / y;
        float a = (float)Screen.Width / Screen.Height;
        m_uiSize = scaleFactor >= a ? new Vector2(a * y, y) : new Vector2(x, x / a);
    }

    public void AddWidget(int widgetId, Transform? mount, Transform uiMount) => doAddWidget(widgetId, mount, uiMount, Vector3.Zero);

    public void AddWidget2(int widgetId, Transform uiMount, float x, float y, float z) => doAddWidget(widgetId, null, uiMount, new Vector3(x, y, z));

    public void doAddWidget(int widgetsId, Transform? mount, Transform uiMount, Vector3 pos)
    {
        if (m_bHasReseted || Existing(widgetsId) != null || EngineObject.IsAbsent(uiMount)) return;
        var widget = new WidgetContainer
        {
            Id = widgetsId, mount = mount, uiMount = uiMount, pos = pos, usePos = mount == null,
            widgetScale = NewWidgetScale,
        };
        uiMount.LocalPosition = s_InvisiblePosition;
        OnAdded(widget);
        addWidgetsMap[widgetsId] = widget;
    }

    internal virtual void OnAdded(WidgetContainer widget) { }

    public void RemoveWidget(int widgetsId)
    {
        if (addWidgetsMap.Remove(widgetsId)) return;
        if (widgetsMap.ContainsKey(widgetsId)) removeWidgetsMap.Add(widgetsId);
    }

    public void SetWidgetPos(int widgetId, float x, float y, float z)
    {
        if (Existing(widgetId) is { } w) w.pos = new Vector3(x, y, z);
    }

    public bool GetWidgetsActive(int widgetsId) => Existing(widgetsId) is { } w && w.deactiveMask == 0;

    public void SetWidgetHideDistanceFromMyHero(int widgetsId, float distance)
    {
        if (Existing(widgetsId) is { } w) w.SqrHideDistanceFromMyHero = distance > 0 ? distance * distance : float.MaxValue;
    }

    /// <summary>Clears (active) or sets (hidden) the reason bit <paramref name="maskId"/> mod 32.</summary>
    public void SetWidgetActive(int widgetsId, bool bActive, int maskId)
    {
        if (Existing(widgetsId) is not { } w) return;
        int bit = 1 << (((maskId % 32) + 32) % 32);
        if (bActive) w.deactiveMask &= ~bit;
        else w.deactiveMask |= bit;
        bool active = ActiveRule(bActive, w);
        if (active == w.activeState) return;
        w.activeState = active;
        ApplyScale(w);
    }

    internal abstract bool ActiveRule(bool bActive, WidgetContainer w);

    public abstract void SetWidgetScale(float scale);

    internal IEnumerable<WidgetContainer> PlacedAndPending()
    {
        foreach (var w in widgetsMap.Values) yield return w;
        foreach (var w in addWidgetsMap.Values) yield return w;
    }

    /// <summary>Replacements, removals (filled from pending additions or the last slot), then additions up to the capacity.</summary>
    internal void ApplyPendingChanges()
    {
        if (addWidgetsMap.Count == 0 && removeWidgetsMap.Count == 0) return;

        m_scratch.Clear();
        foreach (int id in removeWidgetsMap) if (addWidgetsMap.ContainsKey(id)) m_scratch.Add(id);
        foreach (int id in m_scratch)
        {
            if (widgetsMap.TryGetValue(id, out var old)) Place(addWidgetsMap[id], old.curIndex);
            else AppendIfRoom(addWidgetsMap[id]);
            removeWidgetsMap.Remove(id);
            addWidgetsMap.Remove(id);
        }

        foreach (int id in removeWidgetsMap)
        {
            if (!widgetsMap.TryGetValue(id, out var gone)) continue;
            widgetsMap.Remove(id);
            int slot = gone.curIndex;
            gone.curIndex = -1;
            int last = widgetsMap.Count;
            if (addWidgetsMap.Count > 0)
            {
                int firstId = FirstKey(addWidgetsMap);
                var incoming = addWidgetsMap[firstId];
                addWidgetsMap.Remove(firstId);
                Place(incoming, slot);
            }
            else if (slot != last)
            {
                var moved = arrIndex2Cont[last]!;
                arrIndex2Cont[slot] = moved;
                m_uiPositions[slot] = m_uiPositions[last];
                m_uiMountTransforms[slot] = moved.uiMount;
                moved.curIndex = slot;
                ClearSlot(last);
            }
            else ClearSlot(slot);
        }
        removeWidgetsMap.Clear();

        foreach (var w in addWidgetsMap.Values)
            if (!widgetsMap.ContainsKey(w.Id)) AppendIfRoom(w);
        addWidgetsMap.Clear();
    }

    private static int FirstKey(Dictionary<int, WidgetContainer> map)
    {
        foreach (int k in map.Keys) return k;
        throw new InvalidOperationException("empty map");
    }

    private void Place(WidgetContainer w, int slot)
    {
        w.curIndex = slot;
        arrIndex2Cont[slot] = w;
        m_uiMountTransforms[slot] = w.uiMount;
        widgetsMap[w.Id] = w;
    }

    // Widgets past the capacity are dropped without a word; their UI stays at the invisible position.
    private void AppendIfRoom(WidgetContainer w)
    {
        int slot = widgetsMap.Count;
        if (slot >= maxCapacity) return;
        w.curIndex = slot;
        arrIndex2Cont[slot] = w;
        if (slot < m_uiMountTransforms.Length) m_uiMountTransforms[slot] = w.uiMount;
        else m_uiMountTransforms.Add(w.uiMount);
        widgetsMap[w.Id] = w;
    }

    private void ClearSlot(int slot)
    {
        arrIndex2Cont[slot] = null;
        if (slot == m_uiMountTransforms.Length - 1) m_uiMountTransforms.RemoveAtSwapBack(slot);
        else if (slot < m_uiMountTransforms.Length) m_uiMountTransforms[slot] = null;
    }

    public abstract void Update();

    /// <summary>
    /// The start of every board's frame: the last jobs completed, pending changes applied, and each placed widget's
    /// anchor position gathered into <see cref="m_uiPositions"/>. A widget whose anchor was destroyed has no position
    /// left to follow: it is removed (one error line) and nothing is placed this frame. Null when there is nothing to
    /// place: no widget, no main camera, or a lost anchor.
    /// </summary>
    internal Camera? BeginPlacement(string lostAnchorError)
    {
        if (m_bHasReseted) return null;
        if (m_hasScheduledJobs) { m_curJobHandle.Complete(); m_hasScheduledJobs = false; }
        ApplyPendingChanges();
        var camera = Camera.Main;
        if (PlacedCount == 0 || camera == null) return null;
        bool lost = false;
        for (int i = 0; i < PlacedCount; i++)
        {
            var w = arrIndex2Cont[i]!;
            if (!w.usePos && EngineObject.IsAbsent(w.mount)) { lost = true; RemoveWidget(w.Id); continue; }
            m_uiPositions[i] = w.usePos ? w.pos : w.mount!.Position;
        }
        if (!lost) return camera;
        Log.Error(lostAnchorError);
        ApplyPendingChanges();
        return null;
    }

    public void LateUpdate()
    {
        if (!m_hasScheduledJobs) return;
        m_curJobHandle.Complete();
        m_hasScheduledJobs = false;
    }

    /// <summary>Ends the board's life; only the first call acts.</summary>
    public void Reset()
    {
        if (m_bHasReseted) return;
        m_bHasReseted = true;
        m_curJobHandle.Complete();
        m_hasScheduledJobs = false;
        m_uiPositions.Dispose();
        m_uiMountTransforms.Dispose();
        Array.Clear(arrIndex2Cont);
        widgetsMap.Clear();
        addWidgetsMap.Clear();
        removeWidgetsMap.Clear();
    }
}
