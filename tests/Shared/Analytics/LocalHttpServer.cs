using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tether.Testing;

/// <summary>
/// An HTTP server on 127.0.0.1 for one test: answers each request with what the test's handler
/// says, records what came, and gives up after a fixed number of requests so that a client gone
/// wrong cannot keep a test busy.
/// </summary>
internal sealed class LocalHttpServer : IDisposable
{
    public const int MaxRequests = 200;

    private readonly HttpListener _listener = new();
    private readonly Func<Request, Reply> _handler;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Request> _requests = [];

    /// <param name="port">The port to listen on; a free one when not given.</param>
    public LocalHttpServer(Func<Request, Reply> handler, int? port = null)
    {
        _handler = handler;
        Address = new Uri($"http://127.0.0.1:{port ?? FreePort()}/");
        _listener.Prefixes.Add(Address.ToString());
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public Uri Address { get; }

    /// <summary>A port the OS just handed out, so free now; HttpListener cannot ask for one itself.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public IReadOnlyList<Request> Requests
    {
        get
        {
            lock (_requests)
            {
                return [.. _requests];
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
    }

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            _ = Task.Run(() => AnswerAsync(context));
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        try
        {
            using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            Request request;
            lock (_requests)
            {
                request = new Request(_requests.Count, context.Request.HttpMethod, context.Request.Url?.AbsolutePath ?? "", context.Request.ContentType, body);
                _requests.Add(request);
            }

            var reply = request.Index < MaxRequests ? _handler(request) : new Reply(503, "test server: request limit reached");
            if (reply.Delay > TimeSpan.Zero)
            {
                await Task.Delay(reply.Delay, _stop.Token);
            }

            // Before the client can see the answer, so that a test that saw the client act on it sees it here too.
            request.Status = reply.Status;
            var bytes = Encoding.UTF8.GetBytes(reply.Body);
            context.Response.StatusCode = reply.Status;
            context.Response.ContentType = reply.Body.StartsWith('{') ? "application/json" : "text/plain";
            if (reply.Location is not null)
            {
                context.Response.RedirectLocation = reply.Location;
            }

            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes, _stop.Token);
            context.Response.Close();
        }
        catch (Exception e) when (e is OperationCanceledException or HttpListenerException or ObjectDisposedException or IOException)
        {
            context.Response.Abort();
        }
    }

    /// <summary>One request as it arrived; <see cref="Status"/> is the answer the client got, 0 until it is sent.</summary>
    internal sealed class Request(int index, string method, string path, string? contentType, string body)
    {
        public int Index { get; } = index;

        public string Method { get; } = method;

        public string Path { get; } = path;

        public string? ContentType { get; } = contentType;

        public string Body { get; } = body;

        public int Status { get; set; }
    }

    /// <param name="Location">Sent as the Location header: where a redirect points.</param>
    internal sealed record Reply(int Status, string Body = "", TimeSpan Delay = default, string? Location = null);
}
