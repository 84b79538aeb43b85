using System.Globalization;

namespace Client.Pipeline;

/// <summary>
/// The untyped face of a setting, so that the override report and the clear step can walk the settings
/// of a runtime object without knowing each one's type.
/// </summary>
public abstract class Overridable
{
    /// <summary>True when outside code has set the value; copies from presets and profiles then leave it alone.</summary>
    public bool overridden;

    /// <summary>Ends the override; the value stays until the next copy step writes one.</summary>
    public void ClearOverride() => overridden = false;

    /// <summary>The current value as an object (null for an empty reference).</summary>
    public abstract object? boxedValue { get; }

    /// <summary>
    /// The text of a value as the settings print it: bool as "True"/"False", numbers in their shortest
    /// invariant decimal form, enumerations by member name, vectors as "&lt;x, y, z&gt;", colours in
    /// <see cref="Engine.Color"/>'s text form, references by their own text.
    /// </summary>
    public static string FormatValue(object value) => value switch
    {
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}

/// <summary>One runtime setting: a value and a flag that says outside code has set it.</summary>
public sealed class Overridable<T> : Overridable
{
    private T _value = default!;

    public T value => _value;

    public override object? boxedValue => _value;

    /// <summary>Stores the value; true (the default) marks it as set by outside code, false ends any override.</summary>
    public void Set(T value, bool overrideFlag = true)
    {
        _value = value;
        overridden = overrideFlag;
    }

    public void SetIfNotOverridden(T value)
    {
        if (!overridden) _value = value;
    }

    public static implicit operator T(Overridable<T> setting) => setting._value;

    /// <summary>The value's text; an empty reference gives this holder's own type name instead.</summary>
    public override string ToString() => _value is null ? base.ToString()! : FormatValue(_value);
}
