namespace Tether.Engine.UI;

/// <summary>
/// Short messages to the player of the current run: what went wrong with a save and how it was met,
/// a setting that changed. Notices are shown by whatever draws the run, newest last, and leave by
/// themselves after their time or when the player dismisses them. The log says the same in full.
/// </summary>
public static class Notices
{
    /// <summary>Long enough to read two lines at leisure.</summary>
    public const float DefaultSeconds = 8f;

    /// <summary>The longest notice: the rest of a longer one is cut (the log has it whole), so no text from a file can fill the screen.</summary>
    public const int MaxLength = 400;

    /// <summary>Older notices give way beyond this many.</summary>
    public const int MaxShown = 3;

    private static readonly List<Notice> Board = new(MaxShown + 1);
    private static string? _startScene;
    private static bool _levelSeen;

    /// <summary>Every notice not yet gone, in the order posted; only those <see cref="Notice.IsShowing"/> are drawn.</summary>
    public static IReadOnlyList<Notice> All => Board;

    /// <summary>True when at least one notice is on screen.</summary>
    public static bool AnyShowing
    {
        get
        {
            foreach (var notice in Board)
            {
                if (notice.IsShowing)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>
    /// Posts a notice. With <paramref name="waitForLevel"/> it waits until a scene other than the run's
    /// start scene has loaded (at once if one already has).
    /// </summary>
    public static Notice Post(string text, float seconds = DefaultSeconds, bool waitForLevel = false)
    {
        ArgumentNullException.ThrowIfNull(text);
        var notice = new Notice(LogText.Clip(text, MaxLength), Math.Max(0.1f, seconds), waitForLevel && !_levelSeen);
        if (Board.Count == MaxShown)
        {
            Board.RemoveAt(0);
        }

        Board.Add(notice);
        return notice;
    }

    /// <summary>Takes one notice away, shown or not (a newer one says the same thing better).</summary>
    public static void Withdraw(Notice? notice)
    {
        if (notice is not null)
        {
            Board.Remove(notice);
        }
    }

    /// <summary>Takes every notice off the screen at once.</summary>
    public static void DismissShowing()
    {
        for (var i = Board.Count - 1; i >= 0; i--)
        {
            if (Board[i].IsShowing)
            {
                Board.RemoveAt(i);
            }
        }
    }

    internal static void BeginRun(string? startScene)
    {
        Board.Clear();
        _startScene = startScene;
        _levelSeen = false;
    }

    internal static void OnSceneLoaded(string sceneName)
    {
        if (_levelSeen || string.Equals(sceneName, _startScene, StringComparison.Ordinal))
        {
            return;
        }

        _levelSeen = true;
        foreach (var notice in Board)
        {
            notice.WaitsForLevel = false;
        }
    }

    internal static void Advance(float seconds)
    {
        for (var i = Board.Count - 1; i >= 0; i--)
        {
            var notice = Board[i];
            if (notice.WaitsForLevel)
            {
                continue;
            }

            notice.Remaining -= seconds;
            if (notice.Remaining <= 0f)
            {
                Board.RemoveAt(i);
            }
        }
    }
}
