/// <summary>How a table stands with an item: no item, an item that does not belong there, or one that does.</summary>
public enum TableBlockState
{
    None = 0,
    Incorrect = 1,
    Correct = 2,
}
