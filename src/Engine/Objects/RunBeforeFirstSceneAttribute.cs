namespace Tether.Engine.Objects;

/// <summary>
/// Marks a static, parameterless method that the engine calls once per run, after the run has been
/// reset and before any component of the first scene is created.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class RunBeforeFirstSceneAttribute : Attribute;
