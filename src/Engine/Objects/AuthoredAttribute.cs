namespace Tether.Engine;

/// <summary>
/// Marks a non-public field as set from scene and template files. Public instance fields are authored
/// without it; <see cref="NotAuthoredAttribute"/> opts a public field out.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class AuthoredAttribute : Attribute;
