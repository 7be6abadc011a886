using System.Globalization;
using Common.Singleton;
using Tether.Engine;
using Tether.Engine.Logging;

/// <summary>
/// Holds the game's long-lived data for the scenes. Its static side owns the game state of the run,
/// read from the preference store on first use.
/// </summary>
public partial class AssetsManager : Singleton<AssetsManager>
{
    /// <summary>Key under which a stored text that could not be read is kept, with the time it was found.</summary>
    internal const string UnreadableKeyPrefix = SaveManager.GameStateSaveKey + ".unreadable.";

    private static GameState? _gameState;

    public static GameState GameState => _gameState ??= LoadGameState(out _);

    /// <summary>Replaces the game state and saves it at once.</summary>
    public static void ForceGameState(GameState gameState)
    {
        _gameState = gameState;
        SaveManager.SaveAll();
    }

    private static GameState LoadGameState(out bool isFirstPlayerEnterToGame)
    {
        isFirstPlayerEnterToGame = false;
        if (!Prefs.HasKey(SaveManager.GameStateSaveKey))
        {
            isFirstPlayerEnterToGame = true;
            return new GameState();
        }

        var text = Prefs.GetString(SaveManager.GameStateSaveKey);
        if (TryReadGameState(text, out var state, out var problem))
        {
            return state;
        }

        // Keep the text so nothing is lost (a later version or a person can still read it), and leave the
        // backup as it is at this save: it may hold the copy taken below.
        var keptUnder = UnreadableKeyPrefix + App.LocalNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        Prefs.SetString(keptUnder, text ?? string.Empty);
        Prefs.KeepBackupOnNextSave();
        Prefs.Save();
        if (Prefs.GetBackupString(SaveManager.GameStateSaveKey) is { } backup && backup != text && TryReadGameState(backup, out var fromBackup, out _))
        {
            Notices.Post("Your saved progress was damaged, so the game took it from the backup copy. The damaged text is kept in the preferences under \"" + keptUnder + "\".", Notices.DefaultSeconds, waitForLevel: true);
            Log.Warning("The saved game state under \"" + SaveManager.GameStateSaveKey + "\" could not be read (" + LogText.Clip(problem, 200)
                + "); it was taken from the store's backup copy. The unreadable text is kept under \"" + keptUnder + "\".");
            return fromBackup;
        }

        Notices.Post("Your saved progress could not be read, so the game started from the beginning. The old text is kept in the preferences under \"" + keptUnder + "\".", Notices.DefaultSeconds, waitForLevel: true);
        Log.Warning("The saved game state under \"" + SaveManager.GameStateSaveKey + "\" could not be read (" + LogText.Clip(problem, 200)
            + "); starting from a fresh game state. The unreadable text is kept under \"" + keptUnder + "\".");
        return new GameState();
    }

    /// <summary>
    /// Reads a stored text as a game state with all its parts; false, with what was wrong, when the text
    /// is not JSON, does not fit the record, or holds no record.
    /// </summary>
    internal static bool TryReadGameState(string? text, out GameState state, out string problem)
    {
        try
        {
            var read = JsonText.Read<GameState>(text);
            if (read is not null)
            {
                state = Complete(read);
                problem = string.Empty;
                return true;
            }

            problem = "it holds no record";
        }
        catch (FormatException e)
        {
            problem = e.Message;
        }

        state = new GameState();
        return false;
    }

    // A text may set a part to null; every reader counts on all parts being there.
    private static GameState Complete(GameState state)
    {
        state.MapSwitchState ??= new Common.MapSwitchState();
        state.StatisticState ??= new StatisticState();
        state.StatisticState.CurrentLevelState ??= new LevelStatisticState();
        state.GeneralState ??= new GeneralState();
        return state;
    }

    [RunReset]
    private static void ResetRun()
    {
        _gameState = null;
    }
}
