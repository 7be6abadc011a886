using Tether.Engine;

namespace Common;

/// <summary>The pages the host lends the pause menu for this run; a page it has not lent is simply not offered.</summary>
public static class MenuPages
{
    public static IMenuPage? Settings { get; set; }

    public static IMenuPage? Controls { get; set; }

    /// <summary>Whether camera easing, floating away and long fades are to be left out.</summary>
    public static bool ReducedMotion { get; set; }

    [RunReset]
    private static void ResetRun()
    {
        Settings = null;
        Controls = null;
        ReducedMotion = false;
    }
}
