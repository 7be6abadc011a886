using System.Text;

namespace Tether.Sdk.Analytics;

/// <summary>One event as stored and sent: its JSON, fixed when it was queued, and what uploads need to know of it.</summary>
internal sealed class QueuedEvent(string insertId, string deviceId, string json)
{
    public string InsertId { get; } = insertId;

    public string DeviceId { get; } = deviceId;

    public string Json { get; } = json;

    public int Utf8Bytes { get; } = Encoding.UTF8.GetByteCount(json);

    /// <summary>Its place in the order the queue took events in, which tells whether its line is on disk yet.</summary>
    public long Sequence { get; set; }
}
