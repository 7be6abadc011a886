using System.Text.Json;

namespace Tether.Sdk.Analytics;

/// <summary>
/// What the answer to one upload means for the batch, decided by the status code first. Events are
/// given up only on the service's own error reply (a JSON object whose <c>code</c> repeats the status
/// and which carries an <c>error</c> text): a proxy, a captive portal or a firewall in between may
/// answer with any status and any page, and says nothing about the events.
/// </summary>
internal sealed record UploadReply(UploadReaction Reaction, IReadOnlySet<int> DropIndices, IReadOnlySet<string> QuotaDevices)
{
    private static readonly IReadOnlySet<int> NoIndices = new HashSet<int>();
    private static readonly IReadOnlySet<string> NoDevices = new HashSet<string>();

    /// <summary>True when the reply came from the service itself, in its error shape; only then may events be dropped.</summary>
    public bool FromService { get; private init; }

    public static UploadReply Of(int status, string body, int batchCount)
    {
        if (status is >= 200 and < 300)
        {
            return new(UploadReaction.Accepted, NoIndices, NoDevices);
        }

        if (status is not (400 or 413 or 429))
        {
            // 3xx are never followed (the body holds the key and the events); 5xx may or may not
            // have been taken in, and the insert ids make a resend harmless; the other codes come
            // from something in between.
            return new(UploadReaction.Retry, NoIndices, NoDevices);
        }

        using var document = TryParse(body);
        try
        {
            if (document?.RootElement is { ValueKind: JsonValueKind.Object } root && IsServiceError(status, root))
            {
                return status switch
                {
                    400 => BadRequest(root, batchCount),
                    413 => new(UploadReaction.TooLarge, NoIndices, NoDevices) { FromService = true },
                    _ => new(UploadReaction.Throttled, NoIndices, QuotaDevicesOf(root)) { FromService = true },
                };
            }
        }
        catch (InvalidOperationException)
        {
            // Valid JSON whose names or texts are not text (an escape of half a character) is not the
            // service's reply, which never writes one: it speaks for no event and no device.
        }

        // Even a 429 from a proxy is worth waiting on; it just cannot speak for any device's quota.
        // A proxy's 413 has a smaller limit than the service's: smaller batches get through it.
        return new(status switch { 429 => UploadReaction.Throttled, 413 => UploadReaction.TooLarge, _ => UploadReaction.Retry }, NoIndices, NoDevices);
    }

    private static bool IsServiceError(int status, JsonElement root) =>
        root.TryGetProperty("code", out var code) && code.ValueKind == JsonValueKind.Number && code.TryGetInt32(out var value) && value == status
        && root.TryGetProperty("error", out var error) && error.ValueKind == JsonValueKind.String;

    private static UploadReply BadRequest(JsonElement root, int batchCount)
    {
        if (ErrorText(root).Contains("Invalid API key", StringComparison.OrdinalIgnoreCase))
        {
            return new(UploadReaction.Refused, NoIndices, NoDevices) { FromService = true };
        }

        if (root.TryGetProperty("missing_field", out var missing) && missing.ValueKind switch
        {
            JsonValueKind.String => !string.IsNullOrEmpty(missing.GetString()),
            JsonValueKind.Null => false,
            _ => true,
        })
        {
            return new(UploadReaction.Refused, NoIndices, NoDevices) { FromService = true };
        }

        var indices = new HashSet<int>();
        foreach (var member in new[] { "events_with_invalid_fields", "events_with_missing_fields" })
        {
            if (root.TryGetProperty(member, out var byField) && byField.ValueKind == JsonValueKind.Object)
            {
                foreach (var field in byField.EnumerateObject())
                {
                    AddIndices(field.Value, indices, batchCount);
                }
            }
        }

        if (root.TryGetProperty("silenced_events", out var silenced))
        {
            AddIndices(silenced, indices, batchCount);
        }

        return indices.Count > 0
            ? new(UploadReaction.DropListed, indices, NoDevices) { FromService = true }
            : new(UploadReaction.RefusedUnlisted, NoIndices, NoDevices) { FromService = true };
    }

    private static string ErrorText(JsonElement root)
    {
        try
        {
            return root.GetProperty("error").GetString() ?? string.Empty;
        }
        catch (InvalidOperationException)
        {
            // Valid JSON can still hold text that is not (a lone surrogate escape).
            return string.Empty;
        }
    }

    private static void AddIndices(JsonElement list, HashSet<int> into, int batchCount)
    {
        if (list.ValueKind != JsonValueKind.Array)
        {
            return;
        }

        foreach (var item in list.EnumerateArray())
        {
            // An index outside the batch cannot be one of ours; acting on it would drop the wrong event.
            if (item.ValueKind == JsonValueKind.Number && item.TryGetInt32(out var index) && index >= 0 && index < batchCount)
            {
                into.Add(index);
            }
        }
    }

    private static IReadOnlySet<string> QuotaDevicesOf(JsonElement root)
    {
        if (!root.TryGetProperty("exceeded_daily_quota_devices", out var devices))
        {
            return NoDevices;
        }

        var found = new HashSet<string>(StringComparer.Ordinal);
        if (devices.ValueKind == JsonValueKind.Object)
        {
            foreach (var device in devices.EnumerateObject())
            {
                found.Add(device.Name);
            }
        }
        else if (devices.ValueKind == JsonValueKind.Array)
        {
            foreach (var device in devices.EnumerateArray())
            {
                if (device.ValueKind == JsonValueKind.String)
                {
                    found.Add(device.GetString()!);
                }
            }
        }

        return found;
    }

    private static JsonDocument? TryParse(string body)
    {
        try
        {
            return string.IsNullOrWhiteSpace(body) ? null : JsonDocument.Parse(body);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
