namespace Common;

/// <summary>
/// A page of rows the pause menu shows and the player changes: the settings, the controls. The program
/// that hosts the game supplies them (through <see cref="MenuPages"/>), so the menu knows nothing of
/// volumes, windows or keys; it only lays out rows and passes on what the player did with them.
/// </summary>
public interface IMenuPage
{
    string Title { get; }

    int Count { get; }

    /// <summary>Columns of values beside each row's label (1 for settings; key, mouse and pad for controls).</summary>
    int Columns { get; }

    /// <summary>Grows whenever any text of the page changes, so the menu rebuilds its texts only then.</summary>
    int Version { get; }

    /// <summary>One line under the rows: a prompt or a refusal; empty when there is nothing to say.</summary>
    string Message { get; }

    /// <summary>True while the page waits for a key or a button of its own: the menu leaves every key to it.</summary>
    bool IsCapturing { get; }

    /// <summary>The heading over a column of values; empty for none.</summary>
    string Header(int column);

    string Label(int row);

    string Value(int row, int column);

    /// <summary>Where a slider row stands, 0 to 1; negative for a row that is not a slider.</summary>
    float Fraction(int row);

    /// <summary>The player's change of a row: -1 or +1 to step it left or right, 0 to press it.</summary>
    void Change(int row, int step);
}
