using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Tether.Engine;

namespace Tether.Sdk.Analytics;

/// <summary>
/// The one background task that sends queued events: in batches, one request at a time, on the
/// flush interval or as soon as a batch is full, and once more at quit. Batches leave the queue
/// only when the service's answer says they are done with.
/// </summary>
internal sealed class Uploader : IDisposable
{
    // The service refuses requests over 1 MB; the margin leaves room for the key and the envelope.
    private const int MaxBatchBytes = 900 * 1024;

    // The service's own refusal of a single event, naming nothing, is retried this often before the
    // event is given up: a few tries tell a passing fault of the service from an event it never takes.
    private const int MaxUnlistedRejections = 3;

    // A refusal that is not the service's own (a proxy's, a firewall's) is tried this often for the same
    // batch before the batch is halved to find the event it refuses: one refusal may be a passing one.
    private const int ForeignRefusalsBeforeNarrowing = 2;

    private const int MaxReplyChars = 64 * 1024;
    private const int MaxLoggedReplyChars = 300;

    // How long a drain waits for the queue's writer to take what was queued to disk.
    private static readonly TimeSpan DurableWait = TimeSpan.FromSeconds(1);

    // How long a stop waits for the task to notice, once its request has been cancelled.
    private static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(1);

    private readonly AnalyticsSettings _settings;
    private readonly EventQueue _queue;
    private readonly Action<LogLevel, string> _report;
    private readonly Func<bool> _verbose;
    private readonly HttpClient _http;
    private readonly CancellationTokenSource _stop = new();
    private readonly CancellationTokenSource _final = new();
    private readonly CancellationTokenSource _waits;
    private readonly SemaphoreSlim _wake = new(0);
    private volatile string _apiKey;
    private Task? _worker;
    private int _failuresInRow;
    private bool _refused;

