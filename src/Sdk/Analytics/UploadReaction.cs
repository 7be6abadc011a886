namespace Tether.Sdk.Analytics;

/// <summary>What the uploader does with a batch after the service answered.</summary>
internal enum UploadReaction
{
    /// <summary>Taken in: delete the batch.</summary>
    Accepted,

    /// <summary>Some events are invalid: drop those, resend the rest.</summary>
    DropListed,

    /// <summary>The request itself is refused (key, missing field): drop the batch and stop uploading.</summary>
    Refused,

    /// <summary>
    /// The service refused the batch without naming an event: narrow it down by halves until the
    /// events it refuses are alone; one it still refuses after a few tries is dropped.
    /// </summary>
    RefusedUnlisted,

    /// <summary>Split the batch; a single event that is still too large is dropped.</summary>
    TooLarge,

    /// <summary>Sending too fast: wait, then retry.</summary>
    Throttled,

    /// <summary>Not taken in, or not known to be, or not answered by the service at all: retry after backing off.</summary>
    Retry,
}
