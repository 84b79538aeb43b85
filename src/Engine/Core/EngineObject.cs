using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>
/// Base of every engine object (scene objects, components, assets). An object counts as absent
/// when it is null or destroyed; <see cref="IsAbsent"/> is the one test for that, used everywhere.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;

    private string _name = "";

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    public int InstanceId { get; }

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the object has been destroyed (the deferred destroy has been carried out).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the moment a deferred destroy was asked for until it is carried out.</summary>
    public bool IsDestroyPending { get; internal set; }

    public static bool IsAbsent([NotNullWhen(false)] EngineObject? obj) => obj is null || obj.IsDestroyed;

    public static bool IsAlive([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the current frame; until then it stays alive.</summary>
    public static void Destroy(EngineObject? obj) => DestroyQueue.Enqueue(obj, 0f);

    /// <summary>Destroys the object at the end of the frame in which <paramref name="delaySeconds"/> of scaled time have passed.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds) => DestroyQueue.Enqueue(obj, delaySeconds);

    /// <summary>Destroys the object now. Only for the cases that need it; prefer <see cref="Destroy(EngineObject?)"/>.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (IsAbsent(obj)) return;
        obj.DestroyNow();
    }

    /// <summary>Carries out the destruction: subclasses release what they own, then call the base.</summary>
    internal virtual void DestroyNow()
    {
        if (IsDestroyed) return;
        MarkDestroyed();
    }

    internal void MarkDestroyed()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        IsDestroyPending = false;
        OnDestroyed();
    }

    /// <summary>Releases native or pooled resources; called once, when the object is destroyed.</summary>
    protected virtual void OnDestroyed() { }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
