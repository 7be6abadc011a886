namespace Tether.Tools.Editor;

/// <summary>A rope (an item connection drawn with its rope and centre), its items in order.</summary>
public sealed class EditorRope
{
    public required string Id { get; set; }

    public string? Name { get; set; }

    public string Color { get; set; } = "#FFFFFF";

    public required string CenterId { get; set; }

    public string? CenterName { get; set; }

    public List<string> Items { get; } = [];
}
