using System.Collections;

namespace Engine;

/// <summary>
/// A component with an enabled flag and the frame callbacks. The frame loop calls them in a fixed
/// order (see <see cref="FrameLoop"/>), each isolated: one that throws is logged and the loop goes on.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal long Sequence;
    internal int Order;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || !IsAttached) return;
            Lifecycle.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAlive(this) && SceneObject.ActiveInHierarchy && Awoken;

    /// <summary>Called once, when the component first exists on an active scene object.</summary>
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    /// <summary>Called once, before the first <see cref="Update"/> after the component was enabled.</summary>
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    /// <summary>Called when the component or its object is destroyed, if <see cref="Awake"/> ran.</summary>
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    /// <summary>Called when the object, or one of its ancestors, was moved under another parent.</summary>
    protected internal virtual void OnTransformParentChanged() { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Starts a resumable routine owned by this component; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator steps) => Routines.Start(this, steps);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines() => Routines.StopAll(this);

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/> of scaled time, in a later frame.</summary>
    public Routine Invoke(Action callback, float seconds)
    {
        return StartRoutine(Delayed());

        IEnumerator Delayed()
        {
            yield return new WaitForSeconds(seconds);
            callback();
        }
    }
}
