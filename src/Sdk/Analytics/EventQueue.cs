using System.Globalization;
using System.Text;
using System.Text.Json;
using Tether.Engine;
using Tether.Engine.Storage;

namespace Tether.Sdk.Analytics;

/// <summary>
/// The events waiting for upload, oldest first, and the files that keep them across runs and crashes.
/// Callers never wait for the disk: a change is made in memory and handed, as one line of an
/// append-only journal, to a writer thread of the queue's own, which writes every line that came in
/// meanwhile with one flush to the disk (a group commit) and, once the journal has grown, writes the
/// whole queue anew (the snapshot) and starts the journal over. An event goes out in an upload only
/// once its line is on disk. A kill loses at most the lines of the last moments, and a line cut short
/// is read as never written, so the queue read back is always whole. Safe from any thread.
/// </summary>
/// <remarks>
/// The snapshot is the queue file as it always was, with the number of the journal that goes with it;
/// the journal begins with that number, so a journal left from before a snapshot is never applied on
/// top of it. Journal lines: <c>+</c> and an event's JSON adds it, <c>-</c> and an insert id removes it,
/// <c>=</c> and three numbers are the counters. Applying a line twice does what applying it once does.
/// </remarks>
internal sealed class EventQueue : IDisposable
{
    public const string FileName = "analytics-queue.json";
    public const string JournalSuffix = ".journal";
    public const string DeadLetterFileName = "analytics-dead-letter.jsonl";
    private const int FormatVersion = 1;

    // A snapshot is written once the journal holds this many lines beyond the queue itself.
    private const int DefaultCompactAfterLines = 2_000;

    private static readonly TimeSpan CloseBound = TimeSpan.FromSeconds(2);

    // A plain monitor: the writer waits on it for lines, and callers wait on it for the writer.
    private readonly object _gate = new();
    private readonly List<QueuedEvent> _events = [];
    private readonly HashSet<string> _ids = new(StringComparer.Ordinal);
    private readonly int _cap;
    private readonly long _byteCap;
    private readonly Action<LogLevel, string> _report;
    private readonly int _compactAfterLines;
    private StringBuilder _pending = new();
    private int _pendingLines;
    private long _linesQueued;
    private long _linesWritten;
    private bool _loaded;
    private long _queuedSequence;
    private long _durableSequence;
    private long _bytes;
    private long _generation;
    private int _journalLines;
    private Thread? _writer;
    private bool _closing;
    private ClientState _state = ClientState.Fresh;
    private long _droppedForCap;
    private bool _writeFailureReported;
    private bool _trimmedForBytes;

    /// <param name="compactAfterLines">Journal lines beyond the queue's own events after which a snapshot is written.</param>
    public EventQueue(string path, int cap, Action<LogLevel, string> report, long byteCap = long.MaxValue, int compactAfterLines = DefaultCompactAfterLines)
    {
        _compactAfterLines = compactAfterLines;
        FilePath = Path.GetFullPath(path);
        JournalPath = FilePath + JournalSuffix;
        _cap = cap;
        _byteCap = byteCap;
        _report = report;
    }

    public string FilePath { get; }

    public string JournalPath { get; }

