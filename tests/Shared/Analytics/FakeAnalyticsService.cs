using System.Text.Json;

namespace Tether.Testing;

/// <summary>
/// The analytics service's upload endpoint as far as the tests need it: each request's events are
/// read, the test's script picks the answer, and every arrival is kept (accepted or not), so a test
/// can count raw arrivals per insert id rather than trust deduplication. Any other path of the server
/// is a page that answers 200 to whatever comes, as a portal's landing page would.
/// </summary>
internal sealed class FakeAnalyticsService : IDisposable
{
    public const string Accepted = """{"code":200,"events_ingested":1,"payload_size_bytes":1,"server_upload_time":1}""";

    /// <summary>The path of the page beside the upload endpoint.</summary>
    public const string LandingPath = "/landing";

    private readonly LocalHttpServer _server;
    private readonly List<Upload> _uploads = [];

    /// <param name="script">Answer to an upload, by its index and its events; null means accept.</param>
    /// <param name="onArrival">Runs as each upload arrives, before it is answered.</param>
    /// <param name="port">Where to listen; a free port when not given.</param>
    public FakeAnalyticsService(Func<int, IReadOnlyList<JsonElement>, LocalHttpServer.Reply?>? script = null, Action<Upload>? onArrival = null, int? port = null)
    {
        _server = new LocalHttpServer(request =>
        {
            if (request.Path != "/")
            {
                return new LocalHttpServer.Reply(200, "<html><body>Welcome</body></html>");
            }

            using var document = JsonDocument.Parse(request.Body);
            var root = document.RootElement.Clone();
            var events = root.GetProperty("events").EnumerateArray().ToList();
            Upload upload;
            lock (_uploads)
            {
                upload = new Upload(_uploads.Count, root, events, request);
                _uploads.Add(upload);
            }

            onArrival?.Invoke(upload);
            return script?.Invoke(upload.Index, events) ?? new LocalHttpServer.Reply(200, Accepted);
        }, port);
    }

    public Uri Address => _server.Address;

    public int RequestCount => _server.Requests.Count;

    /// <summary>Requests that went anywhere but the upload endpoint.</summary>
    public int OtherRequestCount => _server.Requests.Count(static r => r.Path != "/");

    public IReadOnlyList<Upload> Uploads
    {
        get
        {
            lock (_uploads)
            {
                return [.. _uploads];
            }
        }
    }

    /// <summary>Events of the uploads whose 200 reached the client, in arrival order.</summary>
    public List<JsonElement> AcceptedEvents => [.. Uploads.Where(static u => u.Status == 200).SelectMany(static u => u.Events)];

    public void Dispose() => _server.Dispose();

    internal sealed class Upload(int index, JsonElement root, IReadOnlyList<JsonElement> events, LocalHttpServer.Request request)
    {
        public int Index { get; } = index;

        public JsonElement Root { get; } = root;

        public IReadOnlyList<JsonElement> Events { get; } = events;

        public string? ContentType => request.ContentType;

        /// <summary>The answer the client received; 0 while it waits (or if it never got one).</summary>
        public int Status => request.Status;

        public IEnumerable<string> InsertIds => Events.Select(static e => e.GetProperty("insert_id").GetString()!);
    }
}
