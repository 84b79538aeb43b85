namespace Engine.UI;

/// <summary>Fades, disables and lets rays through a whole part of a UI at once.</summary>
public sealed class CanvasGroup : UIBehaviour, ICanvasRaycastFilter
{
    private float _alpha = 1f;
    private bool _interactable = true;
    private bool _blocksRaycasts = true;
    private bool _ignoreParentGroups;

    /// <summary>Multiplied into the alpha of every graphic below.</summary>
    public float Alpha
    {
        get => _alpha;
        set { _alpha = Mathf.Clamp01(value); Changed(); }
    }

    /// <summary>When false, no selectable below can be used.</summary>
    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; Changed(); }
    }

    /// <summary>When false, pointer rays pass through every graphic below.</summary>
    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set { _blocksRaycasts = value; Changed(); }
    }

    /// <summary>When set, groups above this one have no effect below it.</summary>
    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set { _ignoreParentGroups = value; Changed(); }
    }

    public bool IsRaycastLocationValid(System.Numerics.Vector2 screenPoint, Engine.Rendering.Camera? eventCamera) => _blocksRaycasts;

    protected internal override void OnEnable() => Changed();

    protected internal override void OnDisable() => Changed();

    private void Changed()
    {
        if (!IsAttached || IsDestroyed) return;
        foreach (var b in SceneObject.GetComponentsInChildren<UIBehaviour>(true))
            if (b.Awoken && !b.IsDestroyed) Lifecycle.Call(b, x => ((UIBehaviour)x).OnCanvasGroupChanged());
    }
}
