namespace Engine.UI;

/// <summary>A selectable with an on state that a click flips; <see cref="OnValueChanged"/> hears every change.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;

    /// <summary>Shown while the toggle is on.</summary>
    public Graphic? Graphic { get; set; }

    public event Action<bool>? OnValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            if (Graphic != null && IsAlive(Graphic)) Graphic.CanvasRenderer.Cull = !value;
            OnValueChanged?.Invoke(value);
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsActive() && IsInteractable()) IsOn = !IsOn;
    }
}
