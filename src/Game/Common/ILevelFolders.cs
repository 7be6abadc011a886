namespace Common;

/// <summary>
/// The host's file system as the Import panel sees it: where it opens, the places it offers and what a
/// folder holds. The panel never reads a disk itself, so a test can give it a tree of its own.
/// </summary>
public interface ILevelFolders
{
    /// <summary>The file extension of a level file, with its dot.</summary>
    string Extension { get; }

    /// <summary>
    /// Where the panel opens: the folder of the level file whose path is on the clipboard (that file
    /// selected), else the folder last imported from, else Downloads, else the home folder.
    /// </summary>
    (string Folder, string? Selected) StartAt();

    /// <summary>The places to offer, those that exist, in the order shown.</summary>
    IReadOnlyList<FolderPlace> Places();

    /// <summary>The folder holding <paramref name="folder"/>; null at the top of a drive or of the file system.</summary>
    string? Parent(string folder);

    /// <summary>
    /// Reads a folder away from the game's thread; <paramref name="done"/> gets the listing on the
    /// game's thread, a frame or more later (a test's host may answer at once).
    /// </summary>
    void Read(string folder, Action<FolderListing> done);
}
