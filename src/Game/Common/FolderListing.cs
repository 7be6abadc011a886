namespace Common;

/// <summary>
/// What a folder holds for the Import panel: its folders (by name) then its level files (newest first),
/// hidden ones left out; or, when it could not be read, <see cref="Problem"/> says why in the player's words.
/// </summary>
public sealed record FolderListing(string Folder, IReadOnlyList<FolderEntry> Entries, string? Problem = null);