    public Uploader(AnalyticsSettings settings, string apiKey, EventQueue queue, Action<LogLevel, string> report, Func<bool> verbose)
    {
        _settings = settings;
        _apiKey = apiKey;
        _queue = queue;
        _report = report;
        _verbose = verbose;
        _waits = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token, _final.Token);
        // Never follow a redirect: the request body holds the key and the events, and a followed
        // redirect (a captive portal's, say) turns into a GET whose 200 says nothing about them.
        _http = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2), AllowAutoRedirect = false })
        {
            // Each request gets its own deadline (RequestTimeout), which a stop can cut short.
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    public string ApiKey
    {
        set => _apiKey = value;
    }

    public void Start()
    {
        // Counted here, not on the task: by the time it runs, the game may have queued new events.
        var leftovers = _queue.Count > 0;
        _worker = Task.Run(() => RunAsync(leftovers));
    }

    /// <summary>Asks for a drain now rather than at the next interval.</summary>
    public void Wake()
    {
        if (_wake.CurrentCount == 0)
        {
            _wake.Release();
        }
    }

    /// <summary>
    /// One last drain, without waits between attempts, given <paramref name="bound"/> to finish;
    /// then whatever is still running is cut off. Unsent events stay stored.
    /// </summary>
    public void Finish(TimeSpan bound)
    {
        _final.Cancel();
        if (_worker is { } worker && !worker.Wait(bound))
        {
            _stop.Cancel();
            worker.Wait(StopGrace);
        }
    }

    /// <summary>Stops at once, as a killed process would: nothing more is sent, nothing is lost from storage.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        _worker?.Wait(StopGrace);
        _http.Dispose();
        _waits.Dispose();
        _wake.Dispose();
    }

    /// <param name="leftovers">Events an earlier run left, which go out straight away.</param>
    private async Task RunAsync(bool leftovers)
    {
        var due = leftovers;
        var nextTimed = Stopwatch.GetTimestamp() + (long)(_settings.FlushInterval.TotalSeconds * Stopwatch.Frequency);
        try
        {
            while (true)
            {
                _stop.Token.ThrowIfCancellationRequested();
                if (_final.IsCancellationRequested)
                {
                    await DrainAsync(final: true).ConfigureAwait(false);
                    return;
                }

                if (!due)
                {
                    var left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), nextTimed);
                    if (await WaitForWakeAsync(left).ConfigureAwait(false) is null)
                    {
                        continue;
                    }

                    // Woken (a full batch, a flush) or the interval is up: either way, send what there is.
                    due = _queue.Count > 0;
                }

                if (due)
                {
                    await DrainAsync(final: false).ConfigureAwait(false);
                    due = false;
                }

                nextTimed = Stopwatch.GetTimestamp() + (long)(_settings.FlushInterval.TotalSeconds * Stopwatch.Frequency);
            }
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            _report(LogLevel.Error, $"Analytics: uploads stopped after an unexpected error ({e.GetType().Name}: {e.Message}); queued events stay stored for the next run.");
        }
    }

    /// <summary>True when woken, false when the interval ran out, null when the last drain was asked for.</summary>
    private async Task<bool?> WaitForWakeAsync(TimeSpan left)
    {
        try
        {
            var woken = await _wake.WaitAsync(left > TimeSpan.Zero ? left : TimeSpan.Zero, _waits.Token).ConfigureAwait(false);
            while (_wake.CurrentCount > 0)
            {
                _wake.Wait(0);
            }

            return woken;
        }
        catch (OperationCanceledException) when (!_stop.IsCancellationRequested)
        {
            return null;
        }
    }

    /// <summary>Waits before the next attempt; false when the last drain was asked for meanwhile.</summary>
    private async Task<bool> PauseAsync(TimeSpan delay)
    {
        try
        {
            await Task.Delay(delay, _waits.Token).ConfigureAwait(false);
            return true;
        }
        catch (OperationCanceledException) when (!_stop.IsCancellationRequested)
        {
            return false;
        }
    }

    private async Task DrainAsync(bool final)
    {
        // What was queued up to now goes in this drain: the queue's writer takes it to disk first.
        _queue.WaitUntilDurable(DurableWait);
        var limit = _settings.FlushQueueSize;
        var unlisted = 0;
        var narrowing = false;
        var (refusedBatch, refusals) = (string.Empty, 0);
        while (!_refused)
        {
            var batch = _queue.Peek(limit, MaxBatchBytes);
            if (batch.Count == 0)
            {
                return;
            }

            var (status, reply, location, failure) = await PostAsync(batch).ConfigureAwait(false);
            if (failure is not null)
            {
                var delay = NextBackoff();
                _report(LogLevel.Warning, Invariant($"Analytics: upload of {batch.Count} events failed ({failure}); {Later(final, delay)}."));
                if (final || !await PauseAsync(delay).ConfigureAwait(false))
                {
                    return;
                }

                continue;
            }

            var answer = UploadReply.Of(status, reply, batch.Count);
            var heard = Invariant($"Analytics: the service answered {status} to an upload of {batch.Count} events{Redirect(status, location)}{Quote(reply)}");
            var foreign = status is >= 400 and < 500 and not 429 && !answer.FromService;
            if (foreign && !(status == 413 && batch.Count > 1))
            {
                var which = batch[0].InsertId + "/" + batch.Count.ToString(CultureInfo.InvariantCulture);
                refusals = which == refusedBatch ? refusals + 1 : 1;
                refusedBatch = which;
                if (refusals >= ForeignRefusalsBeforeNarrowing && !final)
                {
                    if (batch.Count > 1)
                    {
                        // Something in between refuses these events again: halve until the one it refuses stands alone.
                        limit = (batch.Count + 1) / 2;
                        narrowing = true;
                        _report(LogLevel.Warning, heard + Invariant($"; refused {refusals} times and not the service's own error reply, so resending in batches of {limit} to find the event it refuses."));
                        continue;
                    }

                    if (await SetAsideIfAloneRefusedAsync(batch[0], status, heard).ConfigureAwait(false))
                    {
                        limit = _settings.FlushQueueSize;
                        narrowing = false;
                        refusedBatch = string.Empty;
                        continue;
                    }
                }
            }

            switch (answer.Reaction)
            {
                case UploadReaction.Accepted:
                    _queue.Remove(batch);
                    _failuresInRow = 0;
                    unlisted = 0;
                    if (narrowing && batch.Count == 1)
                    {
                        // The event at the front went through alone: whatever was refused was not about it.
                        limit = _settings.FlushQueueSize;
                        narrowing = false;
                    }
                    if (_verbose())
                    {
                        _report(LogLevel.Info, Invariant($"Analytics: sent {batch.Count} events."));
                    }

                    if (status != 200)
                    {
                        _report(LogLevel.Warning, heard + "; taken as delivered.");
                    }

                    break;

                case UploadReaction.DropListed:
                    _queue.Remove(answer.DropIndices.Order().Select(i => batch[i]).ToList());
                    _report(LogLevel.Warning, heard + Invariant($"; dropped the {answer.DropIndices.Count} events it named, resending the rest."));
                    break;

                case UploadReaction.Refused:
                    _queue.Remove(batch);
                    _refused = true;
                    _report(LogLevel.Error, heard + "; dropped the batch and stopped uploading for this run (check the analytics key and endpoint).");
                    return;

                case UploadReaction.RefusedUnlisted when batch.Count > 1:
                    // One bad event must not take the good ones with it: halve until it stands alone.
                    limit = (batch.Count + 1) / 2;
                    _report(LogLevel.Warning, heard + Invariant($"; it names no event, so resending in batches of {limit} to find the ones it refuses."));
                    break;

                case UploadReaction.RefusedUnlisted:
                    if (++unlisted > MaxUnlistedRejections)
                    {
                        _queue.Remove(batch);
                        unlisted = 0;
                        _report(LogLevel.Error, heard + Invariant($"; the event {Describe(batch[0])} was refused {MaxUnlistedRejections + 1} times on its own and was dropped."));
                        break;
                    }

                    var wait = NextBackoff();
                    _report(LogLevel.Warning, heard + Invariant($"; it refuses the event {Describe(batch[0])}, ") + Later(final, wait) + ".");
                    if (final || !await PauseAsync(wait).ConfigureAwait(false))
                    {
                        return;
                    }

                    break;

                case UploadReaction.TooLarge when batch.Count == 1 && answer.FromService:
                    _queue.Remove(batch);
                    _report(LogLevel.Error, heard + Invariant($"; a single event of {batch[0].Utf8Bytes} bytes is too large for the service and was dropped."));
                    break;

                case UploadReaction.TooLarge when batch.Count > 1:
                    // Any 413 splits, the service's or a proxy's with a smaller limit: smaller batches lose nothing.
                    limit = (batch.Count + 1) / 2;
                    _report(LogLevel.Warning, heard + Invariant($"; resending in batches of {limit}."));
                    break;

                case UploadReaction.Throttled:
                    var overQuota = batch.Where(e => answer.QuotaDevices.Contains(e.DeviceId)).ToList();
                    _queue.Remove(overQuota);
                    _report(LogLevel.Warning, heard + (overQuota.Count > 0 ? Invariant($"; dropped {overQuota.Count} events of devices past their daily quota") : string.Empty)
                        + "; " + Later(final, _settings.ThrottleWait) + ".");
                    if (final || !await PauseAsync(_settings.ThrottleWait).ConfigureAwait(false))
                    {
                        return;
                    }

                    break;

                default:
                    var backoff = NextBackoff();
                    var kept = status is >= 400 and < 500 && !answer.FromService ? "; not the service's own error reply, so every event is kept" : string.Empty;
                    _report(LogLevel.Warning, heard + kept + "; " + Later(final, backoff) + ".");
                    if (final || !await PauseAsync(backoff).ConfigureAwait(false))
                    {
                        return;
                    }

                    break;
            }
        }
    }

    /// <summary>
    /// The event at the front, alone, is refused again and again by something other than the service.
    /// When the next event goes through and this one, sent once more, is still refused, it is the event
    /// that is refused, not the way: it is kept aside in the dead-letter file, never to be sent again, and
    /// the rest go on. When nothing goes through (a captive portal refusing everything), every event is kept.
    /// </summary>
    /// <returns>True when the event was set aside.</returns>
    private async Task<bool> SetAsideIfAloneRefusedAsync(QueuedEvent refused, int status, string heard)
    {
        var next = _queue.Peek(1, MaxBatchBytes, skip: 1);
        if (next.Count == 0 || !await AcceptedAsync(next).ConfigureAwait(false))
        {
            return false;
        }

        _queue.Remove(next);
        if (await AcceptedAsync([refused]).ConfigureAwait(false))
        {
            _queue.Remove([refused]);
            return true;
        }

        var where = _queue.SetAside(refused, status);
        _report(LogLevel.Error, heard + Invariant($"; the event {Describe(refused)} is refused on its own while the events after it go through, so it was kept aside in '{where}' and will not be sent again."));
        return true;
    }

    private async Task<bool> AcceptedAsync(List<QueuedEvent> batch)
    {
        var (status, reply, _, failure) = await PostAsync(batch).ConfigureAwait(false);
        return failure is null && UploadReply.Of(status, reply, batch.Count).Reaction == UploadReaction.Accepted;
    }

    private async Task<(int Status, string Reply, Uri? Location, string? Failure)> PostAsync(List<QueuedEvent> batch)
    {
        var body = EventJson.Request(_apiKey, batch, _settings.Clock.GetUtcNow());
        using var request = new HttpRequestMessage(HttpMethod.Post, _settings.Endpoint) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        deadline.CancelAfter(_settings.RequestTimeout);
        try
        {
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            var location = response.Headers.Location is { } where ? (where.IsAbsoluteUri ? where : new Uri(_settings.Endpoint, where)) : null;
            string reply;
            try
            {
                reply = await ReadBoundedAsync(response.Content, deadline.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or HttpRequestException || (e is OperationCanceledException && !_stop.IsCancellationRequested))
            {
                // The status line came; that is what decides. A body cut short only loses its details.
                reply = string.Empty;
            }

            return (status, reply, location, null);
        }
        catch (OperationCanceledException) when (!_stop.IsCancellationRequested)
        {
            return (0, string.Empty, null, Invariant($"no reply within {_settings.RequestTimeout.TotalSeconds:0.###} s"));
        }
        catch (HttpRequestException e)
        {
            return (0, string.Empty, null, e.Message);
        }
    }

    private static async Task<string> ReadBoundedAsync(HttpContent content, CancellationToken cancel)
    {
        using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var buffer = new char[MaxReplyChars];
        var filled = 0;
        while (filled < buffer.Length)
        {
            var read = await reader.ReadAsync(buffer.AsMemory(filled), cancel).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }

            filled += read;
        }

        return new string(buffer, 0, filled);
    }

    private TimeSpan NextBackoff()
    {
        var schedule = _settings.Backoff;
        var step = schedule[Math.Min(_failuresInRow, schedule.Count - 1)];
        _failuresInRow = Math.Min(_failuresInRow + 1, schedule.Count);

        // ±50%, so that many players cut off together do not all come back in the same second.
        return step * (0.5 + Random.Shared.NextDouble());
    }

    private static string Later(bool final, TimeSpan delay) =>
        final ? "the events stay stored for the next run" : Invariant($"retrying in {delay.TotalSeconds:0.###} s");

    private static string Redirect(int status, Uri? location) => status is >= 300 and < 400
        ? (location is null ? " (a redirect without a Location), which uploads do not follow" : $" (a redirect to {AnalyticsSettings.Shown(location)}), which uploads do not follow")
        : string.Empty;

    /// <summary>The event's type and insert id, enough to find it in the stored queue and in the service's data.</summary>
    private static string Describe(QueuedEvent queued)
    {
        var type = "?";
        try
        {
            using var document = JsonDocument.Parse(queued.Json);
            if (document.RootElement.TryGetProperty("event_type", out var value) && value.ValueKind == JsonValueKind.String)
            {
                type = value.GetString() ?? "?";
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
        }

        return $"'{(type.Length > 80 ? type[..80] + "…" : type)}' (insert id {queued.InsertId})";
    }

    private static string Quote(string reply)
    {
        if (string.IsNullOrWhiteSpace(reply))
        {
            return string.Empty;
        }

        var line = string.Join(' ', reply.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
        return ": " + (line.Length > MaxLoggedReplyChars ? line[..MaxLoggedReplyChars] + "…" : line);
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
