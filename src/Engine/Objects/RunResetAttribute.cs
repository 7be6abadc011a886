namespace Tether.Engine.Objects;

/// <summary>
/// Marks a static, parameterless method that puts static state back to its start-of-run values.
/// The engine calls every such method when a new run starts, so each run (and each test) starts fresh.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class RunResetAttribute : Attribute;
