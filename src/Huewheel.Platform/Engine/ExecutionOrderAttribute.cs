namespace Huewheel.Platform.Engine;

/// <summary>Orders wake, set-up and per-frame steps between classes: lower runs first (default 0).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
