namespace Tether.Engine.Objects;

/// <summary>
/// Orders the callbacks of one kind across component classes: lower runs first, 0 is the default;
/// ties keep creation order. Inherited by derived classes unless they declare their own.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
