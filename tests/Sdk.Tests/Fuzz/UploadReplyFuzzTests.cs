/*
 * Feeds UploadReply.Of 20,000 garbled bodies, each paired with a status drawn at random, and
 * checks what comes back. Most bodies start as one of the plausible replies and are damaged by
 * TextMutator, which is also handed the fragments in Words. A case fails when reading throws, when
 * a drop index lies outside the upload, or when a reply not recognised as the service's drops
 * events.
 */
using System.Diagnostics;
using Tether.Sdk.Analytics;

namespace Tether.Sdk.Tests.Fuzz;

/// <summary>Garbled replies of the analytics service, a proxy or a portal: each is read as a reaction, never thrown.</summary>
public sealed class UploadReplyFuzzTests
{
    private static readonly string[] Replies =
    [
        """{"code":400,"error":"Request missing required field","missing_field":"api_key"}""",
        """{"code":400,"error":"Invalid field values on some events","events_with_invalid_fields":{"time":[0,2]},"events_with_missing_fields":{"event_type":[1]},"silenced_events":[3]}""",
        """{"code":429,"error":"Too many requests for some devices","exceeded_daily_quota_devices":{"d1":500,"d2":501},"throttled_devices":{"d3":12}}""",
        """{"code":429,"error":"x","exceeded_daily_quota_devices":["d1","d2"]}""",
        """{"code":413,"error":"Payload too large"}""",
        """<html><body>Sign in to the network</body></html>""",
    ];

    /// <summary>
    /// Lone surrogate escapes, 2147483648 (one past int.MaxValue) and 1e400 (beyond double's range)
    /// can pass as JSON syntax yet fail on conversion.
    /// </summary>
    private static readonly string[] Words = ["\"\\ud800\"", "\"\\udc00\":1,", "\"code\":400,", "\"code\":429,", "\"error\":\"Invalid API key\",", "[2147483648,-1,1e400]", "\"missing_field\":"];

    [Fact]
    public void Garbled_replies_with_any_status_are_read_as_a_reaction()
    {
        // The fixed seed lets a reported case number be reproduced.
        var random = new Random(47);
        var clock = Stopwatch.StartNew();
        int[] statuses = [200, 301, 400, 401, 413, 429, 500, 503, 0, -1, 999];
        for (var i = 0; i < 20_000; i++)
        {
            var body = i % 10 == 0 ? TextMutator.Noise(random) : TextMutator.Mutate(random, Replies[random.Next(Replies.Length)], Words);
            var status = statuses[random.Next(statuses.Length)];
            try
            {
                var reply = UploadReply.Of(status, body, 4);
                // With 4 passed as the event count, valid indices are 0 to 3.
                Assert.All(reply.DropIndices, static index => Assert.InRange(index, 0, 3));
                Assert.True(reply.FromService || reply.DropIndices.Count == 0, $"case {i}: events dropped on a reply that is not the service's");
            }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException)
            {
                // The filter lets assertion failures through, so only exceptions from reading the
                // reply are reworded here.
                Assert.Fail($"case {i} ({status}) threw {e}\n{body}");
            }
        }

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"the run took {clock.Elapsed}");
    }
}
