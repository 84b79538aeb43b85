namespace Client.Pipeline;

/// <summary>
/// Marks the one preset field that the runtime settings keep as a runtime object of its own instead of an
/// overridable value. Descriptive only.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeReferenceAttribute : Attribute
{
}
