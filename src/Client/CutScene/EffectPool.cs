/*
 * Keeps effect copies in two collections: a queue of idle ones and a list of those handed out.
 * GetEffect moves a copy from the queue to the list and ReturnEffect moves it back, directly or
 * through the delayed routine. Disabling the pool takes back the copies still listed as active.
 * Awake publishes the pool as Instance, which callers must check for null.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Assets;

namespace Client.CutScene;

/// <summary>
/// Ready-made copies of one effect template for frequent short effects (a quick-time event's tap): hands a copy out with
/// its "efx_1" frame animation restarted and takes it back, at once or after a delay, inactive at the world origin.
/// </summary>
public class EffectPool : Behaviour
{
    /// <summary>The pool most recently created.</summary>
    internal static EffectPool? Instance { get; private set; }

    public ObjectTemplate? effectPrefab { get; set; }
    public int initialPoolSize { get; set; } = 10;
    internal Queue<SceneObject> availableEffects = new();
    internal List<SceneObject> activeEffects = new();

    protected override void Awake()
    {
        Instance = this;
        availableEffects = new Queue<SceneObject>();
        activeEffects = new List<SceneObject>();
        if (effectPrefab == null) return;
        for (int i = 0; i < initialPoolSize; i++)
        {
            var copy = effectPrefab.Instantiate(Transform);
            copy.SetActive(false);
            availableEffects.Enqueue(copy);
        }
    }

    internal SceneObject GetEffect()
    {
        SceneObject? effect = null;
        // Copies destroyed while idle are dropped from the queue here until a live one turns up.
        while (availableEffects.Count > 0 && effect == null)
        {
            var next = availableEffects.Dequeue();
            if (IsAlive(next)) effect = next;
        }
        // The pool has no upper limit: with 10 copies out, the next call makes an eleventh, which
        // joins the queue on return. Without a template a bare object is handed out.
        effect ??= effectPrefab?.Instantiate(null) ?? new SceneObject("effect");
        effect.SetActive(true);
        Animation(effect)?.PlayAnimation();
        activeEffects.Add(effect);
        return effect;
    }

    internal void ReturnEffect(SceneObject? effect, bool setParent)
    {
        // Only a copy still listed as active is accepted, so returning one twice cannot queue it
        // twice.
        if (effect == null || IsAbsent(effect) || !activeEffects.Remove(effect)) return;
        Animation(effect)?.StopAnimation();
        effect.SetActive(false);
        if (setParent && SceneObject.ActiveInHierarchy) effect.Transform.SetParent(Transform);
        // Set after the parent change, so the copy ends at the origin whatever that change did to
        // its position.
        effect.Transform.Position = Vector3.Zero;
        availableEffects.Enqueue(effect);
    }

    internal void ReturnEffectAfterDelay(SceneObject effect, float delay) => StartRoutine(ReturnLater(effect, delay));

    private IEnumerator ReturnLater(SceneObject effect, float delay)
    {
        yield return new WaitForSeconds(delay);
        if (IsAlive(effect) && effect.ActiveInHierarchy) ReturnEffect(effect, true);
    }

    private static OvikSequenceAnimation? Animation(SceneObject effect) =>
        CutSceneObjects.Child(effect, "efx_1")?.GetComponent<OvikSequenceAnimation>();

    protected override void OnDisable()
    {
        // Iterates over a snapshot because ReturnEffect removes from the list; parents are left
        // alone while the pool is being disabled.
        foreach (var e in activeEffects.ToArray()) ReturnEffect(e, false);
    }

    protected override void OnEnable()
    {
        foreach (var e in availableEffects)
            if (IsAlive(e) && e.ActiveSelf) e.SetActive(false);
        activeEffects.Clear();
    }

    protected override void OnDestroy()
    {
        // A newer pool may have replaced this one as Instance and must stay registered.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
