using System.Globalization;
using System.Net;
using System.Text;

namespace Tether.Engine.Net;

/// <summary>
/// A blocking HTTP GET of a whole reply body, bounded in time. For small look-ups the game makes
/// rarely; the caller's thread waits, so nothing per frame should use it.
/// </summary>
public static class HttpGet
{
    // Look-up replies are a few hundred bytes; anything near this is not the service we asked.
    private const int MaxReplyBytes = 1024 * 1024;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        // Long-lived client, so DNS changes must still reach it.
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        // The caller's time-out covers the whole exchange, body included; see ReadText.
        Timeout = Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = MaxReplyBytes,
    };

    /// <summary>
    /// The body of the reply to a GET of <paramref name="address"/>, as text.
    /// </summary>
    /// <exception cref="HttpRequestException">The connection failed, or the reply's status was not a success
    /// (<see cref="HttpRequestException.StatusCode"/> then tells which).</exception>
    /// <exception cref="TimeoutException">No complete reply within <paramref name="timeout"/>.</exception>
    public static string ReadText(Uri address, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!address.IsAbsoluteUri || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"'{address}' is not an http or https address.", nameof(address));
        }

        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(timeout, TimeSpan.Zero);

        using var deadline = new CancellationTokenSource(timeout);
        try
        {
            // The blocking form of the call does not cut a body that stalls after the headers at
            // the deadline; the asynchronous one does, so the caller's thread waits on that.
            return ReadTextAsync(address, deadline.Token).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            throw new TimeoutException(string.Create(CultureInfo.InvariantCulture, $"GET {address} got no complete reply within {timeout.TotalSeconds:0.###} s"));
        }
    }

    private static async Task<string> ReadTextAsync(Uri address, CancellationToken deadline)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, address);
        using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseContentRead, deadline).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            throw new HttpRequestException(
                string.Create(CultureInfo.InvariantCulture, $"GET {address} was answered {(int)response.StatusCode} ({Describe(response.StatusCode, response.ReasonPhrase)})"),
                null,
                response.StatusCode);
        }

        // Already buffered (ResponseContentRead, capped at MaxReplyBytes).
        var body = await response.Content.ReadAsByteArrayAsync(deadline).ConfigureAwait(false);
        return DecodeBody(response, body);
    }

    private static string Describe(HttpStatusCode code, string? reason) =>
        string.IsNullOrWhiteSpace(reason) ? code.ToString() : reason;

    private static string DecodeBody(HttpResponseMessage response, byte[] body)
    {
        using var reader = new StreamReader(new MemoryStream(body), EncodingOf(response), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static Encoding EncodingOf(HttpResponseMessage response)
    {
        var charset = response.Content.Headers.ContentType?.CharSet?.Trim('"');
        if (string.IsNullOrEmpty(charset))
        {
            return Encoding.UTF8;
        }

        try
        {
            return Encoding.GetEncoding(charset);
        }
        catch (ArgumentException)
        {
            // An unknown charset label should not cost the reply; UTF-8 is what services send anyway.
            return Encoding.UTF8;
        }
    }
}
