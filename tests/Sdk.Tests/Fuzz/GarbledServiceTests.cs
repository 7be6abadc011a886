using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Tether.Engine;

namespace Tether.Sdk.Tests.Fuzz;

/// <summary>
/// A server on 127.0.0.1 that answers uploads with what no well-behaved service sends (no HTTP at all,
/// replies cut short, closed connections, silence, texts that are not text), then with a plain 200: the
/// client keeps every event through all of it, sends each once it is taken, and keeps uploading.
/// </summary>
[Collection("GameRun")]
public sealed class GarbledServiceTests
{
    private static readonly string[] Garbled =
    [
        "not http at all\r\n\r\n",
        "HTTP/1.1 200 O",
        "",
        "HTTP/1.1 400 Bad Request\r\nContent-Length: 500\r\n\r\n{\"code\":400,\"error\":\"Invalid API k",
        Http("429 Too Many Requests", "{\"code\":429,\"error\":\"x\",\"exceeded_daily_quota_devices\":{\"\\udc00\":1}}"),
        Http("400 Bad Request", "{\"code\":400,\"error\":\"\\ud800\",\"events_with_invalid_fields\":{\"time\":[0]},\"\\udc00\":1}"),
        "HTTP/1.1 999 Whatever\r\nContent-Length: 0\r\n\r\n",
        "HTTP/1.1 500 Oops\r\nTransfer-Encoding: chunked\r\n\r\nzz\r\n",
        "HTTP/1.1 413 Too Large\r\nContent-Length: 3\r\n\r\n{\"c",
        "SILENCE",
        Http("400 Bad Request", new string('[', 20)),
    ];

    private static string Http(string status, string body) =>
        FormattableString.Invariant($"HTTP/1.1 {status}\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\n\r\n{body}");

    [Fact]
    public async Task Garbled_replies_closed_connections_and_silence_keep_every_event_until_a_plain_200_takes_them()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var bodies = new List<string>();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var serving = Task.Run(() => Serve(listener, bodies, stop.Token));
        try
        {
            using var bed = new AnalyticsTestBed(new FakeAnalyticsService());
            var client = bed.StartClient(bed.Settings with { Endpoint = new Uri($"http://127.0.0.1:{port}/"), RequestTimeout = TimeSpan.FromMilliseconds(400) });
            client.LogEvent("e0", new Dictionary<string, object> { ["n"] = 0 });
            client.LogEvent("e1", new Dictionary<string, object> { ["n"] = 1 });
            client.Flush();
            bed.WaitUntil(() => client.QueuedEventCount == 0, "the queue to empty once a plain 200 came", seconds: 30);

            Assert.Empty(bed.Lines(LogLevel.Error));
            Assert.DoesNotContain(bed.Lines(LogLevel.Warning), static l => l.Contains("stopped", StringComparison.Ordinal));
            lock (bodies)
            {
                Assert.True(bodies.Count > Garbled.Length, $"only {bodies.Count} uploads came");

                // No garbled reply gave an event up: each came in an upload answered with a 200 (a resend is
                // harmless, the service keeps an insert id once).
                var taken = bodies.Skip(Garbled.Length)
                    .SelectMany(static b => JsonDocument.Parse(b).RootElement.GetProperty("events").EnumerateArray().Select(static e => e.GetProperty("event_type").GetString()))
                    .Distinct().Order(StringComparer.Ordinal);
                Assert.Equal(["e0", "e1"], taken);
            }

            Assert.False(File.Exists(Path.Combine(bed.Folder, "analytics-dead-letter.jsonl")), "an event was set aside on a reply that was not the service's");

            // New events still go out: nothing gave uploads up.
            client.LogEvent("e2", new Dictionary<string, object> { ["n"] = 2 });
            client.Flush();
            bed.WaitUntil(() => client.QueuedEventCount == 0, "a later event to go out");
        }
        finally
        {
            stop.Cancel();
            listener.Stop();
            await serving.WaitAsync(TimeSpan.FromSeconds(10));
        }
    }

    // One garbled reply per connection, in order, then plain 200s.
    private static async Task Serve(TcpListener listener, List<string> bodies, CancellationToken stop)
    {
        for (var n = 0; n < 100 && !stop.IsCancellationRequested; n++)
        {
            TcpClient connection;
            try
            {
                connection = await listener.AcceptTcpClientAsync(stop);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            using (connection)
            {
                var stream = connection.GetStream();
                var body = await ReadRequest(stream, stop);
                lock (bodies)
                {
                    bodies.Add(body);
                }

                var reply = n < Garbled.Length ? Garbled[n] : Http("200 OK", "{\"code\":200}");
                if (reply == "SILENCE")
                {
                    // Longer than the client waits for a reply.
                    await Task.Delay(1500, stop).ContinueWith(static _ => { }, TaskScheduler.Default);
                    continue;
                }

                var bytes = Encoding.UTF8.GetBytes(reply);
                await stream.WriteAsync(bytes, stop);
                await stream.FlushAsync(stop);
            }
        }
    }

    private static async Task<string> ReadRequest(NetworkStream stream, CancellationToken stop)
    {
        var received = new List<byte>();
        var buffer = new byte[4096];
        var headerEnd = -1;
        var length = 0;
        while (headerEnd < 0 || received.Count < headerEnd + length)
        {
            var read = await stream.ReadAsync(buffer, stop);
            if (read == 0)
            {
                break;
            }

            received.AddRange(buffer.AsSpan(0, read));
            if (headerEnd < 0)
            {
                var text = Encoding.ASCII.GetString([.. received]);
                var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                if (end >= 0)
                {
                    headerEnd = end + 4;
                    var header = text[..end].Split("\r\n").FirstOrDefault(static h => h.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
                    length = header is null ? 0 : int.Parse(header["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
                }
            }
        }

        return headerEnd < 0 ? string.Empty : Encoding.UTF8.GetString([.. received.Skip(headerEnd)]);
    }
}
