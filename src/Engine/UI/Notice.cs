namespace Tether.Engine.UI;

/// <summary>One short message for the player, shown over the game for a while.</summary>
public sealed class Notice
{
    internal Notice(string text, float seconds, bool waitsForLevel)
    {
        Text = text;
        Seconds = seconds;
        Remaining = seconds;
        WaitsForLevel = waitsForLevel;
    }

    public string Text { get; }

    /// <summary>How long it stays once shown, seconds of real time.</summary>
    public float Seconds { get; }

    /// <summary>Seconds left on screen.</summary>
    public float Remaining { get; internal set; }

    /// <summary>Held back while the start scene shows, so the player meets it with the first level.</summary>
    public bool WaitsForLevel { get; internal set; }

    /// <summary>Shown now (posted, not waiting, not yet gone).</summary>
    public bool IsShowing => !WaitsForLevel && Remaining > 0f;
}
