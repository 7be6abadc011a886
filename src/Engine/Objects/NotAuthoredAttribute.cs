namespace Tether.Engine.Objects;

/// <summary>Keeps a public field out of scene and template files.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class NotAuthoredAttribute : Attribute;
