using System.Text.Json;

namespace Tether.Sdk.Analytics;

/// <summary>What the service's answer to one upload means for the batch, decided by the status code first.</summary>
internal sealed record UploadReply(UploadReaction Reaction, IReadOnlySet<int> DropIndices, IReadOnlySet<string> QuotaDevices)
{
    private static readonly IReadOnlySet<int> NoIndices = new HashSet<int>();
    private static readonly IReadOnlySet<string> NoDevices = new HashSet<string>();

    public static UploadReply Of(int status, string body, int batchCount)
    {
        if (status is >= 200 and < 300)
        {
            return new(UploadReaction.Accepted, NoIndices, NoDevices);
        }

        switch (status)
        {
            case 400:
                return BadRequest(body, batchCount);
            case 413:
                return new(UploadReaction.TooLarge, NoIndices, NoDevices);
            case 429:
                return new(UploadReaction.Throttled, NoIndices, QuotaDevicesOf(body));
            default:
                // 5xx may or may not have been taken in; the insert ids make a resend harmless. Other
                // codes come from proxies and the like: not the service's verdict on the events.
                return new(UploadReaction.Retry, NoIndices, NoDevices);
        }
    }

    private static UploadReply BadRequest(string body, int batchCount)
    {
        if (body.Contains("Invalid API key", StringComparison.OrdinalIgnoreCase))
        {
            return new(UploadReaction.Refused, NoIndices, NoDevices);
        }

        using var document = TryParse(body);
        if (document?.RootElement is not { ValueKind: JsonValueKind.Object } root)
        {
            // A proxy's text page: nothing says the events are at fault.
            return new(UploadReaction.BadRequestUnlisted, NoIndices, NoDevices);
        }

        if (root.TryGetProperty("missing_field", out var missing) && missing.ValueKind switch
        {
            JsonValueKind.String => !string.IsNullOrEmpty(missing.GetString()),
            JsonValueKind.Null => false,
            _ => true,
        })
        {
            return new(UploadReaction.Refused, NoIndices, NoDevices);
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
            ? new(UploadReaction.DropListed, indices, NoDevices)
            : new(UploadReaction.BadRequestUnlisted, NoIndices, NoDevices);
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

    private static IReadOnlySet<string> QuotaDevicesOf(string body)
    {
        using var document = TryParse(body);
        if (document?.RootElement is not { ValueKind: JsonValueKind.Object } root
            || !root.TryGetProperty("exceeded_daily_quota_devices", out var devices))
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
