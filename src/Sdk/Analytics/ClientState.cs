namespace Tether.Sdk.Analytics;

/// <summary>The counters the client continues across runs: the next event id and the current session.</summary>
internal readonly record struct ClientState(long NextEventId, long SessionId, long LastEventTime)
{
    public static ClientState Fresh => new(1, -1, -1);
}
