namespace Tether.Tools.Editor;

/// <summary>
/// A table, bulb table, floor, wall or piece of furniture of a level being edited. Tables are placed by
/// their foot (y is the floor) and turn about the vertical; solid boxes are placed by their centre and
/// sized, and turning one swaps its width and depth, since the room's physics knows only upright boxes.
/// </summary>
public sealed class EditorPiece
{
    public required string Id { get; set; }

    public string? Name { get; set; }

    public PieceKind Kind { get; set; }

    public double X { get; set; }

    public double Y { get; set; }

    public double Z { get; set; }

    /// <summary>Degrees about the vertical; tables only.</summary>
    public double Rotation { get; set; }

    /// <summary>True when the file gave the table a rotation member (even a zero one), so it is written again.</summary>
    public bool HasRotation { get; set; }

    public double SizeX { get; set; } = 1;

    public double SizeY { get; set; } = 1;

    public double SizeZ { get; set; } = 1;

    /// <summary>The box's colour; solids only.</summary>
    public string Color { get; set; } = "#808080";

    /// <summary>The rope the table accepts (the connection's id), or null.</summary>
    public string? Wants { get; set; }

    /// <summary>The item the table holds at the start (the item's id), or null.</summary>
    public string? Holds { get; set; }

    /// <summary>
    /// True when the table's fields were authored on its root component rather than on the template's
    /// named block; both load the same, and a file keeps the form it was written in.
    /// </summary>
    public bool OverridesRoot { get; set; }

    public bool IsTable => Kind is PieceKind.Table or PieceKind.BulbTable;

    /// <summary>The same piece under another id.</summary>
    public EditorPiece Copy(string id)
    {
        var copy = (EditorPiece)MemberwiseClone();
        copy.Id = id;
        return copy;
    }
}
