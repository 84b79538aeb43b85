namespace Engine;

/// <summary>
/// Fixes when a behaviour's callbacks run relative to others in each phase: lower orders first;
/// behaviours of the same order run in the order they were created. Without the attribute the order is 0.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute : Attribute
{
    public ExecutionOrderAttribute(int order) => Order = order;
    public int Order { get; }
}
