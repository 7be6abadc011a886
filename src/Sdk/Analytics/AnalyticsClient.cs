using System.Globalization;
using System.Text.Json;
using Tether.Engine;

namespace Tether.Sdk.Analytics;

/// <summary>
/// Our client of the analytics service's batch upload API. Logging an event only queues it: the
/// queue is written to disk before anything is sent, and a background task uploads it in batches,
/// one request at a time, retrying with the insert id each event got when it was queued, so a
/// retry is never counted twice. Whatever is not delivered by quit, or when the process dies, goes
/// out with the next run. Called from the main thread; it never waits there for the network.
/// </summary>
public sealed class AnalyticsClient : IDisposable
{
    /// <summary>Preference key of the device id, generated once and kept.</summary>
    public const string DeviceIdKey = "analytics_device_id";

    // An event more than this after the previous one starts a new session. The client is not told
    // when the game goes to the background, so a quiet stretch in the foreground ends a session too.
    private static readonly TimeSpan SessionTimeout = TimeSpan.FromMinutes(5);

    // Ids the service refuses as placeholders.
    private static readonly HashSet<string> RejectedDeviceIds = new(StringComparer.OrdinalIgnoreCase)
    {
        "null", "none", "unknown", "0", "-1", "00000000-0000-0000-0000-000000000000",
    };

    private readonly Lock _gate = new();

    // Read by the upload task without the gate (it may hold the queue's lock while it reports), so
    // it is replaced whole, never changed in place.
    private volatile string[] _keysSeen = [];
    private AnalyticsSettings _settings = new();
    private string? _dataFolder;
    private EventQueue? _queue;
    private Uploader? _uploader;
    private EngineRuntime? _runtime;
    private int _mainThreadId;
    private volatile bool _logDirect;
    private volatile bool _ownLogging = true;
    private bool? _automaticSessionEvents;
    private ClientState _state = ClientState.Fresh;
    private string? _deviceId;

    // A new run starts as a new process would: stored events stay, the live session goes.
    static AnalyticsClient() => EngineRuntime.RegisterReset(static () => Instance.Restart());

    /// <summary>The shared client the game uses.</summary>
    public static AnalyticsClient Instance { get; } = new();

    public AnalyticsSettings Settings
    {
        get
        {
            lock (_gate)
            {
                return _settings;
            }
        }
    }

    /// <summary>True between a successful <see cref="Initialize"/> and <see cref="Shutdown"/>.</summary>
    public bool IsActive
    {
        get
        {
            lock (_gate)
            {
                return _uploader is not null;
            }
        }
    }

    /// <summary>The device id events carry; null until initialised.</summary>
    public string? DeviceId => _deviceId;

    /// <summary>Start of the current session in ms since the epoch; -1 before the first event.</summary>
    public long SessionId => _state.SessionId;

    /// <summary>Events stored and not yet delivered.</summary>
    public int QueuedEventCount => _queue?.Count ?? 0;

