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

    /// <summary>A 400 that names no event: retry a few times, then give the batch up.</summary>
    BadRequestUnlisted,

    /// <summary>Split the batch; a single event that is still too large is dropped.</summary>
    TooLarge,

    /// <summary>Sending too fast: wait, then retry.</summary>
    Throttled,

    /// <summary>Not taken in, or not known to be: retry after backing off.</summary>
    Retry,
}
