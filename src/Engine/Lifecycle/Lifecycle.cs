/*
 * Keeps behaviours registered in execution order and turns changes in the scene into their Awake,
 * OnEnable, OnDisable and OnDestroy callbacks. Adding a component, changing its enabled flag or
 * changing an object's activity leads to Wake or Sleep, whose flags on the behaviour keep enable
 * and disable paired. While a batch is open, newly added behaviours are registered at once but
 * woken only when the outermost scope is disposed. Destruction, of one component or a whole
 * hierarchy, disables first, then calls OnDestroy, stops routines and unregisters. The state is
 * static and unlocked, so calls must not overlap across threads.
 */
using System.Buffers;
using System.Reflection;

namespace Engine;

/// <summary>
/// Keeps the live behaviours in execution order and runs their creation, enable, disable and destroy
/// callbacks at the moments the scene calls for. Every callback is isolated: an exception is logged with
/// its stack trace and the caller goes on.
/// </summary>
internal static class Lifecycle
{
    private static readonly List<Behaviour> s_behaviours = new();
    private static Behaviour[] s_snapshot = Array.Empty<Behaviour>();
    private static bool s_snapshotDirty;
    private static long s_sequence;
    private static readonly Dictionary<Type, int> s_orders = new();
    private static int s_batchDepth;
    private static readonly List<Component> s_batchPending = new();

    public static int BehaviourCount => s_behaviours.Count;

    /// <summary>The live behaviours in execution order; stable while a phase runs.</summary>
    public static Behaviour[] Snapshot()
    {
        // The array is replaced, not edited, so a loop over an earlier snapshot is undisturbed
        // when callbacks add or remove behaviours; the next call sees the change.
        if (s_snapshotDirty)
        {
            s_snapshot = s_behaviours.ToArray();
            s_snapshotDirty = false;
        }
        return s_snapshot;
    }

