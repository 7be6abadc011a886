using System.Numerics;

/// <summary>One take or give: the table used, the item moved, and where the character stood and how it faced.</summary>
internal readonly record struct MoveRecord(TableInteractBlock Table, CarriedItem Item, bool IsTake, Vector3 Position, Quaternion Rotation);