    /// <summary>
    /// Sets how the client works and where it keeps its queue (the run's persistent data folder when
    /// null). Meant for program start; a client already running is stopped first, as at a restart.
    /// </summary>
    public void Configure(AnalyticsSettings settings, string? dataFolder)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        Stop();
        lock (_gate)
        {
            _settings = settings;
            _dataFolder = string.IsNullOrEmpty(dataFolder) ? null : Path.GetFullPath(dataFolder);
        }
    }

    /// <summary>
    /// Starts the client: device id, stored queue, uploads. Without a key, or when the player opted
    /// out, it stays inactive and every other call does nothing. Main thread only (it reads the
    /// preference store). A second call keeps the running client and only takes a changed key.
    /// </summary>
    public void Initialize(string apiKey)
    {
        lock (_gate)
        {
            if (_uploader is not null)
            {
                if (!string.IsNullOrWhiteSpace(apiKey))
                {
                    Remember(apiKey.Trim());
                    _uploader.ApiKey = apiKey.Trim();
                }

                return;
            }

            if (_settings.OptOut)
            {
                Log.Info("Analytics: the player opted out; nothing is stored or sent.");
                return;
            }

            if (string.IsNullOrWhiteSpace(apiKey))
            {
                Log.Info("Analytics: no API key is configured; analytics stays off.");
                return;
            }

            var key = apiKey.Trim();
            Remember(key);
            _runtime = EngineRuntime.Current;
            _mainThreadId = Environment.CurrentManagedThreadId;
            _logDirect = false;
            _deviceId = LoadDeviceId();
            var queue = new EventQueue(Path.Combine(_dataFolder ?? App.PersistentDataPath, EventQueue.FileName), _settings.MaxQueuedEvents, Report, _settings.MaxQueuedBytes);

            // Before anything new is queued: writing first would replace what the last run left.
            queue.Load();
            _state = queue.State;
            _queue = queue;
            _uploader = new Uploader(_settings, key, queue, Report, () => _ownLogging);
            _uploader.Start();
            Report(LogLevel.Info, Invariant($"Analytics: started with {queue.Count} stored events waiting."));
        }
    }

    /// <summary>Whether the client writes its informational lines to the log. Warnings and errors always go.</summary>
    public void SetOwnLogging(bool enabled) => _ownLogging = enabled;

    public void EnableAutomaticSessionEvents(bool enabled)
    {
        lock (_gate)
        {
            _automaticSessionEvents = enabled;
        }
    }

    /// <summary>The service keeps the first value it gets for the property.</summary>
    public void SetOnce(string name, int value) => Identify("$setOnce", name, json => json.WriteNumberValue(value));

    /// <summary>The service adds the value to the stored property.</summary>
    public void Add(string name, int value) => Identify("$add", name, json => json.WriteNumberValue(value));

    public void Set(string name, bool value) => Identify("$set", name, json => json.WriteBooleanValue(value));

    public void Set(string name, float value)
    {
        if (!IsActive)
        {
            return;
        }

        if (!float.IsFinite(value))
        {
            Report(LogLevel.Warning, $"Analytics: user property '{name}' was not set: {value.ToString(CultureInfo.InvariantCulture)} has no JSON form.");
            return;
        }

        Identify("$set", name, json => json.WriteNumberValue(value));
    }

    public void Set(string name, int value) => Identify("$set", name, json => json.WriteNumberValue(value));

    public void Set(string name, long value) => Identify("$set", name, json => json.WriteNumberValue(value));

    public void Set(string name, string value)
    {
        if (value is null)
        {
            return;
        }

        Identify("$set", name, json => json.WriteStringValue(EventJson.Cap(value)));
    }

    /// <summary>Queues an event; <paramref name="properties"/> are read now, so the caller may reuse the map.</summary>
    public void LogEvent(string type, IDictionary<string, object>? properties)
    {
        if (!IsActive)
        {
            return;
        }

        if (string.IsNullOrWhiteSpace(type))
        {
            // The service refuses a whole batch for one such event.
            Report(LogLevel.Warning, "Analytics: an event without a type was dropped.");
            return;
        }

        Enqueue(type, properties is null ? null : json => EventJson.Properties(json, properties), null, inSession: true);
    }

    /// <summary>Queues a purchase as the service's revenue event.</summary>
    public void LogRevenue(string productId, int quantity, double price, string receipt, string receiptSig)
    {
        if (!IsActive)
        {
            return;
        }

        if (quantity <= 0 || !double.IsFinite(price))
        {
            Report(LogLevel.Warning, Invariant($"Analytics: revenue of '{productId}' was dropped: quantity {quantity} and price {price} are not both valid."));
            return;
        }

        Enqueue(
            "revenue_amount",
            json =>
            {
                WriteIfPresent(json, "$productId", productId);
                json.WriteNumber("$quantity", quantity);
                json.WriteNumber("$price", price);
                WriteIfPresent(json, "$receipt", receipt);
                WriteIfPresent(json, "$receiptSig", receiptSig);
            },
            null,
            inSession: true);
    }

    /// <summary>Sends what is queued now rather than at the next interval; returns at once.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            _uploader?.Wake();
        }
    }

    /// <summary>
    /// The last upload at quit: what is queued gets one more try, for at most <paramref name="bound"/>,
    /// and whatever does not make it stays stored for the next run. The client is inactive afterwards.
    /// </summary>
    public void Shutdown(TimeSpan bound)
    {
        Uploader? uploader;
        EventQueue? queue;
        lock (_gate)
        {
            (uploader, queue) = (_uploader, _queue);
            Deactivate();
        }

        if (uploader is null)
        {
            return;
        }

        // The main thread is about to wait here, and after quit no frame will carry a posted line.
        _logDirect = true;
        uploader.Finish(bound > TimeSpan.Zero ? bound : TimeSpan.Zero);
        uploader.Dispose();
        queue?.Dispose();
    }

    /// <summary>Stops at once without a last upload, as a killed process would; the queue stays stored.</summary>
    public void Dispose() => Stop();

    private void Restart()
    {
        Stop();
        _ownLogging = true;
        lock (_gate)
        {
            _automaticSessionEvents = null;
        }
    }

    private void Stop()
    {
        Uploader? uploader;
        EventQueue? queue;
        lock (_gate)
        {
            (uploader, queue) = (_uploader, _queue);
            Deactivate();
        }

        uploader?.Dispose();
        queue?.Dispose();
    }

    private void Deactivate()
    {
        _uploader = null;
        _queue = null;
        _runtime = null;
        _state = ClientState.Fresh;
        _deviceId = null;
    }

    private void Identify(string operation, string name, Action<Utf8JsonWriter> value)
    {
        if (!IsActive)
        {
            return;
        }

        if (string.IsNullOrEmpty(name))
        {
            Report(LogLevel.Warning, "Analytics: a user property without a name was not sent.");
            return;
        }

        Enqueue(
            "$identify",
            null,
            json =>
            {
                json.WritePropertyName(operation);
                json.WriteStartObject();
                json.WritePropertyName(EventJson.Cap(name));
                value(json);
                json.WriteEndObject();
            },
            inSession: false);
    }

    /// <summary>
    /// Builds the event (and the session events it brings about) with their ids and writes them to
    /// the queue. User-property changes carry the live session but neither start nor extend one.
    /// </summary>
    private void Enqueue(string type, Action<Utf8JsonWriter>? eventProperties, Action<Utf8JsonWriter>? userProperties, bool inSession)
    {
        lock (_gate)
        {
            if (_queue is not { } queue || _uploader is not { } uploader || _deviceId is not { } deviceId)
            {
                return;
            }

            var now = _settings.Clock.GetUtcNow().ToUnixTimeMilliseconds();
            var state = _state;
            var nextId = state.NextEventId;
            var appVersion = _settings.AppVersion ?? EventJson.ProgramVersion;
            var automatic = _automaticSessionEvents ?? _settings.AutomaticSessionEvents;
            var expired = state.SessionId < 0 || now - state.LastEventTime > (long)SessionTimeout.TotalMilliseconds;
            var events = new List<QueuedEvent>(3);

            QueuedEvent Build(string eventType, long time, long session, Action<Utf8JsonWriter>? props, Action<Utf8JsonWriter>? user)
            {
                var insertId = Guid.NewGuid().ToString();
                return new QueuedEvent(insertId, deviceId, EventJson.Event(eventType, deviceId, time, session, insertId, nextId++, appVersion, props, user));
            }

            long session;
            if (!inSession)
            {
                session = expired ? -1 : state.SessionId;
                events.Add(Build(type, now, session, eventProperties, userProperties));
                _state = state with { NextEventId = nextId };
            }
            else
            {
                session = state.SessionId;
                if (expired)
                {
                    // The end goes out when the next session starts, dated at the last event of the old one.
                    if (state.SessionId >= 0 && automatic)
                    {
                        events.Add(Build("session_end", state.LastEventTime, state.SessionId, null, null));
                    }

                    session = now;
                    if (automatic)
                    {
                        events.Add(Build("session_start", now, session, null, null));
                    }
                }

                events.Add(Build(type, now, session, eventProperties, userProperties));
                _state = new ClientState(nextId, session, now);
            }

            queue.Append(events, _state);
            if (queue.Count >= _settings.FlushQueueSize)
            {
                uploader.Wake();
            }
        }
    }

    private string LoadDeviceId()
    {
        var stored = Prefs.GetString(DeviceIdKey);
        if (stored is { Length: >= 5 } && !RejectedDeviceIds.Contains(stored))
        {
            return stored;
        }

        var id = Guid.NewGuid().ToString() + "R";
        Prefs.SetString(DeviceIdKey, id);
        Prefs.Save();
        return id;
    }

    private void Remember(string key)
    {
        if (!_keysSeen.Contains(key))
        {
            _keysSeen = [.. _keysSeen, key];
        }
    }

    /// <summary>
    /// Every line the client logs goes through here: without the key, informational lines only
    /// while own logging is on, and lines from the upload task handed to the main thread, where the
    /// game's log lives.
    /// </summary>
    private void Report(LogLevel level, string message)
    {
        if (level == LogLevel.Info && !_ownLogging)
        {
            return;
        }

        foreach (var key in _keysSeen)
        {
            message = message.Replace(key, "[api key]", StringComparison.Ordinal);
        }

        var runtime = _runtime;
        if (!_logDirect && runtime is not null && Environment.CurrentManagedThreadId != _mainThreadId)
        {
            runtime.Post(() => Write(level, message));
            return;
        }

        Write(level, message);
    }

    private static void Write(LogLevel level, string message)
    {
        switch (level)
        {
            case LogLevel.Info:
                Log.Info(message);
                break;
            case LogLevel.Warning:
                Log.Warning(message);
                break;
            default:
                Log.Error(message);
                break;
        }
    }

    private static void WriteIfPresent(Utf8JsonWriter json, string name, string? value)
    {
        if (value is not null)
        {
            json.WriteString(name, EventJson.Cap(value));
        }
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
