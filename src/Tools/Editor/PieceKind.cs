namespace Tether.Tools.Editor;

/// <summary>What a placed thing of the room is: it decides how it is written and what the editor lets a designer do with it.</summary>
public enum PieceKind
{
    Table,
    BulbTable,
    Floor,
    Wall,
    Furniture,
}