    public static void Call(Behaviour b, Action<Behaviour> callback)
    {
        try { callback(b); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    public static void OnComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        b.Sequence = ++s_sequence;
        b.Order = OrderOf(b.GetType());
        // Walks back only past strictly greater orders, so equal orders keep creation order:
        // adding order 0 to 0, 0, 5 inserts at index 2.
        int i = s_behaviours.Count;
        while (i > 0 && s_behaviours[i - 1].Order > b.Order) i--;
        s_behaviours.Insert(i, b);
        s_snapshotDirty = true;
        if (s_batchDepth > 0)
        {
            s_batchPending.Add(b);
            return;
        }
        Wake(b);
    }

    private static void Wake(Behaviour b)
    {
        if (b.IsDestroyed || !b.SceneObject.ActiveInHierarchy) return;
        if (!b.Awoken)
        {
            // Set before the callback, so a nested Wake from inside Awake cannot run Awake again.
            b.Awoken = true;
            Call(b, x => x.Awake());
        }
        // Checked afresh because Awake may have disabled, destroyed or deactivated its own
        // behaviour.
        if (b.Enabled && !b.EnabledCalled && !b.IsDestroyed && b.SceneObject.ActiveInHierarchy)
        {
            b.EnabledCalled = true;
            Call(b, x => x.OnEnable());
        }
    }

    private static void Sleep(Behaviour b)
    {
        // A behaviour whose OnEnable was not called gets no OnDisable.
        if (!b.EnabledCalled) return;
        b.EnabledCalled = false;
        Call(b, x => x.OnDisable());
    }

    public static void OnEnabledChanged(Behaviour b)
    {
        // Before Awake a change needs no callback: Wake reads Enabled when it eventually runs.
        if (!b.SceneObject.ActiveInHierarchy || !b.Awoken) return;
        if (b.Enabled) Wake(b);
        else Sleep(b);
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="obj"/> and calls enable or disable where it changed.</summary>
    public static void RefreshActive(SceneObject obj)
    {
        bool now = obj.ComputeActiveInHierarchy();
        if (now == obj.ActiveInHierarchyCache)
        {
            // Children can still differ when the object just moved under a parent of other activity.
            RefreshChildren(obj);
            return;
        }
        // Stored before the callbacks, so a nested refresh that computes the same value does not
        // repeat them.
        obj.ActiveInHierarchyCache = now;
        // Snapshots (callbacks may add or remove components and children) in rented arrays: pooled effects are
        // switched on and off all the time, a whole hierarchy each.
        var components = obj.Components;
        int count = components.Count;
        // The rented array may be longer than asked for, so the loops are bounded by count, not by
        // its length.
        var snapshot = ArrayPool<Component>.Shared.Rent(count);
        try
        {
            for (int i = 0; i < count; i++) snapshot[i] = components[i];
            for (int i = 0; i < count; i++)
            {
                if (snapshot[i] is not Behaviour b || b.IsDestroyed) continue;
                if (now)
                {
                    // EndBatch will wake this one; waking it here would run its Awake before the
                    // batch is complete.
                    if (s_batchDepth > 0 && s_batchPending.Contains(b)) continue;
                    Wake(b);
                }
                else
                {
                    Sleep(b);
                    Routines.StopAll(b);
                }
            }
        }
        finally
        {
            // Cleared so that the shared pool does not keep destroyed components reachable.
            Array.Clear(snapshot, 0, count);
            ArrayPool<Component>.Shared.Return(snapshot);
        }
        RefreshChildren(obj);
    }

    private static void RefreshChildren(SceneObject obj)
    {
        var children = obj.Transform.Children;
        int count = children.Count;
        if (count == 0) return;
        var snapshot = ArrayPool<Transform>.Shared.Rent(count);
        try
        {
            for (int i = 0; i < count; i++) snapshot[i] = children[i];
            for (int i = 0; i < count; i++) RefreshActive(snapshot[i].SceneObject);
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<Transform>.Shared.Return(snapshot);
        }
    }

    public static void BeforeComponentDestroyed(Component c)
    {
        if (c is not Behaviour b) return;
        Sleep(b);
        if (b.Awoken) Call(b, x => x.OnDestroy());
        Routines.StopAll(b);
        Unregister(b);
    }

    private static void Unregister(Behaviour b)
    {
        if (s_behaviours.Remove(b)) s_snapshotDirty = true;
    }

    public static void DestroyHierarchy(SceneObject root)
    {
        var all = new List<SceneObject>();
        Collect(root, all);
        // The whole tree is marked before the first callback, and the next loop finishes the
        // OnDisable calls before any OnDestroy begins.
        foreach (var obj in all) obj.IsBeingDestroyed = true;
        foreach (var obj in all)
            foreach (var c in obj.Components.ToArray())
                if (c is Behaviour b) Sleep(b);
        foreach (var obj in all)
        {
            foreach (var c in obj.Components.ToArray())
            {
                if (c is not Behaviour b) continue;
                if (b.Awoken && !b.IsDestroyed) Call(b, x => x.OnDestroy());
                Routines.StopAll(b);
                Unregister(b);
            }
        }
        root.Transform.Detach();
        // Collect lists parents before their children, so going backwards finishes children first:
        // A, B, C ends as C, B, A.
        for (int i = all.Count - 1; i >= 0; i--)
        {
            all[i].FinishDestroy();
            all[i].ActiveInHierarchyCache = false;
        }

        static void Collect(SceneObject obj, List<SceneObject> into)
        {
            into.Add(obj);
            foreach (var child in obj.Transform.Children) Collect(child.SceneObject, into);
            foreach (var child in obj.Transform.HiddenChildren) Collect(child.SceneObject, into);
        }
    }

    public static IDisposable BeginBatch()
    {
        s_batchDepth++;
        return new BatchScope();
    }

    private static void EndBatch()
    {
        // Only the outermost scope wakes anything: with two open, the first disposal takes the
        // depth from 2 to 1 and returns.
        if (--s_batchDepth > 0) return;
        // Copied and cleared first, because an Awake may add components or open another batch,
        // which would change the list during the loop.
        var pending = s_batchPending.ToArray();
        s_batchPending.Clear();
        foreach (var c in pending)
            if (c is Behaviour b && !b.IsDestroyed) Wake(b);
    }

    private sealed class BatchScope : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            // A repeated Dispose must not lower the depth twice, which would end an enclosing
            // batch early.
            if (_done) return;
            _done = true;
            EndBatch();
        }
    }

    private static int OrderOf(Type t)
    {
        if (!s_orders.TryGetValue(t, out int order))
        {
            // The attribute is also looked up on base types; without one the order is 0. The
            // result is cached to avoid repeating the reflection.
            order = t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
            s_orders[t] = order;
        }
        return order;
    }

    public static void Reset()
    {
        // Drops the registrations without running callbacks. The cached orders stay, as they
        // depend only on the type, and the sequence keeps counting up.
        s_behaviours.Clear();
        s_snapshot = Array.Empty<Behaviour>();
        s_snapshotDirty = false;
        s_batchDepth = 0;
        s_batchPending.Clear();
    }
}
