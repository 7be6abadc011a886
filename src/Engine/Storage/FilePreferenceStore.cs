using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Tether.Engine.Json;

namespace Tether.Engine.Storage;

/// <summary>
/// Preferences kept in one JSON file of string members. A save that is cut short by a crash never
/// costs more than that save, and a damaged file never stops the game from starting: it is moved
/// aside, untouched, for whoever wants to look at it, and the previous good copy is used instead.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    // Bytes that are not UTF-8 make the file damaged: replacing them would change saved texts unseen.
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // Indented, with values as they are (only quotes, reverse solidi and control characters escaped), so the file reads plainly.
    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Guards _values and _damagedInPlace. Load runs without it because the constructor has not yet
    /// returned; Save holds it through the disk write, so other calls wait for that.
    /// </summary>
    private readonly Lock _gate = new();
    private readonly Action<string> _warn;
    private readonly TimeProvider _clock;

    // Damaged files that could not be moved aside when they were found. Saving would overwrite
    // them (the backup step replaces the .bak), so saving waits until they are out of the way.
    private readonly List<string> _damagedInPlace = [];

    /// <summary>
    /// Ordinal, so keys that differ only in case are separate preferences.
    /// </summary>
    private Dictionary<string, string> _values = new(StringComparer.Ordinal);

    // What the file holds as this store last wrote or read it: a write of one key leaves every other
    // key there as it stands.
    private Dictionary<string, string> _written = new(StringComparer.Ordinal);

    private string? _heldBack;
    private string? _lastFailure;
    private bool _keepBackup;
    private Dictionary<string, string>? _backupValues;
    private bool _backupRead;

    /// <param name="filePath">The preferences file; its folder is created on the first save.</param>
    /// <param name="warn">Receives every problem found while loading or saving.</param>
    public FilePreferenceStore(string filePath, Action<string>? warn = null)
        : this(filePath, warn, TimeProvider.System)
    {
    }

    internal FilePreferenceStore(string filePath, Action<string>? warn, TimeProvider clock)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(clock);

        // Resolved once, so a later change of the current directory does not redirect saves.
        FilePath = Path.GetFullPath(filePath);
        _warn = warn ?? (message => Trace.TraceWarning(message));
        _clock = clock;
        // Comes last because loading uses the path, the warning callback and the clock.
        Load();
    }

    /// <summary>The full path of the preferences file.</summary>
    public string FilePath { get; }

    /// <summary>Null when the file was read as it stood (or there was none yet); otherwise how it was recovered.</summary>
    public StoreRecovery? Recovery { get; private set; }

    private string BackupPath => FilePath + AtomicFile.BackupSuffix;

    /// <summary>A snapshot: later changes to the store do not show in it.</summary>
    public IReadOnlyCollection<string> Keys
    {
        get
        {
            lock (_gate)
            {
                // Copied under the lock, so the caller can enumerate it while other threads change
                // the store.
                return [.. _values.Keys];
            }
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    /// <summary>
    /// A stored empty text counts as present and is returned instead of the default.
    /// </summary>
    public string? GetString(string key, string? defaultValue = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.TryGetValue(key, out var value) ? value : defaultValue;
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // A null would be written as a JSON null, which Parse refuses, and the whole file would
        // then count as damaged on the next start.
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            _values[key] = value;
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _values.Remove(key);
        }
    }

    /// <summary>
    /// The text the backup file holds under <paramref name="key"/>; null when it has none or cannot be
    /// read. A value found damaged in the main file is taken from here before anything starts afresh.
    /// </summary>
    public string? GetBackupString(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (!_backupRead)
            {
                _backupRead = true;
                if (TryRead(BackupPath, out var values, out _) == ReadResult.Loaded)
                {
                    _backupValues = values;
                }
            }

            return _backupValues is not null && _backupValues.TryGetValue(key, out var value) ? value : null;
        }
    }

    /// <summary>
    /// The next good save leaves the backup file as it is, so a copy recovered from it stays on disk
    /// until a save has put the recovered values in place.
    /// </summary>
    public void KeepBackupOnNextSave()
    {
        lock (_gate)
        {
            _keepBackup = true;
        }
    }

    /// <summary>Why saves do not reach the disk, for the player; null while they do.</summary>
    public string? SaveProblem { get; private set; }

    /// <summary>
    /// True once the store keeps every change in memory and writes nothing, for the reason given (in
    /// the player's words): another copy of the game owns the folder, say. It is never undone in a run,
    /// since a later write of this copy's progress would lower the other copy's.
    /// </summary>
    public bool IsHoldingBack
    {
        get
        {
            lock (_gate)
            {
                return _heldBack is not null;
            }
        }
    }

    /// <summary>Holds back every write from now on; see <see cref="IsHoldingBack"/>.</summary>
    public void HoldBackWrites(string reason)
    {
        ArgumentException.ThrowIfNullOrEmpty(reason);
        lock (_gate)
        {
            _heldBack = reason;
        }
    }

    public bool Save()
    {
        lock (_gate)
        {
            if (!Write(_values, _keepBackup))
            {
                return false;
            }

            _keepBackup = false;
            _written = new Dictionary<string, string>(_values, StringComparer.Ordinal);
            return true;
        }
    }

    /// <summary>
    /// Sets <paramref name="key"/> to <paramref name="value"/> (deletes it when null) and writes the file
    /// as the last write left it with only that key changed: what other keys were given since then waits
    /// for the next <see cref="Save"/>, so a write from another thread never puts half of a change made
    /// on the main thread on disk. A backup to be kept stays kept.
    /// </summary>
    public bool SaveWith(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            SetOrDelete(_values, key, value);
            var written = new Dictionary<string, string>(_written, StringComparer.Ordinal);
            SetOrDelete(written, key, value);
            if (!Write(written, _keepBackup))
            {
                return false;
            }

            _written = written;
            return true;
        }
    }

    private static void SetOrDelete(Dictionary<string, string> values, string key, string? value)
    {
        if (value is null)
        {
            values.Remove(key);
        }
        else
        {
            values[key] = value;
        }
    }

    // Called under the gate.
    private bool Write(Dictionary<string, string> values, bool keepBackup)
    {
        if (_heldBack is not null)
        {
            if (SaveProblem != _heldBack)
            {
                SaveProblem = _heldBack;
                _warn($"Preferences are not written to '{FilePath}': {_heldBack}");
            }

            return false;
        }

        if (!MoveAsideDamagedInPlace())
        {
            SaveProblem = "Progress cannot be saved: a damaged preferences file is in the way";
            return false;
        }

        try
        {
            var folder = Path.GetDirectoryName(FilePath);
            if (folder is not null)
            {
                Directory.CreateDirectory(folder);
            }

            AtomicFile.WriteAllText(FilePath, Serialize(values), keepBackup);
            if (SaveProblem is not null)
            {
                _warn($"Preferences are saved to '{FilePath}' again.");
                SaveProblem = null;
                _lastFailure = null;
            }

            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Said once per kind of failure: a full disk fails every save until there is room again.
            var problem = StorageFault.PlayerText(ex);
            if (problem != _lastFailure)
            {
                _warn($"Could not save preferences to '{FilePath}': {ex.Message}");
                _lastFailure = problem;
            }

            SaveProblem = problem;
            return false;
        }
    }

    private void Load()
    {
        try
        {
            AtomicFile.RemoveStaleTemporaries(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _warn($"Could not clear leftover temporary files beside '{FilePath}': {ex.Message}");
        }

        var kept = new List<string>(2);
        var main = TryRead(FilePath, out var values, out var problem);
        if (main == ReadResult.Loaded)
        {
            _values = values!;
            _written = new Dictionary<string, string>(_values, StringComparer.Ordinal);
            return;
        }

        if (main == ReadResult.Damaged)
        {
            kept.Add(SetAside(FilePath, problem!));
        }

        var backup = TryRead(BackupPath, out values, out problem);
        if (backup == ReadResult.Loaded)
        {
            _values = values!;
            _written = new Dictionary<string, string>(_values, StringComparer.Ordinal);
            Recovery = new StoreRecovery(FromBackup: true, BackupWriteTime(), kept, main == ReadResult.Missing);
            _warn(main == ReadResult.Missing
                ? $"Preferences file '{FilePath}' is missing; loaded the backup '{BackupPath}' instead."
                : $"Loaded preferences from the backup '{BackupPath}' instead.");
            return;
        }

        if (backup == ReadResult.Damaged)
        {
            kept.Add(SetAside(BackupPath, problem!));
        }

        if (main != ReadResult.Missing || backup != ReadResult.Missing)
        {
            Recovery = new StoreRecovery(FromBackup: false, null, kept, main == ReadResult.Missing);
            _warn($"No usable preferences in '{FilePath}' or its backup; starting with empty preferences.");
        }
    }

    /// <summary>
    /// Missing and Damaged are kept apart because only a damaged file has to be moved aside.
    /// </summary>
    private enum ReadResult
    {
        Missing,
        Loaded,
        Damaged,
    }

    /// <summary>
    /// Far more than the game ever keeps (its texts are kilobytes): a larger file is damage, set aside
    /// unread, since reading it whole could take more memory than there is or a text can hold.
    /// </summary>
    public const long MaxFileBytes = 64L << 20;

    private static ReadResult TryRead(string path, out Dictionary<string, string>? values, out string? problem)
    {
        values = null;
        problem = null;
        if (!File.Exists(path))
        {
            return ReadResult.Missing;
        }

        try
        {
            if (new FileInfo(path).Length is var length and > MaxFileBytes)
            {
                problem = string.Create(CultureInfo.InvariantCulture, $"it is {length >> 20} MB, far larger than the game ever writes one, so it was not read");
                return ReadResult.Damaged;
            }

            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 4096, FileOptions.SequentialScan);
            using var text = new StreamReader(stream, Utf8, detectEncodingFromByteOrderMarks: true);
            values = Parse(text.ReadToEnd());
            return ReadResult.Loaded;
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return ReadResult.Missing;
        }
        catch (DecoderFallbackException ex)
        {
            problem = ex.Index >= 0
                ? string.Create(CultureInfo.InvariantCulture, $"it holds bytes that are not UTF-8 text (near byte {ex.Index} of a read)")
                : "it holds bytes that are not UTF-8 text";
            return ReadResult.Damaged;
        }
        catch (Exception ex) when (ex is JsonFault or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return ReadResult.Damaged;
        }
    }

    private static Dictionary<string, string> Parse(string text)
    {
        if (text.AsSpan().TrimStart(" \t\r\n").IsEmpty)
        {
            throw new InvalidDataException("the file is empty");
        }

        var json = new JsonTokens(text, Encoding.UTF8.GetBytes(text), allowComments: true);
        json.Read();
        if (json.TokenType != JsonTokenType.StartObject)
        {
            throw json.At("expected a JSON object");
        }

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        while (json.Read() && json.TokenType == JsonTokenType.PropertyName)
        {
            var key = json.GetString();
            json.Read();
            if (json.TokenType != JsonTokenType.String)
            {
                throw json.At($"the value of \"{key}\" is not text");
            }

            // The last of repeated names wins, as in every other JSON reader.
            values[key] = json.GetString();
        }

        // Reading on refuses anything after the object.
        while (json.Read())
        {
        }

        return values;
    }

    // Returns where the damaged file is kept now.
    private string SetAside(string path, string problem)
    {
        if (TryMoveAside(path, out var aside, out var failure))
        {
            _warn($"Preferences file '{path}' is damaged ({problem}); it was moved to '{aside}'.");
            return aside;
        }

        // Remembered so that Save retries the move; the unchanged path is returned so KeptFiles
        // still tells where the file is.
        _damagedInPlace.Add(path);
        _warn($"Preferences file '{path}' is damaged ({problem}) and could not be moved aside ({failure}); "
            + "preferences will not be saved while it is in the way.");
        return path;
    }

    /// <summary>
    /// Only informative, so a failure gives null and does not spoil a backup that has already
    /// loaded.
    /// </summary>
    private DateTime? BackupWriteTime()
    {
        try
        {
            return File.GetLastWriteTime(BackupPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private bool MoveAsideDamagedInPlace()
    {
        // Runs backwards so that removing an entry does not shift those still to visit. If the
        // backup moves but the main file does not, only the main file is left for the next Save.
        for (var i = _damagedInPlace.Count - 1; i >= 0; i--)
        {
            var path = _damagedInPlace[i];
            // A file that has since disappeared is no longer in the way and is simply dropped from
            // the list.
            if (File.Exists(path) && !TryMoveAside(path, out _, out var failure))
            {
                _warn($"Could not save preferences to '{FilePath}': the damaged file '{path}' could not be moved aside ({failure}).");
                return false;
            }

            _damagedInPlace.RemoveAt(i);
        }

        return true;
    }

    /// <summary>
    /// On success aside holds the new path; on failure it is empty and failure holds the reason.
    /// </summary>
    private bool TryMoveAside(string path, out string aside, out string? failure)
    {
        // UTC, so the names sort in the order the damage was found even across clock changes.
        var stamp = _clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var baseName = $"{path}.damaged-{stamp}";
        failure = null;
        for (var attempt = 0; attempt < 1000; attempt++)
        {
            // Tries the bare name first, then the suffixes -1 to -999.
            aside = attempt == 0 ? baseName : string.Create(CultureInfo.InvariantCulture, $"{baseName}-{attempt}");
            if (File.Exists(aside) || Directory.Exists(aside))
            {
                continue;
            }

            try
            {
                // Without overwrite the move fails rather than replace a copy kept from earlier.
                File.Move(path, aside, overwrite: false);
                return true;
            }
            catch (IOException) when (File.Exists(aside) || Directory.Exists(aside))
            {
                // Something else took the name in the meantime; try the next one.
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The name was not the obstacle, so further names are not tried.
                failure = ex.Message;
                break;
            }
        }

        aside = string.Empty;
        // Still null only when the loop ran out of names.
        failure ??= "every name for the copy is taken";
        return false;
    }

    private static string Serialize(Dictionary<string, string> values)
    {
        // Sorted, so that a file only changes where a preference did.
        var keys = values.Keys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal);

        var buffer = new ArrayBufferWriter<byte>(64 + (values.Count * 32));
        using (var json = new Utf8JsonWriter(buffer, WriterOptions))
        {
            json.WriteStartObject();
            foreach (var key in keys)
            {
                json.WritePropertyName(key);
                json.WriteRawValue(JsonEscapes.Quote(values[key]), skipInputValidation: true);
            }

            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan) + "\n";
    }
}
