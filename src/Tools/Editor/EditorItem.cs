namespace Tether.Tools.Editor;

/// <summary>A parcel: where it lies is the table that holds it; its colour is its rope's.</summary>
public sealed class EditorItem
{
    public required string Id { get; set; }

    public string? Name { get; set; }

    /// <summary>The parcel's colour, or null for the template's own.</summary>
    public string? Color { get; set; }
}
