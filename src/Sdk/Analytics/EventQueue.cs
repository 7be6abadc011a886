using System.Globalization;
using System.Text;
using System.Text.Json;
using Tether.Engine;
using Tether.Engine.Storage;

namespace Tether.Sdk.Analytics;

/// <summary>
/// The events waiting for upload, oldest first, and the file that keeps them across runs and
/// crashes. Every change is written through before the call returns, so an event the queue holds
/// is on disk before any upload can take it. Safe from any thread.
/// </summary>
internal sealed class EventQueue
{
    public const string FileName = "analytics-queue.json";
    private const int FormatVersion = 1;

    private readonly Lock _gate = new();
    private readonly List<QueuedEvent> _events = [];
    private readonly int _cap;
    private readonly Action<LogLevel, string> _report;
    private ClientState _state = ClientState.Fresh;
    private long _droppedForCap;
    private bool _writeFailureReported;

    public EventQueue(string path, int cap, Action<LogLevel, string> report)
    {
        FilePath = Path.GetFullPath(path);
        _cap = cap;
        _report = report;
    }

    public string FilePath { get; }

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
    /// Reads what an earlier run left. A file that cannot be read is moved aside with a warning and
    /// the queue starts empty: a bad file must never stop new events from going out.
    /// </summary>
    public void Load()
    {
        lock (_gate)
        {
            AtomicFile.RemoveStaleTemporaries(FilePath);
            if (!File.Exists(FilePath))
            {
                return;
            }

            try
            {
                Parse(File.ReadAllText(FilePath, Encoding.UTF8));
            }
            catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
            {
                // The next write would replace the file, so whatever is wrong with it, it goes aside now.
                _events.Clear();
                _state = ClientState.Fresh;
                SetAside(e.Message);
                return;
            }

            var dropped = TrimToCap();
            if (dropped > 0)
            {
                ReportCapDrop(dropped);
                Write();
            }
        }
    }

    /// <summary>Adds events (already in order) with the counters they advanced, and writes both through.</summary>
    public void Append(IReadOnlyList<QueuedEvent> events, ClientState state)
    {
        lock (_gate)
        {
            _events.AddRange(events);
            _state = state;
            var dropped = TrimToCap();
            if (dropped > 0)
            {
                ReportCapDrop(dropped);
            }

            Write();
        }
    }

    /// <summary>The oldest events, at most <paramref name="maxCount"/> and about <paramref name="maxBytes"/> (always at least one).</summary>
    public List<QueuedEvent> Peek(int maxCount, int maxBytes)
    {
        lock (_gate)
        {
            var batch = new List<QueuedEvent>(Math.Min(maxCount, _events.Count));
            var bytes = 0;
            foreach (var e in _events)
            {
                if (batch.Count == maxCount || (batch.Count > 0 && bytes + e.Utf8Bytes > maxBytes))
                {
                    break;
                }

                batch.Add(e);
                bytes += e.Utf8Bytes + 1;
            }

            return batch;
        }
    }

    /// <summary>Removes these events (those still queued) and writes the rest through.</summary>
    public void Remove(IEnumerable<QueuedEvent> events)
    {
        lock (_gate)
        {
            var gone = events.ToHashSet();
            if (_events.RemoveAll(gone.Contains) > 0)
            {
                Write();
            }
        }
    }

    private void Parse(string text)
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
            if (e.ValueKind == JsonValueKind.Object
                && e.TryGetProperty("insert_id", out var insertId) && insertId.ValueKind == JsonValueKind.String && insertId.GetString() is { Length: > 0 } id
                && e.TryGetProperty("event_type", out var type) && type.ValueKind == JsonValueKind.String && type.GetString() is { Length: > 0 }
                && e.TryGetProperty("device_id", out var device) && device.ValueKind == JsonValueKind.String)
            {
                _events.Add(new QueuedEvent(id, device.GetString()!, e.GetRawText()));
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
    }

    private static long Int64Of(JsonElement root, string name, long fallback) =>
        root.TryGetProperty(name, out var value) && value.TryGetInt64(out var n) ? n : fallback;

    private int TrimToCap()
    {
        var excess = _events.Count - _cap;
        if (excess <= 0)
        {
            return 0;
        }

        _events.RemoveRange(0, excess);
        return excess;
    }

    private void ReportCapDrop(int dropped)
    {
        var before = _droppedForCap;
        _droppedForCap += dropped;

        // Offline for long, this happens on every event; the first drop and every hundredth say so.
        if (before == 0 || before / 100 != _droppedForCap / 100)
        {
            _report(LogLevel.Warning, string.Create(
                CultureInfo.InvariantCulture,
                $"Analytics: the queue holds at most {_cap} events; dropped the {dropped} oldest ({_droppedForCap} dropped so far in this run)."));
        }
    }

    private void Write()
    {
        var text = new StringBuilder(_events.Sum(static e => e.Json.Length + 1) + 128);
        text.Append(CultureInfo.InvariantCulture, $"{{\"version\":{FormatVersion},\"next_event_id\":{_state.NextEventId},\"session_id\":{_state.SessionId},\"last_event_time\":{_state.LastEventTime},\"events\":[");
        for (var i = 0; i < _events.Count; i++)
        {
            if (i > 0)
            {
                text.Append(',');
            }

            text.Append(_events[i].Json);
        }

        text.Append("]}");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            AtomicFile.WriteAllText(FilePath, text.ToString());
            _writeFailureReported = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The events stay queued in memory and still go out; only a crash before then loses them.
            if (!_writeFailureReported)
            {
                _writeFailureReported = true;
                _report(LogLevel.Warning, $"Analytics: could not write the queue to '{FilePath}' ({e.Message}); queued events are kept in memory only until it works again.");
            }
        }
    }

    private void SetAside(string problem)
    {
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
