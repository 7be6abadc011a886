using System.Globalization;
using Common;
using Tether.Engine;

/// <summary>
/// The level of the day: made for the local date by the host (the same date gives every player the same
/// level) into <c>daily/YYYY-MM-DD/</c> under the data folder, and played under the scene name
/// <c>daily:YYYY-MM-DD</c>, so its record and best are its own. Like the player's own levels it never
/// moves the campaign: the saved level, the furthest level and Continue do not see it.
/// </summary>
public static class DailyLevels
{
    public const string FolderName = "daily";

    public const string ScenePrefix = "daily:";

    private static MapAsset? _level;

    /// <summary>A request that is waiting for its level to be made; a second press then does nothing.</summary>
    private static bool _isMaking;

    public static bool IsDaily(string? sceneName) => sceneName is not null && sceneName.StartsWith(ScenePrefix, StringComparison.Ordinal);

    /// <summary>The scene (and record) name of the level of that day: "daily:2027-01-08".</summary>
    public static string SceneName(DateOnly date) => ScenePrefix + Stem(date);

    /// <summary>Today by the player's clock.</summary>
    public static DateOnly Today => DateOnly.FromDateTime(App.LocalNow);

    /// <summary>The level of the day that was last opened; absent for any other scene.</summary>
    public static MapAsset? Find(string? sceneName) => _level is not null && _level.SceneName == sceneName ? _level : null;

    /// <summary>What the level screen's tile of that day stands for: the day's level when it was made, else its name alone.</summary>
    public static MapAsset ForTile(DateOnly date) => TryMount(date, out _) ? _level! : new MapAsset { SceneName = SceneName(date) };

    /// <summary>The folder the level of that day is kept in.</summary>
    public static string FolderOf(DateOnly date) => Path.Combine(App.PersistentDataPath, FolderName, Stem(date));

    /// <summary>
    /// Opens the level of <paramref name="date"/>: at once when it was made before, else once the host has
    /// made it (with a notice meanwhile). Returns false when nothing will open, having said why.
    /// </summary>
    public static bool Open(DateOnly date)
    {
        if (_isMaking)
        {
            return false;
        }

        if (TryMount(date, out _))
        {
            MapSwitchManager.StartLoadScene(SceneName(date), true);
            return true;
        }

        if (LevelSharing.Host is not { } host)
        {
            Say("The level of the day cannot be made in this run of the game.");
            return false;
        }

        _isMaking = true;
        Notices.Post("Making today's level…", 3f);
        host.MakeDaily(date, FolderOf(date), Stem(date), problem =>
        {
            _isMaking = false;
            if (problem is not null)
            {
                Say("Today's level could not be made: " + problem);
            }
            else if (!TryMount(date, out var why))
            {
                Say("Today's level cannot be played: " + why);
            }
            else if (!MapSwitchManager.IsSwitching)
            {
                MapSwitchManager.StartLoadScene(SceneName(date), true);
            }
        });
        return true;
    }

    /// <summary>Makes the day's scene loadable and reads its record, when its folder holds both.</summary>
    private static bool TryMount(DateOnly date, out string? problem)
    {
        problem = null;
        var folder = FolderOf(date);
        var stem = Stem(date);
        if (!File.Exists(Path.Combine(folder, "scenes", "levels", stem + ".json")) || !File.Exists(Path.Combine(folder, "assets", "levels", stem + ".json")))
        {
            return false;
        }

        try
        {
            var stems = SceneManager.Content.MountScenes(ScenePrefix, Path.Combine(folder, "scenes", "levels"), folder);
            if (!stems.Contains(stem, StringComparer.Ordinal))
            {
                problem = "its scene is missing";
                return false;
            }

            var record = new ContentLibrary(folder, SceneManager.Content.Types).ReadAsset<MapAsset>(stem);
            _level = new MapAsset
            {
                SceneName = SceneName(date),
                WinConditions = record.WinConditions,
                LoseConditions = record.LoseConditions,
                FewestMoves = record.FewestMoves,
                Parkings = record.Parkings,
                Title = record.Title,
            };
            return true;
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }

    private static string Stem(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static void Say(string text)
    {
        Log.Warning(text);
        Notices.Post(text);
    }

    [RunReset]
    private static void ResetRun()
    {
        _level = null;
        _isMaking = false;
    }
}
