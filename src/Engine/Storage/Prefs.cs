using Tether.Engine.Storage;

namespace Tether.Engine.Storage;

/// <summary>The run's preference store.</summary>
public static class Prefs
{
    /// <summary>
    /// Looked up on each call, so a replaced current run brings its own store.
    /// </summary>
    private static IPreferenceStore Store => EngineRuntime.Current.Options.Preferences;

    public static bool HasKey(string key) => Store.HasKey(key);

    public static string? GetString(string key, string? defaultValue = null) => Store.GetString(key, defaultValue);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    /// <summary>The run's store itself, for work done off the main thread, where the run is not at hand.</summary>
    public static IPreferenceStore Current => Store;

    /// <summary>Writes the store to permanent storage now.</summary>
    public static bool Save() => Store.Save();

    /// <summary>Why saves do not reach permanent storage, in the player's words; null while they do.</summary>
    public static string? SaveProblem => Store.SaveProblem;

    /// <summary>The text the store's backup copy holds under the key; null when there is none.</summary>
    public static string? GetBackupString(string key) => Store.GetBackupString(key);

    /// <summary>The next good save leaves the store's backup copy as it is.</summary>
    public static void KeepBackupOnNextSave() => Store.KeepBackupOnNextSave();
}
