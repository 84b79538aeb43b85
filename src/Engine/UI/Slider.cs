namespace Engine.UI;

/// <summary>A value between a minimum and a maximum, shown by a fill rectangle whose right anchor follows it.</summary>
public class Slider : Selectable
{
    private float _min, _max = 1f, _value;

    /// <summary>The rectangle stretched from the left to the value.</summary>
    public RectTransform? FillRect { get; set; }

    public event Action<float>? OnValueChanged;

    public float MinValue { get => _min; set { _min = value; Set(_value); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value); } }

    /// <summary>Kept between the minimum and the maximum.</summary>
    public float Value
    {
        get => _value;
        set => Set(value);
    }

    /// <summary>The value as a fraction of the range.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : (_value - _min) / (_max - _min);
        set => Set(_min + (_max - _min) * value);
    }

    private void Set(float v)
    {
        float lo = Math.Min(_min, _max), hi = Math.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        bool changed = v != _value;
        _value = v;
        if (FillRect != null && IsAlive(FillRect)) FillRect.AnchorMax = new System.Numerics.Vector2(NormalizedValue, FillRect.AnchorMax.Y);
        if (changed) OnValueChanged?.Invoke(v);
    }
}
