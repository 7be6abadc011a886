using Tether.Engine;

/// <summary>
/// The player's own levels: the folder <c>levels/</c> under the data folder, where the editor saves
/// them with a catalogue of their own. Their scenes are loaded from that folder under
/// <see cref="ScenePrefix"/>, so a name of theirs can never stand for a campaign level (both may have a
/// "Level01"), their records in <see cref="LevelRecords"/> are kept under the same names, and the
/// campaign's catalogue, furthest level and saved current level never see them. A catalogue that is
/// missing or cannot be read leaves them out with a warning naming the file; the game goes on.
/// </summary>
public static class PlayerLevels
{
    public const string FolderName = "levels";

    /// <summary>What the player's scenes are called by in the game: a name no campaign file can take.</summary>
    public const string ScenePrefix = "my:";

    private const string CatalogueName = "MapAssetDB";

    private static readonly List<MapAsset> Levels = [];
    private static readonly HashSet<string> Said = new(StringComparer.Ordinal);

    /// <summary>The player's levels as last read, in their catalogue's order, each naming its scene with the prefix.</summary>
    public static IReadOnlyList<MapAsset> All => Levels;

    public static string Folder => Path.Combine(App.PersistentDataPath, FolderName);

    public static bool IsPlayerLevel(string? sceneName) => sceneName is not null && sceneName.StartsWith(ScenePrefix, StringComparison.Ordinal);

    /// <summary>The player's level of that scene; absent for a campaign scene or one not (or no longer) listed.</summary>
    public static MapAsset? Find(string? sceneName)
    {
        if (!IsPlayerLevel(sceneName))
        {
            return null;
        }

        foreach (var level in Levels)
        {
            if (level.SceneName == sceneName)
            {
                return level;
            }
        }

        return null;
    }

    /// <summary>Position of that scene among the player's levels; -1 when it is none of them.</summary>
    public static int IndexOf(string? sceneName)
    {
        for (var i = 0; i < Levels.Count; i++)
        {
            if (IsPlayerLevel(sceneName) && Levels[i].SceneName == sceneName)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The player's level after that one; absent after the last.</summary>
    public static MapAsset? Next(string? sceneName)
    {
        var index = IndexOf(sceneName);
        return index >= 0 && index + 1 < Levels.Count ? Levels[index + 1] : null;
    }

    /// <summary>
    /// Reads the folder as it is now (the editor may have saved since): the catalogue, the records it
    /// lists and the scenes under <c>scenes/levels/</c>, which become loadable. Returns the levels.
    /// </summary>
    public static IReadOnlyList<MapAsset> Refresh()
    {
        Levels.Clear();
        var folder = Path.GetFullPath(Folder);
        var content = SceneManager.Content;
        var scenes = Path.Combine(folder, "scenes", "levels");
        var catalogueFile = Path.Combine(folder, "assets", CatalogueName + ".json");

        // Played as the campaign itself (--content on this folder): the same levels need no second group.
        if (content.RootDirectory is { } root && string.Equals(Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar), folder.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
        {
            return Levels;
        }

        try
        {
            var stems = content.MountScenes(ScenePrefix, scenes, folder, Warn);
            if (!File.Exists(catalogueFile))
            {
                // No folder, or one without levels: the player has made none, which is nothing to warn of.
                if (stems.Count > 0)
                {
                    Warn(catalogueFile + " is missing, so the " + stems.Count + " levels in " + scenes + " are not shown on the level screen.");
                }

                return Levels;
            }

            var own = new ContentLibrary(folder, content.Types, Warn);
            var catalogue = own.ReadAsset<MapAssetDB>(CatalogueName);
            foreach (var record in catalogue.MapAssets)
            {
                if (record?.SceneName is { Length: > ContentLibrary.MaxNameLength } tooLong)
                {
                    Warn("Your level " + LogText.Clip(record.Name) + " in " + catalogueFile + " names a scene of " + tooLong.Length
                        + " characters, longer than the " + ContentLibrary.MaxNameLength + " a name may have; it is left off the level screen.");
                    continue;
                }

                if (record?.SceneName is not { } scene || !stems.Contains(scene, StringComparer.Ordinal))
                {
                    Warn("Your level " + LogText.Clip(record?.Name ?? "(none)") + " in " + catalogueFile + " names the scene \"" + LogText.Clip(record?.SceneName)
                        + "\", which is not a file of " + scenes + "; it is left off the level screen.");
                    continue;
                }

                Levels.Add(new MapAsset
                {
                    SceneName = ScenePrefix + scene,
                    WinConditions = record.WinConditions,
                    LoseConditions = record.LoseConditions,
                    FewestMoves = record.FewestMoves,
                    Parkings = record.Parkings,
                    Title = record.Title,
                });
            }
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            Levels.Clear();
            Warn("Your levels in " + folder + " are not shown on the level screen: " + e.Message);
        }

        return Levels;
    }

    // Said once per problem and run: the level screen reads the folder each time a level builds it.
    private static void Warn(string problem)
    {
        if (!Said.Add(problem))
        {
            return;
        }

        Log.Warning(problem);
        Notices.Post(problem);
    }

    [RunReset]
    private static void ResetRun()
    {
        Levels.Clear();
        Said.Clear();
    }
}
