using System.Globalization;
using System.Text;
using System.Text.Json;
using Tether.Engine;
using Tether.Engine.Logging;
using Tether.Engine.Scenes;
using Tether.Engine.Storage;

/// <summary>
/// The player's place in the level list and how each level went: the furthest level reached and, per
/// level, whether it was won with its best moves and fewest hints. It is kept apart from the game state
/// under its own key, so replaying an earlier level (which moves the game state's current scene back)
/// never loses the player's place, and the game state's text keeps its one format. It is written with
/// the game state, in the same write of the preference store.
/// </summary>
public static class LevelRecords
{
    public const string SaveKey = "level_progress";

    /// <summary>Key under which a stored text that could not be read is kept, with the time it was found.</summary>
    internal const string UnreadableKeyPrefix = SaveKey + ".unreadable.";

    /// <summary>The form of the record this game writes; a text of another form is kept aside, not guessed at.</summary>
    internal const int Format = 1;

    // Far deeper than any record this game writes (three levels); a deeper text is damaged as a whole.
    private const int MaxDepth = 4096;

    private static Dictionary<string, LevelRecord>? _levels;
    private static string? _furthestScene;

    /// <summary>Scene name of the furthest level reached; null before any level was played.</summary>
    public static string? FurthestScene
    {
        get
        {
            EnsureLoaded();
            return _furthestScene;
        }
    }

    /// <summary>The record of a level; a fresh one (not won) for a level never won.</summary>
    public static LevelRecord Get(string? sceneName)
    {
        EnsureLoaded();
        return sceneName is not null && _levels!.TryGetValue(sceneName, out var record) ? record : Unplayed;
    }

    private static readonly LevelRecord Unplayed = new();

    /// <summary>
    /// Position in <paramref name="catalogue"/> of the furthest level reached: the furthest of the
    /// recorded level, the saved current level and the level after each won one, so a record written
    /// before the levels were renumbered still unlocks what was won. 0 when nothing was played.
    /// </summary>
    public static int FurthestIndex(MapAssetDB catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        EnsureLoaded();
        var furthest = Math.Max(0, catalogue.GetMapAssetIndex(_furthestScene));
        var current = AssetsManager.GameState.MapSwitchState.CurrentScene;
        furthest = Math.Max(furthest, catalogue.GetMapAssetIndex(current));
        for (var i = 0; i < catalogue.MapAssets.Count; i++)
        {
            if (_levels!.TryGetValue(catalogue.MapAssets[i].SceneName ?? string.Empty, out var record) && record.IsWon)
            {
                furthest = Math.Max(furthest, Math.Min(i + 1, catalogue.MapAssets.Count - 1));
            }
        }

        return Math.Min(furthest, Math.Max(0, catalogue.MapAssets.Count - 1));
    }

    /// <summary>A level was started: it is reached, unless the player has already been further.</summary>
    public static void Reach(string sceneName, MapAssetDB? catalogue)
    {
        EnsureLoaded();
        if (catalogue is null || string.IsNullOrEmpty(sceneName))
        {
            return;
        }

        var index = catalogue.GetMapAssetIndex(sceneName);
        if (index >= 0 && index > catalogue.GetMapAssetIndex(_furthestScene))
        {
            _furthestScene = sceneName;
        }
    }

    /// <summary>A level was won: it counts as won, and the moves and hints are kept where they beat the best.</summary>
    public static void RecordWin(string sceneName, int moves, int hints, MapAssetDB? catalogue)
    {
        EnsureLoaded();
        if (string.IsNullOrEmpty(sceneName))
        {
            return;
        }

        if (!_levels!.TryGetValue(sceneName, out var record))
        {
            record = new LevelRecord();
            _levels[sceneName] = record;
        }

        record.BestMoves = record.IsWon ? Math.Min(record.BestMoves, moves) : moves;
        record.FewestHints = record.IsWon && record.FewestHints >= 0 ? Math.Min(record.FewestHints, hints) : hints;
        record.IsWon = true;

        // The level after a win is open even when the player goes elsewhere before it loads.
        if (catalogue is not null && catalogue.GetMapAssetIndex(sceneName) is var index and >= 0 && index + 1 < catalogue.MapAssets.Count)
        {
            Reach(catalogue.MapAssets[index + 1].SceneName ?? string.Empty, catalogue);
        }
    }

    /// <summary>Puts the record's text in the preference store; the caller has the store written.</summary>
    internal static void Store()
    {
        EnsureLoaded();
        Prefs.SetString(SaveKey, Write());
    }

