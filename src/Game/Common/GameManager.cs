using Tether.Engine;

namespace Common;

/// <summary>
/// Host of a game run: made by the start-up hook before the first scene, kept across loads. It fixes
/// the frame rate and log settings, logs the data folders and has the level switcher take hold of the
/// saved game state.
/// </summary>
public sealed class GameManager : Behaviour
{
    private bool initizlized;

    public static GameManager? Instance { get; private set; }

    public static bool TestMode { get; set; }

    /// <summary>True on a player's device, false inside the authoring editor.</summary>
    public static bool IsDevice => !App.IsEditor;

    internal bool IsInitialized => initizlized;

    [RunBeforeFirstScene]
    private static void Initialization()
    {
        var host = new SceneObject("~GameManager");
        SceneObject.KeepAcrossLoads(host);
        var manager = host.AddComponent<GameManager>();
        Instance = manager;
    }

    [RunReset]
    private static void ResetRun()
    {
        Instance = null;
        TestMode = false;
    }

    protected override void Awake()
    {
        App.TargetFrameRate = 60;
        Log.SetStackTraceMode(LogLevel.Info, StackTraceMode.None);
        Log.SetStackTraceMode(LogLevel.Error, StackTraceMode.GameOnly);
        Log.Info("PersistentDataPath: " + App.PersistentDataPath);
        Log.Info("TemporaryCachePath: " + App.TemporaryCachePath);
        SceneManager.SceneLoaded += OnSceneLoaded;
        SceneManager.SceneUnloaded += OnSceneUnloaded;
        MapSwitchManager.Load();
        initizlized = true;
    }

    public void StopGame()
    {
        Time.TimeScale = 0f;
    }

    public static void ResumeGame()
    {
        Time.TimeScale = 1f;
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus)
        {
            Log.Info("Application unfocused");
        }
    }

    private static void OnSceneLoaded(Scene scene)
    {
    }

    private static void OnSceneUnloaded(Scene scene)
    {
    }
}
