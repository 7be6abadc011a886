namespace Tether.Engine.Storage;

/// <summary>
/// A string map that survives the process: has-key, get, set, delete and an explicit write to storage.
/// </summary>
public interface IPreferenceStore
{
    bool HasKey(string key);

    /// <summary>The stored text, or <paramref name="defaultValue"/> when the key is not there.</summary>
    string? GetString(string key, string? defaultValue = null);

    void SetString(string key, string value);

    void DeleteKey(string key);

    IReadOnlyCollection<string> Keys { get; }

    /// <summary>Writes the whole map to permanent storage now. False (with a warning logged) when it could not.</summary>
    bool Save();

    /// <summary>
    /// Sets the key (deletes it when <paramref name="value"/> is null) and writes to permanent storage what
    /// the last write put there with only that key changed; may be called from any thread. False (with a
    /// warning logged) when it could not be written. A store whose every save writes the whole of it as
    /// it stands may leave this as it is.
    /// </summary>
    bool SaveWith(string key, string? value)
    {
        if (value is null)
        {
            DeleteKey(key);
        }
        else
        {
            SetString(key, value);
        }

        return Save();
    }

    /// <summary>
    /// Why saves do not reach permanent storage, in the player's words ("Progress cannot be saved: the
    /// disk is full"); null while they do. Set by a failed <see cref="Save"/>, cleared by the next good one.
    /// </summary>
    string? SaveProblem => null;

    /// <summary>The text the store's backup copy holds under the key; null when there is no such copy.</summary>
    string? GetBackupString(string key) => null;

    /// <summary>Has the next good save leave the backup copy as it is (it holds what was recovered).</summary>
    void KeepBackupOnNextSave()
    {
    }
}