    internal static string Write()
    {
        EnsureLoaded();
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("Format", Format);
            json.WriteString("FurthestScene", _furthestScene);
            json.WriteStartObject("Levels");
            foreach (var (scene, record) in _levels!.OrderBy(static p => p.Key, StringComparer.Ordinal))
            {
                json.WriteStartObject(scene);
                json.WriteBoolean("IsWon", record.IsWon);
                json.WriteNumber("BestMoves", record.BestMoves);
                json.WriteNumber("FewestHints", record.FewestHints);
                json.WriteEndObject();
            }

            json.WriteEndObject();
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Reads a stored text; false, with what was wrong, when it is not a record of this game's form. A
    /// level entry that cannot be read (or whose name is longer than a name may be) is left out and
    /// said in <paramref name="skipped"/>, as is a furthest level that cannot be a scene name; the
    /// rest of the record still counts.
    /// </summary>
    internal static bool TryRead(string? text, out string? furthestScene, out Dictionary<string, LevelRecord> levels, out string problem, List<string>? skipped = null)
    {
        furthestScene = null;
        levels = new Dictionary<string, LevelRecord>(StringComparer.Ordinal);
        try
        {
            // Deep nesting in one entry is that entry's damage, not the whole record's; the reader
            // keeps its depth in a bit stack, so a deep text costs no deep recursion.
            using var document = JsonDocument.Parse(text ?? string.Empty, new JsonDocumentOptions { MaxDepth = MaxDepth });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "it is not a JSON object";
                return false;
            }

            if (!root.TryGetProperty("Format", out var format) || format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out var version))
            {
                problem = "it has no Format number";
                return false;
            }

            if (version != Format)
            {
                problem = "its Format is " + version.ToString(CultureInfo.InvariantCulture) + ", this game reads Format " + Format.ToString(CultureInfo.InvariantCulture);
                return false;
            }

            if (root.TryGetProperty("FurthestScene", out var furthest))
            {
                if (furthest.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
                {
                    problem = "FurthestScene is not a text";
                    return false;
                }

                furthestScene = furthest.GetString();
                if (furthestScene is { Length: > ContentLibrary.MaxNameLength })
                {
                    skipped?.Add("FurthestScene is " + furthestScene.Length.ToString(CultureInfo.InvariantCulture) + " characters long, longer than a scene name may be");
                    furthestScene = null;
                }
            }

            if (root.TryGetProperty("Levels", out var list))
            {
                if (list.ValueKind != JsonValueKind.Object)
                {
                    problem = "Levels is not an object";
                    return false;
                }

                foreach (var level in list.EnumerateObject())
                {
                    if (!TryName(level, out var name))
                    {
                        skipped?.Add("a level name that is not text (an escape of half a character)");
                        continue;
                    }

                    if (name.Length > ContentLibrary.MaxNameLength)
                    {
                        skipped?.Add("a level name of " + name.Length.ToString(CultureInfo.InvariantCulture) + " characters");
                        continue;
                    }

                    if (!TryReadLevel(level.Value, out var record))
                    {
                        skipped?.Add("level \"" + LogText.Clip(name) + "\" does not hold IsWon (true or false), BestMoves (0 or more) and FewestHints (-1 or more)");
                        continue;
                    }

                    levels[name] = record;
                }
            }

            problem = string.Empty;
            return true;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return false;
        }
        catch (InvalidOperationException e)
        {
            // Valid JSON can still hold a text that is not text: such a record is as damaged as one cut short.
            problem = "it holds a text that is not text (" + e.Message + ")";
            return false;
        }
    }

    private static bool TryName(JsonProperty level, out string name)
    {
        try
        {
            name = level.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            name = string.Empty;
            return false;
        }
    }

    private static bool TryReadLevel(JsonElement value, out LevelRecord record)
    {
        try
        {
            return TryReadLevelFields(value, out record);
        }
        catch (InvalidOperationException)
        {
            // A member name in the entry that is not text: the entry cannot be read, the rest of the record can.
            record = new LevelRecord();
            return false;
        }
    }

