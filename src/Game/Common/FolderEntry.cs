namespace Common;

/// <summary>
/// A folder or a level file as the Import panel lists it: <see cref="Name"/> as the folder holds it,
/// <see cref="Path"/> to open or import, and <see cref="When"/>, its last change as the panel shows it
/// (written by the host, away from the game's thread, so listing a folder makes no text per frame).
/// </summary>
public sealed record FolderEntry(string Name, string Path, bool IsFolder, DateTime Modified, string When);
