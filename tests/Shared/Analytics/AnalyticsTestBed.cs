using System.Diagnostics;
using System.Text.Json;
using Tether.Engine;
using Tether.Engine.Storage;
using Tether.Sdk.Analytics;

namespace Tether.Testing;

/// <summary>
/// A game run, a data folder of its own and a fake service, for tests of the analytics client. Waits
/// step the run's frames, since the client hands its log lines to the main thread.
/// </summary>
internal sealed class AnalyticsTestBed : IDisposable
{
    public const string Key = "0123456789abcdef0123456789abcdef";

    private readonly List<AnalyticsClient> _clients = [];

    public AnalyticsTestBed(FakeAnalyticsService service, bool isEditor = false, IPreferenceStore? store = null)
    {
        Service = service;
        Run = new GameRun(store, isEditor: isEditor);
    }

    public FakeAnalyticsService Service { get; }

    public GameRun Run { get; }

    public string Folder { get; } = Directory.CreateTempSubdirectory("tether-analytics-").FullName;

    public string QueueFile => Path.Combine(Folder, "analytics-queue.json");

    /// <summary>Settings for tests: this bed's service, no interval flushes, waits of milliseconds.</summary>
    public AnalyticsSettings Settings => new()
    {
        ApiKey = Key,
        Endpoint = Service.Address,
        FlushInterval = TimeSpan.FromHours(1),
        FlushQueueSize = 100,
        Backoff = [TimeSpan.FromMilliseconds(5), TimeSpan.FromMilliseconds(10)],
        ThrottleWait = TimeSpan.FromMilliseconds(10),
        RequestTimeout = TimeSpan.FromSeconds(5),
    };

    /// <summary>A client of its own (not the shared one), configured and started.</summary>
    public AnalyticsClient StartClient(AnalyticsSettings? settings = null)
    {
        var client = new AnalyticsClient();
        _clients.Add(client);
        settings ??= Settings;
        client.Configure(settings, Folder);
        client.Initialize(settings.ApiKey ?? string.Empty);
        return client;
    }

    /// <summary>The queue's journal beside the queue file.</summary>
    public string JournalFile => QueueFile + ".journal";

    /// <summary>Whether the queue left anything on disk.</summary>
    public bool AnythingStored => File.Exists(QueueFile) || File.Exists(JournalFile);

    /// <summary>The insert ids now stored in the queue file and its journal.</summary>
    public List<string> StoredInsertIds() => [.. StoredEvents().Select(static e => e.GetProperty("insert_id").GetString()!)];

    /// <summary>The events now stored in the queue file and its journal, in order.</summary>
    public List<JsonElement> StoredEvents() =>
        [.. EventQueue.ReadStored(QueueFile).Select(static json => JsonDocument.Parse(json).RootElement.Clone())];

    public void WaitUntil(Func<bool> condition, string what, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException($"Waited {seconds} s for {what}.");
            }

            Run.Frames();
            Thread.Sleep(2);
        }

        // Lines the upload task posted come out on the next frames.
        Run.Frames(2);
    }

    /// <summary>Steps frames for a while, for checks that nothing happens.</summary>
    public void Idle(int milliseconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < milliseconds)
        {
            Run.Frames();
            Thread.Sleep(5);
        }
    }

    public IEnumerable<string> Lines(LogLevel level) => Run.LogSink.Messages(level);

    public IEnumerable<string> AllLines => Run.LogSink.Entries.Select(static e => e.Message);

    public void Dispose()
    {
        foreach (var client in _clients)
        {
            client.Dispose();
        }

        // The shared client is process-wide: leave it as a fresh process would find it.
        AnalyticsClient.Instance.Configure(new AnalyticsSettings(), null);
        Run.Dispose();
        Service.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
