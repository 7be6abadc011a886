namespace Common;

/// <summary>A folder the Import panel offers a button for (Downloads, Home, the game's exports...).</summary>
public readonly record struct FolderPlace(string Name, string Path);
