using Tether.Engine;

namespace Common;

// The level loop: prepared and started by level switching, finished by the item changes that meet the
// level's lose or win conditions.
public static partial class LevelProgressManager
{
    private static MapAsset? _mapAsset;
    private static LevelProgressState _levelProgressState = new();
    private static bool _hasConditions;

    /// <summary>Raised at the end of every level start.</summary>
    public static event Action? OnLevelStarted;

    public static MapAsset? CurrentMapAsset => _mapAsset;

    internal static LevelProgressState CurrentLevelProgressState => _levelProgressState;

    public static void Preload(string sceneName)
    {
        _mapAsset = PlayerLevels.IsPlayerLevel(sceneName) ? PlayerLevels.Find(sceneName)
            : DailyLevels.IsDaily(sceneName) ? DailyLevels.Find(sceneName)
            : AssetsManager.MapAssetDB?.GetMapAsset(sceneName);
        _levelProgressState = new LevelProgressState();
        ChangeLevelProgressType(LevelProgressType.None);
    }

    public static void PostLoad()
    {
        ChangeLevelProgressType(LevelProgressType.StartMenu);
        StartLevel();
    }

    private static void StartLevel()
    {
        _levelProgressState.IsLevelStarted = true;

        // A level left before it was won or lost (a reload, or a switch during play) is still listening;
        // without this every such start would add one more listener to the run-long event.
        ItemConnectionController.OnItemChanged -= OnItemChanged;
        ItemConnectionController.OnItemChanged += OnItemChanged;
        ChangeLevelProgressType(LevelProgressType.Play);

        // Without a record there are no conditions to read: the level can be played but neither won nor lost.
        _hasConditions = _mapAsset is { WinConditions: not null, LoseConditions: not null };
        if (!_hasConditions)
        {
            Log.Error(_mapAsset is null
                ? "Level '" + MapSwitchManager.MapSwitchName + "' has no record in the level catalogue; it cannot be won or lost. Add a MapAsset with SceneName \"" + MapSwitchManager.MapSwitchName + "\" to the catalogue."
                : "Level '" + MapSwitchManager.MapSwitchName + "' has a catalogue record without WinConditions or LoseConditions; it cannot be won or lost.");
        }

        SendStartLevelAnalytics();
        OnLevelStarted?.Invoke();
    }

    private static void SendStartLevelAnalytics()
    {
        var statistics = AssetsManager.GameState.StatisticState.CurrentLevelState;
        statistics.UpdateState(MapSwitchManager.MapSwitchName);
        ProxyAnalytics.StartLevel(statistics.LevelId, statistics.LaunchCount);
    }

    private static void OnItemChanged()
    {
        TryFinishLevel();
    }

    private static void TryFinishLevel()
    {
        if (_levelProgressState.IsLevelFinished || !_hasConditions)
        {
            return;
        }

        if (CanLose())
        {
            Lose();
        }
        else if (CanWin())
        {
            Win();
        }
    }

    private static bool CanLose()
    {
        var conditions = _mapAsset!.LoseConditions;
        for (var i = 0; i < conditions.Count; i++)
        {
            if (conditions[i].IsConditionReady())
            {
                return true;
            }
        }

        return false;
    }

    private static bool CanWin() => ConditionData.IsConditionsComplete(_mapAsset!.WinConditions);

    private static void Lose()
    {
        ChangeLevelProgressType(LevelProgressType.Lose);
        FinishLevel();
    }

    private static void Win()
    {
        ChangeLevelProgressType(LevelProgressType.Win);
        FinishLevel();
        var statistics = AssetsManager.GameState.StatisticState.CurrentLevelState;
        ProxyAnalytics.EndLevel(statistics.LevelId, statistics.LaunchCount);
    }

    private static void FinishLevel()
    {
        _levelProgressState.IsLevelFinished = true;
        ItemConnectionController.OnItemChanged -= OnItemChanged;
    }

    [RunReset]
    private static void ResetLevelLoop()
    {
        _mapAsset = null;
        _levelProgressState = new LevelProgressState();
        _hasConditions = false;
        OnLevelStarted = null;
    }
}