    /// <summary>Where events that are refused for good are kept, one line each, never to be sent again.</summary>
    public string DeadLetterPath => Path.Combine(Path.GetDirectoryName(FilePath)!, DeadLetterFileName);

    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _events.Count;
            }
        }
    }

    /// <summary>The bytes of the events' JSON, which the byte bound holds.</summary>
    public long Bytes
    {
        get
        {
            lock (_gate)
            {
                return _bytes;
            }
        }
    }

    /// <summary>Counters kept with the events, so a restart continues them.</summary>
    public ClientState State
    {
        get
        {
            lock (_gate)
            {
                return _state;
            }
        }
    }

    /// <summary>
    /// Reads what an earlier run left, then writes it anew as one snapshot and starts the writer. A
    /// snapshot that cannot be read is moved aside with a warning and the queue starts from the journal
    /// alone: a bad file must never stop new events from going out.
    /// </summary>
    public void Load()
    {
        lock (_gate)
        {
            AtomicFile.RemoveStaleTemporaries(FilePath);
            var snapshotGeneration = 0L;
            if (File.Exists(FilePath))
            {
                try
                {
                    snapshotGeneration = ParseSnapshot(ReadBounded(FilePath));
                }
                catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
                {
                    // The next snapshot would replace the file, so whatever is wrong with it, it goes aside now.
                    Clear();
                    SetAsideDamaged(e.Message);
                }
            }

            var journalLines = ReplayJournal(snapshotGeneration);
            _generation = snapshotGeneration;
            var dropped = TrimToCap();
            if (dropped > 0)
            {
                ReportCapDrop(dropped);
            }

            // What was read is on disk. A journal left behind is folded into a new snapshot and goes, so
            // the next journal starts from that; it stays when the snapshot cannot be written.
            _durableSequence = _queuedSequence;
            if ((journalLines > 0 || dropped > 0 || File.Exists(JournalPath)) && WriteSnapshot(SnapshotTextWith(++_generation)))
            {
                TryDelete(JournalPath);
            }

            _loaded = true;
            StartWriter();
        }
    }

    /// <summary>Adds events (already in order) with the counters they advanced; the writer takes them to disk.</summary>
    public void Append(IReadOnlyList<QueuedEvent> events, ClientState state)
    {
        lock (_gate)
        {
            foreach (var e in events)
            {
                if (!_ids.Add(e.InsertId))
                {
                    continue;
                }

                e.Sequence = ++_queuedSequence;
                _events.Add(e);
                _bytes += e.Utf8Bytes;
                _pending.Append('+').Append(e.Json).Append('\n');
                CountLine();
            }

            _state = state;
            _pending.Append(CultureInfo.InvariantCulture, $"={state.NextEventId},{state.SessionId},{state.LastEventTime}\n");
            CountLine();
            var dropped = TrimToCap();
            if (dropped > 0)
            {
                ReportCapDrop(dropped);
            }

            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// The oldest events on disk after the first <paramref name="skip"/>, at most <paramref name="maxCount"/>
    /// and about <paramref name="maxBytes"/> (always at least one when there is one).
    /// </summary>
    public List<QueuedEvent> Peek(int maxCount, int maxBytes, int skip = 0)
    {
        lock (_gate)
        {
            var batch = new List<QueuedEvent>(Math.Min(maxCount, _events.Count));
            var bytes = 0;
            for (var i = skip; i < _events.Count; i++)
            {
                var e = _events[i];
                if (batch.Count == maxCount || e.Sequence > _durableSequence || (batch.Count > 0 && bytes + e.Utf8Bytes > maxBytes))
                {
                    break;
                }

                batch.Add(e);
                bytes += e.Utf8Bytes + 1;
            }

            return batch;
        }
    }

    /// <summary>Removes these events (those still queued).</summary>
    public void Remove(IEnumerable<QueuedEvent> events)
    {
        lock (_gate)
        {
            var gone = events.Where(e => _ids.Contains(e.InsertId)).ToHashSet();
            if (gone.Count == 0)
            {
                return;
            }

            _events.RemoveAll(gone.Contains);
            foreach (var e in gone)
            {
                Forget(e);
            }

            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Takes the event out of the queue and keeps it in the dead-letter file, with the status it was
    /// refused with, where it stays for whoever looks into it; returns that file.
    /// </summary>
    public string SetAside(QueuedEvent refused, int status)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"{{\"set_aside_at\":\"{DateTime.UtcNow:O}\",\"status\":{status},\"event\":{refused.Json}}}\n");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(DeadLetterPath)!);
            using var file = new FileStream(DeadLetterPath, FileMode.Append, FileAccess.Write, FileShare.Read);
            file.Write(Encoding.UTF8.GetBytes(line));
            file.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _report(LogLevel.Warning, $"Analytics: could not keep the refused event in '{DeadLetterPath}' ({e.Message}); it is dropped.");
        }

        Remove([refused]);
        return DeadLetterPath;
    }

    /// <summary>Writes what is still waiting and stops the writer, within a bound.</summary>
    public void Dispose()
    {
        Thread? writer;
        lock (_gate)
        {
            _closing = true;
            writer = _writer;
            Monitor.PulseAll(_gate);
        }

        writer?.Join(CloseBound);
    }

    /// <summary>Waits until everything queued so far is on disk; false when that took longer than <paramref name="bound"/>.</summary>
    public bool WaitUntilDurable(TimeSpan bound)
    {
        var until = DateTime.UtcNow + bound;
        lock (_gate)
        {
            var target = _linesQueued;
            while (_linesWritten < target && _writer is not null)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    return false;
                }

                Monitor.PulseAll(_gate);
                Monitor.Wait(_gate, left);
            }

            return true;
        }
    }

    /// <summary>The events stored in <paramref name="queueFile"/> and its journal, in order, read without changing anything.</summary>
    public static List<string> ReadStored(string queueFile)
    {
        var queue = new EventQueue(queueFile, int.MaxValue, static (_, _) => { });
        var generation = File.Exists(queue.FilePath) ? queue.ParseSnapshot(File.ReadAllText(queue.FilePath, Encoding.UTF8)) : 0;
        queue.ReplayJournal(generation);
        return [.. queue._events.Select(static e => e.Json)];
    }

    private void StartWriter()
    {
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "Analytics queue writer" };
        _writer.Start();
    }

    private void WriteLoop()
    {
        FileStream? journal = null;
        try
        {
            while (true)
            {
                string lines;
                long through;
                long linesThrough;
                string? snapshot = null;
                long generation;
                lock (_gate)
                {
                    while (_pendingLines == 0 && !_closing)
                    {
                        Monitor.Wait(_gate);
                    }

                    if (_pendingLines == 0 && _closing)
                    {
                        break;
                    }

                    // Everything that came in while the last flush ran goes out in this one.
                    lines = _pending.ToString();
                    through = _queuedSequence;
                    linesThrough = _linesQueued;
                    _journalLines += _pendingLines;
                    _pending = new StringBuilder(Math.Min(lines.Length, 1 << 16));
                    _pendingLines = 0;
                    if (_journalLines > _compactAfterLines + _events.Count)
                    {
                        snapshot = SnapshotTextWith(++_generation);
                        _journalLines = 0;
                    }

                    generation = _generation;
                }

                if (snapshot is not null && WriteSnapshot(snapshot))
                {
                    // Everything the lines say is in the snapshot; the journal starts over after it.
                    journal?.Dispose();
                    journal = OpenJournal(generation, truncate: true);
                }
                else
                {
                    journal ??= OpenJournal(generation, truncate: false);
                    if (journal is not null)
                    {
                        TryWrite(journal, lines);
                    }
                }

                lock (_gate)
                {
                    _durableSequence = Math.Max(_durableSequence, through);
                    _linesWritten = Math.Max(_linesWritten, linesThrough);
                    Monitor.PulseAll(_gate);
                }
            }
        }
        finally
        {
            journal?.Dispose();
            lock (_gate)
            {
                _writer = null;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private FileStream? OpenJournal(long generation, bool truncate)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(JournalPath)!);
            var fresh = truncate || !File.Exists(JournalPath) || new FileInfo(JournalPath).Length == 0;
            var stream = new FileStream(JournalPath, fresh ? FileMode.Create : FileMode.Append, FileAccess.Write, FileShare.Read);
            if (fresh)
            {
                TryWrite(stream, string.Create(CultureInfo.InvariantCulture, $"#{generation}\n"));
            }

            return stream;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportWriteFailure(e);
            return null;
        }
    }

    private void TryWrite(FileStream journal, string lines)
    {
        try
        {
            journal.Write(Encoding.UTF8.GetBytes(lines));
            journal.Flush(flushToDisk: true);
            _writeFailureReported = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportWriteFailure(e);
        }
    }

    private bool WriteSnapshot(string text)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            AtomicFile.WriteAllText(FilePath, text);
            _writeFailureReported = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportWriteFailure(e);
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private void CountLine()
    {
        _pendingLines++;
        _linesQueued++;
    }

    private void ReportWriteFailure(Exception e)
    {
        // The events stay queued in memory and still go out; only a crash before then loses them.
        if (!_writeFailureReported)
        {
            _writeFailureReported = true;
            _report(LogLevel.Warning, $"Analytics: could not write the queue to '{FilePath}' ({e.Message}); queued events are kept in memory only until it works again.");
        }
    }

    private string SnapshotTextWith(long generation)
    {
        var text = new StringBuilder((int)Math.Min(_bytes + _events.Count + 160, int.MaxValue));
        text.Append(CultureInfo.InvariantCulture, $"{{\"version\":{FormatVersion},\"journal\":{generation},\"next_event_id\":{_state.NextEventId},\"session_id\":{_state.SessionId},\"last_event_time\":{_state.LastEventTime},\"events\":[");
        for (var i = 0; i < _events.Count; i++)
        {
            if (i > 0)
            {
                text.Append(',');
            }

            text.Append(_events[i].Json);
        }

        return text.Append("]}").ToString();
    }

    /// <returns>The number of the journal that goes with the snapshot.</returns>
    private long ParseSnapshot(string text)
    {
        using var document = JsonDocument.Parse(text);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("the file does not hold a JSON object");
        }

        if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out var v) || v != FormatVersion)
        {
            throw new InvalidDataException("the file is not of a queue format this client knows");
        }

        if (!root.TryGetProperty("events", out var events) || events.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException("the file has no list of events");
        }

        _state = new ClientState(Int64Of(root, "next_event_id", 1), Int64Of(root, "session_id", -1), Int64Of(root, "last_event_time", -1));
        var skipped = 0;
        foreach (var e in events.EnumerateArray())
        {
            if (ReadEvent(e) is { } queued)
            {
                Add(queued);
            }
            else
            {
                skipped++;
            }
        }

        if (skipped > 0)
        {
            _report(LogLevel.Warning, string.Create(CultureInfo.InvariantCulture, $"Analytics: {skipped} stored events in '{FilePath}' were incomplete and were dropped."));
        }

        return Int64Of(root, "journal", 0);
    }

    /// <returns>The lines applied.</returns>
    private int ReplayJournal(long generation)
    {
        string text;
        try
        {
            if (!File.Exists(JournalPath))
            {
                return 0;
            }

            text = ReadBounded(JournalPath);
        }
        catch (InvalidDataException e)
        {
            // Kept as it is beside the queue: the snapshot written next starts a journal of its own.
            var aside = $"{JournalPath}.damaged-{DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}";
            try
            {
                File.Move(JournalPath, aside, overwrite: false);
                _report(LogLevel.Warning, $"Analytics: the queue's journal '{JournalPath}' was not read ({e.Message}); it was moved to '{aside}'.");
            }
            catch (Exception moving) when (moving is IOException or UnauthorizedAccessException)
            {
                _report(LogLevel.Warning, $"Analytics: the queue's journal '{JournalPath}' was not read ({e.Message}) and could not be moved aside ({moving.Message}); the events it held since the last snapshot are lost.");
            }

            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _report(LogLevel.Warning, $"Analytics: the queue's journal '{JournalPath}' could not be read ({e.Message}); the events it held since the last snapshot are lost.");
            return 0;
        }

        // The last line is whole only with its line end: one cut short by a kill was never written.
        var lines = text.Split('\n');
        var whole = lines.Length - 1;
        if (whole < 1 || lines[0] != "#" + generation.ToString(CultureInfo.InvariantCulture))
        {
            // Empty, cut short in its first line, or from before the snapshot, which holds all it says.
            return 0;
        }

        var applied = 0;
        var damaged = 0;
        for (var i = 1; i < whole; i++)
        {
            if (Apply(lines[i]))
            {
                applied++;
            }
            else
            {
                damaged++;
            }
        }

        if (damaged > 0)
        {
            _report(LogLevel.Warning, string.Create(CultureInfo.InvariantCulture, $"Analytics: {damaged} lines of the queue's journal '{JournalPath}' could not be read and were skipped."));
        }

        return applied + damaged;
    }

    private bool Apply(string line)
    {
        if (line.Length < 2)
        {
            return false;
        }

        switch (line[0])
        {
            case '+':
                try
                {
                    using var document = JsonDocument.Parse(line.AsMemory(1));
                    if (ReadEvent(document.RootElement) is not { } queued)
                    {
                        return false;
                    }

                    if (!_ids.Contains(queued.InsertId))
                    {
                        Add(queued);
                    }

                    return true;
                }
                catch (JsonException)
                {
                    return false;
                }

            case '-':
                var id = line[1..];
                var index = _events.FindIndex(e => e.InsertId == id);
                if (index >= 0)
                {
                    Forget(_events[index]);
                    _events.RemoveAt(index);
                }

                return true;

            case '=':
                var parts = line[1..].Split(',');
                if (parts.Length == 3 && long.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var next)
                    && long.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var session)
                    && long.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var last))
                {
                    _state = new ClientState(next, session, last);
                    return true;
                }

                return false;

            default:
                return false;
        }
    }

    private static QueuedEvent? ReadEvent(JsonElement e) =>
        e.ValueKind == JsonValueKind.Object
        && Text(e, "insert_id") is { Length: > 0 } id
        && Text(e, "event_type") is { Length: > 0 }
        && Text(e, "device_id") is { } device
            ? new QueuedEvent(id, device, e.GetRawText())
            : null;

    // A member's text; null when it is missing, not a text, or not text at all (an escape of half a character).
    private static string? Text(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String)
        {
            return null;
        }

        try
        {
            return value.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private void Add(QueuedEvent queued)
    {
        if (_ids.Add(queued.InsertId))
        {
            queued.Sequence = ++_queuedSequence;
            _events.Add(queued);
            _bytes += queued.Utf8Bytes;
        }
    }

    // Out of the index and the byte count, with its line for the journal; the caller takes it out of the list.
    private void Forget(QueuedEvent e)
    {
        _ids.Remove(e.InsertId);
        _bytes -= e.Utf8Bytes;
        if (_loaded)
        {
            _pending.Append('-').Append(e.InsertId).Append('\n');
            CountLine();
        }
    }

    private void Clear()
    {
        _events.Clear();
        _ids.Clear();
        _bytes = 0;
        _state = ClientState.Fresh;
    }

    private static long Int64Of(JsonElement root, string name, long fallback) =>
        root.TryGetProperty(name, out var value) && value.TryGetInt64(out var n) ? n : fallback;

    private int TrimToCap()
    {
        var excess = Math.Max(0, _events.Count - _cap);
        var byCount = excess;
        var bytes = _bytes;
        for (var i = 0; i < excess; i++)
        {
            bytes -= _events[i].Utf8Bytes;
        }

        // The newest event always stays, whatever its size: the byte bound is for piles, not for one event.
        while (bytes > _byteCap && excess < _events.Count - 1)
        {
            bytes -= _events[excess].Utf8Bytes;
            excess++;
        }

        if (excess == 0)
        {
            return 0;
        }

        for (var i = 0; i < excess; i++)
        {
            Forget(_events[i]);
        }

        _events.RemoveRange(0, excess);
        _trimmedForBytes = excess > byCount;
        return excess;
    }

    private void ReportCapDrop(int dropped)
    {
        var before = _droppedForCap;
        _droppedForCap += dropped;

        // Offline for long, this happens on every event; the first drop and every hundredth say so.
        if (before == 0 || before / 100 != _droppedForCap / 100)
        {
            var bound = _trimmedForBytes
                ? string.Create(CultureInfo.InvariantCulture, $"{_byteCap / 1024} KB of events")
                : string.Create(CultureInfo.InvariantCulture, $"{_cap} events");
            _report(LogLevel.Warning, string.Create(
                CultureInfo.InvariantCulture,
                $"Analytics: the queue holds at most {bound}; dropped the {dropped} oldest ({_droppedForCap} dropped so far in this run)."));
        }
    }

    // The queue keeps at most a few megabytes of events; a file far larger was not written by it, and
    // reading it whole could take more memory than there is or a text can hold.
    private const long MaxFileBytes = 64L << 20;

    private static string ReadBounded(string path)
    {
        var length = new FileInfo(path).Length;
        return length > MaxFileBytes
            ? throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"it is {length >> 20} MB, far larger than the queue ever grows"))
            : File.ReadAllText(path, Encoding.UTF8);
    }

    private void SetAsideDamaged(string problem)
    {
        problem = LogText.Inline(problem, 200);
        var aside = $"{FilePath}.damaged-{DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}";
        try
        {
            File.Move(FilePath, aside, overwrite: false);
            _report(LogLevel.Warning, $"Analytics: the stored queue '{FilePath}' is damaged ({problem}); it was moved to '{aside}' and the queue starts empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Writing the new queue replaces it anyway; say what was lost.
            _report(LogLevel.Warning, $"Analytics: the stored queue '{FilePath}' is damaged ({problem}) and could not be moved aside ({e.Message}); it will be replaced.");
        }
    }
}
