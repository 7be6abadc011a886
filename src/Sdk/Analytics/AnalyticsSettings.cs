using System.Net;

namespace Tether.Sdk.Analytics;

/// <summary>
/// How the analytics client talks to the service. The program fills it from its settings at start;
/// tests shorten the waits. The API key never appears in <see cref="ToString"/>.
/// </summary>
public sealed record AnalyticsSettings
{
    public static readonly Uri DefaultEndpoint = new("https://api2.amplitude.com/2/httpapi");

    /// <summary>The service's own advice for errors and 5xx replies, before jitter.</summary>
    public static readonly IReadOnlyList<TimeSpan> DefaultBackoff =
        [TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(8), TimeSpan.FromSeconds(32), TimeSpan.FromSeconds(128), TimeSpan.FromSeconds(300)];

    /// <summary>The project's key; without one the client stays inactive.</summary>
    public string? ApiKey { get; init; }

    public Uri Endpoint { get; init; } = DefaultEndpoint;

    /// <summary>The player said no: nothing is stored and nothing is sent.</summary>
    public bool OptOut { get; init; }

    /// <summary>Queued events go out at least this often.</summary>
    public TimeSpan FlushInterval { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Events per request; a full batch goes out without waiting for the interval.</summary>
    public int FlushQueueSize { get; init; } = 30;

    /// <summary>Stored events kept at most; past it the oldest are dropped.</summary>
    public int MaxQueuedEvents { get; init; } = 1000;

    /// <summary>Bytes of stored events kept at most (their JSON); past it the oldest are dropped, the newest always stays.</summary>
    public long MaxQueuedBytes { get; init; } = 4L << 20;

    /// <summary>Whether <c>session_start</c> and <c>session_end</c> are logged before the game says so.</summary>
    public bool AutomaticSessionEvents { get; init; }

    /// <summary>Waits after a failed request, one per failure in a row; the last repeats. Each gets ±50% jitter.</summary>
    public IReadOnlyList<TimeSpan> Backoff { get; init; } = DefaultBackoff;

    /// <summary>Wait after the service says the device sends too fast (429).</summary>
    public TimeSpan ThrottleWait { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Longest one upload may take before it counts as a network failure.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Sent as <c>app_version</c>; the program's own version when not given.</summary>
    public string? AppVersion { get; init; }

    /// <summary>The clock of event times and sessions (tests move it by hand); waits use real time.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Every setting except the key, of which it only tells whether there is one.</summary>
    public override string ToString() =>
        $"AnalyticsSettings {{ ApiKey = {(string.IsNullOrEmpty(ApiKey) ? "(none)" : "(set)")}, Endpoint = {Shown(Endpoint)}, OptOut = {OptOut}, "
        + $"FlushInterval = {FlushInterval}, FlushQueueSize = {FlushQueueSize}, MaxQueuedEvents = {MaxQueuedEvents}, MaxQueuedBytes = {MaxQueuedBytes}, "
        + $"AutomaticSessionEvents = {AutomaticSessionEvents}, Backoff = [{string.Join(", ", Backoff)}], ThrottleWait = {ThrottleWait}, "
        + $"RequestTimeout = {RequestTimeout}, AppVersion = {AppVersion ?? "(program's)"} }}";

    /// <summary>
    /// An address as messages may show it: without its user part (a password may sit there) and without
    /// its query and fragment (where keys and tokens go), so that nothing secret reaches a log.
    /// </summary>
    public static string Shown(Uri? address)
    {
        if (address is null)
        {
            return "(none)";
        }

        if (!address.IsAbsoluteUri)
        {
            return Shown(address.OriginalString);
        }

        var hidden = address.UserInfo.Length > 0 ? "…@" : string.Empty;
        var port = address.IsDefaultPort ? string.Empty : ":" + address.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var rest = address.Query.Length > 0 || address.Fragment.Length > 0 ? "?…" : string.Empty;
        return $"{address.Scheme}://{hidden}{address.Host}{port}{address.AbsolutePath}{rest}";
    }

    /// <summary>
    /// Text given as an address, as messages may show it (see <see cref="Shown(Uri?)"/>), whether or not it
    /// reads as one: whatever stands before an <c>@</c> or after a <c>?</c> or <c>#</c> is left out.
    /// </summary>
    public static string Shown(string? text)
    {
        if (text is null)
        {
            return "(none)";
        }

        var trimmed = text.Trim();
        if (Uri.TryCreate(trimmed, UriKind.Absolute, out var uri) && !string.IsNullOrEmpty(uri.Host))
        {
            return Shown(uri);
        }

        var cut = trimmed.IndexOfAny(['?', '#']);
        var shown = cut >= 0 ? trimmed[..cut] + "?…" : trimmed;
        var scheme = shown.IndexOf("://", StringComparison.Ordinal);
        var at = shown.LastIndexOf('@');
        if (at >= 0)
        {
            var start = scheme >= 0 ? scheme + 3 : 0;
            shown = at >= start ? shown[..start] + "…@" + shown[(at + 1)..] : shown;
        }

        return shown;
    }

    /// <summary>What <see cref="IsAcceptedEndpoint"/> lets through, for messages.</summary>
    public const string EndpointRule = "an https address (plain http only to this machine: 127.0.0.0/8, ::1 or localhost)";

    /// <summary>
    /// Whether uploads may go to <paramref name="endpoint"/>. The key travels in the request body, so
    /// only https will do, except to this machine itself, where nothing crosses a network.
    /// </summary>
    public static bool IsAcceptedEndpoint(Uri? endpoint)
    {
        if (endpoint is not { IsAbsoluteUri: true } || string.IsNullOrEmpty(endpoint.Host))
        {
            return false;
        }

        if (endpoint.Scheme == Uri.UriSchemeHttps)
        {
            return true;
        }

        return endpoint.Scheme == Uri.UriSchemeHttp && endpoint.HostNameType switch
        {
            UriHostNameType.IPv4 or UriHostNameType.IPv6 => IPAddress.TryParse(endpoint.DnsSafeHost, out var address)
                && IPAddress.IsLoopback(address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address),
            UriHostNameType.Dns => string.Equals(endpoint.Host, "localhost", StringComparison.OrdinalIgnoreCase),
            _ => false,
        };
    }

    internal void Validate()
    {
        if (!IsAcceptedEndpoint(Endpoint))
        {
            throw new ArgumentException($"The analytics endpoint '{Shown(Endpoint)}' is not {EndpointRule}.");
        }

        if (FlushQueueSize < 1 || MaxQueuedEvents < 1 || MaxQueuedBytes < 1)
        {
            throw new ArgumentException("FlushQueueSize, MaxQueuedEvents and MaxQueuedBytes must be at least 1.");
        }

        if (FlushInterval <= TimeSpan.Zero || RequestTimeout <= TimeSpan.Zero || ThrottleWait < TimeSpan.Zero)
        {
            throw new ArgumentException("FlushInterval and RequestTimeout must be positive, ThrottleWait not negative.");
        }

        if (Backoff is null || Backoff.Count == 0 || Backoff.Any(static b => b < TimeSpan.Zero))
        {
            throw new ArgumentException("Backoff needs at least one wait, none negative.");
        }

        ArgumentNullException.ThrowIfNull(Clock);
    }
}
