/*
 * Ties a component to its scene object and forwards name, tag and lookups to it. Attach has to run
 * first: until then SceneObject throws, and so do the members that forward through it. DestroyNow
 * tells Lifecycle, removes the entry from the owner, then finishes in the base class.
 */
namespace Engine;

/// <summary>
/// A part of a scene object. Components are made only through <see cref="SceneObject.AddComponent{T}"/>
/// (or a scene document), never with <c>new</c> on their own: the scene object attaches them.
/// </summary>
public abstract class Component : EngineObject
{
    /// <summary>
    /// Set by Attach and not cleared on destruction, so IsAttached alone doesn't show that a
    /// component is alive.
    /// </summary>
    private SceneObject? _sceneObject;

    /// <summary>The scene object this component belongs to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        // Before attachment the component's own base name is used; afterwards both reading and
        // renaming act on the scene object.
        get => _sceneObject?.Name ?? base.Name;
        set
        {
            if (_sceneObject != null) _sceneObject.Name = value;
            else base.Name = value;
        }
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    internal bool IsAttached => _sceneObject != null;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        // A transform may go only along with its scene object, as Transform and the hierarchy
        // depend on it.
        if (this is Transform && _sceneObject != null && !_sceneObject.IsDestroyed && !_sceneObject.IsBeingDestroyed)
        {
            Log.Error($"Cannot destroy the transform of \"{_sceneObject.Name}\": destroy the scene object instead");
            // Clears the pending mark, since the refused transform lives on.
            IsDestroyPending = false;
            return;
        }
        // Lifecycle is told first, while the component is still listed on its owner.
        Lifecycle.BeforeComponentDestroyed(this);
        _sceneObject?.RemoveComponentEntry(this);
        base.DestroyNow();
    }
}