    private static bool TryReadLevelFields(JsonElement value, out LevelRecord record)
    {
        record = new LevelRecord();
        if (value.ValueKind != JsonValueKind.Object
            || !value.TryGetProperty("IsWon", out var won) || won.ValueKind is not (JsonValueKind.True or JsonValueKind.False)
            || !value.TryGetProperty("BestMoves", out var moves) || !moves.TryGetInt32OrFalse(out var best) || best < 0
            || !value.TryGetProperty("FewestHints", out var hints) || !hints.TryGetInt32OrFalse(out var fewest) || fewest < -1)
        {
            return false;
        }

        record.IsWon = won.GetBoolean();
        record.BestMoves = best;
        record.FewestHints = fewest;
        return true;
    }

    private static bool TryGetInt32OrFalse(this JsonElement element, out int value)
    {
        value = 0;
        return element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out value);
    }

    private static void EnsureLoaded()
    {
        if (_levels is not null)
        {
            return;
        }

        _levels = new Dictionary<string, LevelRecord>(StringComparer.Ordinal);
        if (!Prefs.HasKey(SaveKey))
        {
            return;
        }

        var text = Prefs.GetString(SaveKey);
        var skipped = new List<string>();
        if (TryRead(text, out var furthest, out var levels, out var problem, skipped))
        {
            _furthestScene = furthest;
            _levels = levels;
            if (skipped.Count > 0)
            {
                MendFromBackup(text, skipped);
            }

            return;
        }

        // As the store itself does: the backup's copy before starting afresh.
        var backup = Prefs.GetBackupString(SaveKey);
        var backupSkipped = new List<string>();
        if (backup is not null && backup != text && TryRead(backup, out furthest, out levels, out _, backupSkipped))
        {
            _furthestScene = furthest;
            _levels = levels;
            var keptAt = KeepAside(text);
            Notices.Post("Your level records were damaged, so the game took them from the backup copy. The damaged text is kept in the preferences under \"" + keptAt + "\".", Notices.DefaultSeconds, waitForLevel: true);
            Log.Warning("The level records under \"" + SaveKey + "\" could not be read (" + LogText.Clip(problem, 200)
                + "); they were taken from the store's backup copy. The unreadable text is kept under \"" + keptAt + "\".");
            return;
        }

        // Start afresh but keep the text, as with the game state: a later version or a person can still read it.
        var keptUnder = KeepAside(text);
        Notices.Post("Your level records could not be read, so the level list starts afresh from where you are now. The old text is kept in the preferences under \"" + keptUnder + "\".", Notices.DefaultSeconds, waitForLevel: true);
        Log.Warning("The level records under \"" + SaveKey + "\" could not be read (" + LogText.Clip(problem, 200)
            + "); starting from fresh records. The unreadable text is kept under \"" + keptUnder + "\".");
    }

    // Entries left out of a record that was otherwise read: the backup's copy of each stands in where
    // it has a good one, and the whole text is kept, so the entries left out are not lost either.
    private static void MendFromBackup(string? text, List<string> skipped)
    {
        var mended = 0;
        if (Prefs.GetBackupString(SaveKey) is { } backup && backup != text
            && TryRead(backup, out var backupFurthest, out var backupLevels, out _))
        {
            foreach (var (scene, record) in backupLevels)
            {
                if (_levels!.TryAdd(scene, record))
                {
                    mended++;
                }
            }

            if (_furthestScene is null && backupFurthest is not null)
            {
                _furthestScene = backupFurthest;
                mended++;
            }
        }

        var keptUnder = KeepAside(text);
        var fromBackup = mended > 0 ? " The backup copy filled in what it had." : string.Empty;
        Notices.Post("Some of your level records could not be read and were left out; the rest are kept." + fromBackup + " The text as it was is kept in the preferences under \"" + keptUnder + "\".", Notices.DefaultSeconds, waitForLevel: true);
        Log.Warning("Parts of the level records under \"" + SaveKey + "\" could not be read and were left out (" + LogText.Clip(string.Join("; ", skipped), 400) + ")."
            + fromBackup + " The text as it was is kept under \"" + keptUnder + "\".");
    }

    // Keeps a stored text under a key of its own, written at once, without turning the backup over:
    // the backup may be the copy the records were just taken from.
    private static string KeepAside(string? text)
    {
        var keptUnder = UnreadableKeyPrefix + App.LocalNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        Prefs.SetString(keptUnder, text ?? string.Empty);
        Prefs.DeleteKey(SaveKey);
        Store();
        Prefs.KeepBackupOnNextSave();
        Prefs.Save();
        return keptUnder;
    }

    [RunReset]
    private static void ResetRun()
    {
        _levels = null;
        _furthestScene = null;
    }
}
