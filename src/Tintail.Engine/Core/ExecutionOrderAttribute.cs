namespace Tintail.Engine;

/// <summary>
/// Declares where a component type runs within each callback phase: lower values first; the default is 0.
/// Use it where one component's callback must see another's results (a manager's start before its users').
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    /// <summary>The place in each phase: lower runs earlier; components of equal order run in the order they became active.</summary>
    public int Order { get; } = order;
}

/// <summary>
/// Marks a field or property as authored data: content files may set it by name and cloning copies it.
/// Public instance fields are authored without the mark; use <see cref="NotAuthoredAttribute"/> to exclude one.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AuthoredAttribute : Attribute
{
}

/// <summary>Excludes a public field from content files and cloning.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotAuthoredAttribute : Attribute
{
}
