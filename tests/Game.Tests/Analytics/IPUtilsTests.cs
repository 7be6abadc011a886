/*
 * Checks IPUtils.IsGDPRCountry, which asks a configured web service for the country and answers
 * yes whenever it gets no usable reply. A LocalHttpServer plays the service and records the
 * requests it gets, Reachability.Override supplies the network state, and UseSettings supplies the
 * address and the time-out. Both hooks are static and have to be set before the question is asked.
 * The tests then compare the answer, the number of requests and the warnings logged.
 */
using Common;
using Tether.Engine;
using Tether.Engine.Net;
using static Tether.Testing.LocalHttpServer;

namespace Tether.Game.Tests.Analytics;

/// <summary>
/// The setting lookup and the reachability override are shared by the whole process, so these tests
/// must not overlap with others that use them.
/// </summary>
[Collection("GameRun")]
public sealed class IPUtilsTests
{
    private const string Warning = "IsGDPRCountry error = ";

    /// <summary>
    /// The columns are the case name, HTTP status, body, delay in milliseconds, expected answer and
    /// a text the warning must contain, where null means that no warning may appear. The country is
    /// compared exactly as received: "de" and " DE" match no listed country and give false. The
    /// property name is exact too, so "Country":"US" counts as missing and gives true without a
    /// warning. A reply that can't be read as strict JSON, such as one with a trailing comma, gives
    /// true with a warning.
    /// </summary>
    public static TheoryData<string, int, string, int, bool, string?> Replies => new()
    {
        { "DE", 200, """{"ip":"192.0.2.1","country":"DE","city":"Berlin"}""", 0, true, null },
        { "US", 200, """{"country":"US"}""", 0, false, null },
        { "CH", 200, """{"country":"CH"}""", 0, false, null },
        { "GB", 200, """{"country":"GB"}""", 0, true, null },
        { "NO", 200, """{"country":"NO"}""", 0, true, null },
        { "lower case", 200, """{"country":"de"}""", 0, false, null },
        { "leading blank", 200, """{"country":" DE"}""", 0, false, null },
        { "blanks", 200, """{"country":"  "}""", 0, false, null },
        { "one blank", 200, """{"country":" "}""", 0, false, null },
        { "tab", 200, """{"country":"\t"}""", 0, false, null },
        { "trailing blank", 200, """{"country":"DE "}""", 0, false, null },
        { "Country", 200, """{"Country":"US"}""", 0, true, null },
        { "COUNTRY", 200, """{"COUNTRY":"US"}""", 0, true, null },
        { "exact name beside another case", 200, """{"Country":"US","country":"DE","COUNTRY":"CH"}""", 0, true, null },
        { "exact name only", 200, """{"country":"US","Country":"DE"}""", 0, false, null },
        { "single quotes", 200, """{'country':'US'}""", 0, true, "single quotes" },
        { "trailing comma", 200, """{"country":"US",}""", 0, true, "trailing comma" },
        { "comment", 200, """{"country":"US" /* cached */}""", 0, true, "comment" },
        { "code as a number", 200, """{"country":840}""", 0, true, "country holds a number" },
        { "empty", 200, """{"country":""}""", 0, true, null },
        { "null country", 200, """{"country":null}""", 0, true, null },
        { "missing", 200, """{"ip":"192.0.2.1"}""", 0, true, null },
        { "not JSON", 200, "<html>captive portal</html>", 0, true, "" },
        { "JSON null", 200, "null", 0, true, "no JSON object" },
        { "HTTP error", 503, "down", 0, true, "503" },
        { "time-out", 200, """{"country":"US"}""", 3000, true, "within 0.3 s" },
    };

    // A short time-out only where the case is about it: a loaded machine can take a while for a first request.
    private static void UseSettings(Uri? address, string timeout = "5") =>
        IPUtils.Setting = name => name switch
        {
            IPUtils.CountryUrlSetting => address?.ToString(),
            IPUtils.TimeoutSetting => timeout,
            _ => null,
        };

    [Theory]
    [MemberData(nameof(Replies))]
    public void The_answer_is_yes_unless_a_country_outside_the_region_was_received(string @case, int status, string body, int delayMs, bool expected, string? warning)
    {
        using var run = new GameRun();
        using var server = new LocalHttpServer(_ => new Reply(status, body, TimeSpan.FromMilliseconds(delayMs)));
        Reachability.Override = static () => NetworkReachability.ViaLocalAreaNetwork;
        // A delayed row waits 3000 ms against a limit of 0.3 s, so the request gives up long
        // before the reply is due.
        UseSettings(server.Address, delayMs > 0 ? "0.3" : "5");

        Assert.True(expected == IPUtils.IsGDPRCountry(), @case);

        // Exactly one request in every row: a 503 or a time-out is not tried again.
        var request = Assert.Single(server.Requests);
        Assert.Equal(("GET", "/"), (request.Method, request.Path));
        var warnings = run.LogSink.Messages(LogLevel.Warning).ToList();
        // A yes alone is no reason to warn: a well-formed reply without a country is accepted
        // silently.
        if (warning is null)
        {
            Assert.Empty(warnings);
        }
        else
        {
            var line = Assert.Single(warnings);
            Assert.StartsWith(Warning, line, StringComparison.Ordinal);
            Assert.Contains(warning, line, StringComparison.Ordinal);
            Assert.True(line.Length > Warning.Length, "the warning says what went wrong");
        }
    }

    /// <summary>
    /// Each row lacks one thing only: the first has an address but no network, the second a network
    /// but no address.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.NotReachable, true)]
    [InlineData(NetworkReachability.ViaCarrierDataNetwork, false)]
    public void Without_a_network_or_a_configured_service_the_answer_is_yes_without_a_request(NetworkReachability reachability, bool configured)
    {
        using var run = new GameRun();
        // This reply would turn the answer into no, so a yes shows that the server had no say.
        using var server = new LocalHttpServer(static _ => new Reply(200, """{"country":"US"}"""));
        Reachability.Override = () => reachability;
        UseSettings(configured ? server.Address : null);

        Assert.True(IPUtils.IsGDPRCountry());
        Assert.Empty(server.Requests);
        Assert.Empty(run.LogSink.Messages(LogLevel.Warning));
    }
}
