using Tether.Engine;

/// <summary>Writes the game state into the preference store and has the store write it to disk.</summary>
public static class SaveManager
{
    public const string GameStateSaveKey = "game_state_save";

    public static void SaveAll()
    {
        // The level records and the level in play go into the store first, so the one write of the store below takes them all.
        LevelRecords.Store();
        LevelInPlay.Store();
        SaveGameState();
    }

    private static void SaveGameState()
    {
        Save(AssetsManager.GameState, GameStateSaveKey);
    }

    // What the player was last told about saving; a failure that goes on is not told again at every save.
    private static string? _shownProblem;
    private static Notice? _shownNotice;

    private static void Save<T>(T data, string key)
    {
        var text = JsonText.Write(data);
        Prefs.SetString(key, text);
        if (Prefs.Save())
        {
            Log.Info("Save " + typeof(T).FullName + " by path = " + key);
            if (_shownProblem is not null)
            {
                Notices.Withdraw(_shownNotice);
                _shownNotice = null;
                _shownProblem = null;
                Notices.Post("Progress is saved again.");
            }

            return;
        }

        // The store has logged why; saying "Save" here would report a failure as success. Play goes on,
        // the progress stays in memory, and the next save tries again.
        var problem = Prefs.SaveProblem ?? "Progress cannot be saved";
        if (problem == _shownProblem)
        {
            return;
        }

        Log.Warning("Save " + typeof(T).FullName + " by path = " + key + " did not reach the disk (" + problem + "); the previous save is kept and the next save tries again.");
        Notices.Withdraw(_shownNotice);
        _shownNotice = IsPosted(problem + ".") ? null : Notices.Post(problem + ".", Notices.DefaultSeconds, waitForLevel: true);
        _shownProblem = problem;
    }

    // The start of the run may have said it already (a second copy on the folder is told at once).
    private static bool IsPosted(string text)
    {
        foreach (var notice in Notices.All)
        {
            if (notice.Text == text)
            {
                return true;
            }
        }

        return false;
    }

    [RunReset]
    private static void ResetRun()
    {
        _shownProblem = null;
        _shownNotice = null;
    }
}
