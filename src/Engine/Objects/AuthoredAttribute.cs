namespace Tether.Engine.Objects;

/// <summary>
/// Marks a non-public field as set from scene and template files. Public instance fields are authored
/// without it; <see cref="NotAuthoredAttribute"/> opts a public field out.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class AuthoredAttribute : Attribute
{
    /// <summary>
    /// The name files use for the field, when it is not the field's own: a field behind a property that
    /// must hear of every change keeps the property's name in files.
    /// </summary>
    public string? Name { get; set; }
}
