namespace Tether.Engine.Timing;

/// <summary>Facts and switches of the running application.</summary>
public static class App
{
    /// <summary>True inside the authoring editor, false on a player's device.</summary>
    public static bool IsEditor => EngineRuntime.Current.Options.IsEditor;

    /// <summary>Folder for data that must survive (saves, queues).</summary>
    public static string PersistentDataPath => EngineRuntime.Current.Options.PersistentDataPath;

    /// <summary>Folder for data the system may clear.</summary>
    public static string TemporaryCachePath => EngineRuntime.Current.Options.TemporaryCachePath;

    /// <summary>Frames per second the backend aims at; -1 lets it choose.</summary>
    public static int TargetFrameRate
    {
        get => EngineRuntime.Current.TargetFrameRate;
        set => EngineRuntime.Current.TargetFrameRate = value;
    }

    public static bool IsFocused => EngineRuntime.Current.IsFocused;

    public static bool IsPaused => EngineRuntime.Current.IsPaused;

    /// <summary>The local date and time now.</summary>
    public static DateTime LocalNow => EngineRuntime.Current.Options.LocalNow();

    /// <summary>Asks the backend to end the run after this frame; the quit reactions run first.</summary>
    public static void Quit() => EngineRuntime.Current.RequestQuit();
}
