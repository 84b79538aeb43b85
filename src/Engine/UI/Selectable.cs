/*
 * Turns pointer events and interactability into a selection state and fades a target graphic to
 * that state's tint. The pointer handlers only record two flags, inside and down;
 * CurrentSelectionState derives the state from them and from IsInteractable on each read, so no
 * stored state can go stale. Every change then ends in DoStateTransition, which subclasses can
 * override to show states in another way.
 */
namespace Engine.UI;

/// <summary>The colours a selectable's target graphic is tinted with in each state.</summary>
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color SelectedColor;
    public Color DisabledColor;
    public float ColorMultiplier;
    public float FadeDuration;

    /// <summary>
    /// Builds a new value on each read. Start from it rather than from a plain new ColorBlock,
    /// whose multiplier of 0 would scale the tint away.
    /// </summary>
    public static ColorBlock DefaultColorBlock => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        SelectedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };
}

/// <summary>
/// Base of the UI controls a pointer works (buttons, toggles, sliders): an interactable flag (also switched off by
/// a canvas group above), the pointer states and the colour tint of its target graphic per state.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public enum Transition
    {
        None = 0,
        ColorTint = 1,
    }

    public enum SelectionState
    {
        Normal = 0,
        Highlighted = 1,
        Pressed = 2,
        Selected = 3,
        Disabled = 4,
    }

    private bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // Drops the press, so that switching back on before the pointer is released does not
            // show Pressed again. The inside flag stays, so a control under the pointer returns as
            // Highlighted.
            if (!value) IsPointerDown = false;
            OnSetProperty();
        }
    }

    public Transition TransitionMode { get; set; } = Transition.ColorTint;

    /// <summary>
    /// A struct: to change one colour, copy it, edit the copy and assign it back. Assigning starts
    /// no fade; the new colours show at the next transition.
    /// </summary>
    public ColorBlock Colors { get; set; } = ColorBlock.DefaultColorBlock;

    /// <summary>The graphic tinted by the transitions; the graphic on the same object unless set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public bool IsPointerInside { get; private set; }
    public bool IsPointerDown { get; private set; }

    /// <summary>Interactable, and no canvas group above forbids it.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        // Starts at this object, so its own group counts too. A group is asked for its
        // Interactable before IgnoreParentGroups can end the walk, so a group that ignores its
        // parents can still forbid.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g == null || !g.IsActiveAndEnabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    public SelectionState CurrentSelectionState
    {
        get
        {
            // The order is the priority. A press dragged off the control stays Pressed until the
            // pointer is released, then becomes Normal.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown) return SelectionState.Pressed;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected internal override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => DoStateTransition(CurrentSelectionState, true);

    protected internal override void OnDisable()
    {
        // Both flags are cleared so that the next OnEnable does not start from an old press or
        // hover.
        IsPointerDown = false;
        IsPointerInside = false;
        DoStateTransition(SelectionState.Normal, true);
    }

    protected internal override void OnCanvasGroupChanged() => OnSetProperty();

    private void OnSetProperty()
    {
        // Before Awake the change is only stored; OnEnable later applies the state that results.
        if (IsAttached && !IsDestroyed && Awoken) DoStateTransition(CurrentSelectionState, false);
    }

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (TransitionMode != Transition.ColorTint || TargetGraphic == null || IsAbsent(TargetGraphic)) return;
        var c = Colors;
        var tint = state switch
        {
            SelectionState.Highlighted => c.HighlightedColor,
            SelectionState.Pressed => c.PressedColor,
            SelectionState.Selected => c.SelectedColor,
            SelectionState.Disabled => c.DisabledColor,
            _ => c.NormalColor,
        };
        TargetGraphic.CrossFadeColor(tint * c.ColorMultiplier, instant ? 0f : c.FadeDuration, true, true);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        IsPointerDown = true;
        eventData.EventSystem?.SetSelectedGameObject(SceneObject);
        DoStateTransition(CurrentSelectionState, false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // No interactable check here, unlike in OnPointerDown, so a release clears the flag even
        // if the control was disabled during the press.
        IsPointerDown = false;
        DoStateTransition(CurrentSelectionState, false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        DoStateTransition(CurrentSelectionState, false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        DoStateTransition(CurrentSelectionState, false);
    }
}
