namespace Common;

/// <summary>
/// What the program hosting the game does with levels outside the game's run: importing a level file
/// or a level code, exporting a level of the player's, making the level of a day. Each proves or makes
/// a level in an engine of its own, which the game's run cannot share, so each runs on its own and says
/// what came of it as a notice (or through the callback it is given, on the game's thread).
/// </summary>
public interface ILevelSharing
{
    /// <summary>Imports the level code on the clipboard into the player's own levels.</summary>
    void PasteCode();

    /// <summary>
    /// Imports the level file at <paramref name="path"/> (chosen in the Import panel) into the player's
    /// own levels, and remembers its folder for the panel's next opening.
    /// </summary>
    void ImportFile(string path);

    /// <summary>The folders and level files the Import panel shows.</summary>
    ILevelFolders Folders { get; }

    /// <summary>Writes the player's level of that record name to a level file and says where.</summary>
    void Export(string recordName);

    /// <summary>
    /// Makes the level of <paramref name="date"/> into the content folder <paramref name="folder"/> under
    /// the scene and record name <paramref name="name"/>; <paramref name="done"/> gets null once it is
    /// there, or why it could not be made.
    /// </summary>
    void MakeDaily(DateOnly date, string folder, string name, Action<string?> done);
}
