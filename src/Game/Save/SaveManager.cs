using Tether.Engine;

/// <summary>Writes the game state into the preference store and has the store write it to disk.</summary>
public static class SaveManager
{
    public const string GameStateSaveKey = "game_state_save";

    public static void SaveAll()
    {
        // The level records go into the store first, so the one write of the store below takes both.
        LevelRecords.Store();
        SaveGameState();
    }

    private static void SaveGameState()
    {
        Save(AssetsManager.GameState, GameStateSaveKey);
    }

    private static void Save<T>(T data, string key)
    {
        var text = JsonText.Write(data);
        Prefs.SetString(key, text);
        if (Prefs.Save())
        {
            Log.Info("Save " + typeof(T).FullName + " by path = " + key);
        }
        else
        {
            // The store has logged why; saying "Save" here would report a failure as success.
            Log.Warning("Save " + typeof(T).FullName + " by path = " + key + " did not reach the disk; the previous save is kept.");
        }
    }
}
