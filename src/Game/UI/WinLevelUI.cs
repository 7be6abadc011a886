using System.Globalization;
using Common;
using Common.Singleton;
using Tether.Engine;

/// <summary>
/// The win screen: a panel shown only while the level is won, with the level's number, the moves the
/// player used with the hints asked for (and the moves undone, if any) and the fewest moves possible, and a
/// button that loads the next level, ringed as the one Enter or the pad's A presses.
/// </summary>
public class WinLevelUI : Singleton<WinLevelUI>
{
    [Authored]
    private Button? _button;

    // The panel's texts; each is optional, and one left out is simply not filled.
    [Authored]
    private TextLabel? _levelText;

    [Authored]
    private TextLabel? _movesText;

    [Authored]
    private TextLabel? _fewestText;

    private InteractBlockController? _hands;
    private LevelAttempt? _attempt;
    private int _shownMoves = -1;
    private int _shownHints = -1;
    private int _shownUndos = -1;

    // Set by the first press: the next level is on its way, and a second press must not skip one.
    private bool _isLeaving;

    protected override void Awake()
    {
        _ = Instance;
        if (_button.IsAlive())
        {
            _button!.OnClick.AddListener(OnButtonClicked);
            FocusRing.Make(Color.White).Transform.SetParent(_button.Transform, false);
        }
        else
        {
            Log.Error("WinLevelUI on '" + SceneObject.Name + "' has no _button; the next level cannot be reached from it.");
        }

        LevelProgressManager.OnLevelProgressTypeChanged += OnLevelProgressTypeChanged;
        SceneObject.SetActive(LevelProgressManager.CurrentLevelProgressType == LevelProgressType.Win);
    }

    protected override void OnDestroy()
    {
        if (_button.IsAlive())
        {
            _button!.OnClick.RemoveListener(OnButtonClicked);
        }

        LevelProgressManager.OnLevelProgressTypeChanged -= OnLevelProgressTypeChanged;
    }

    // The winning give is counted after the level state has turned to Win, so the count is read while
    // the panel shows; its text is made again only when the figure changes.
    protected override void Update()
    {
        if (!_hands.IsAlive())
        {
            _hands = SceneObject.FindFirstOfType<InteractBlockController>();
        }

        if (!_attempt.IsAlive())
        {
            _attempt = SceneObject.FindFirstOfType<LevelAttempt>();
        }

        var moves = _hands.IsAlive() ? _hands!.MovesMade : 0;
        var hints = _attempt.IsAlive() ? _attempt!.HintsUsed : 0;
        var undos = _hands.IsAlive() ? _hands!.UndosUsed : 0;
        if (moves != _shownMoves || hints != _shownHints || undos != _shownUndos)
        {
            _shownMoves = moves;
            _shownHints = hints;
            _shownUndos = undos;
            Fill(moves, hints, undos);
        }
    }

    private void Fill(int moves, int hints, int undos)
    {
        var level = LevelProgressManager.CurrentMapAsset;
        if (_levelText.IsAlive() && level is not null && AssetsManager.MapAssetDB is { } catalogue)
        {
            _levelText!.Text = Heading(level, catalogue);
        }

        if (_movesText.IsAlive())
        {
            _movesText!.Text = (moves == 1 ? "1 move" : moves.ToString(CultureInfo.InvariantCulture) + " moves")
                + (hints == 0 ? ", no hints" : hints == 1 ? ", 1 hint" : ", " + hints.ToString(CultureInfo.InvariantCulture) + " hints")
                + (undos == 0 ? string.Empty : undos == 1 ? ", 1 undo" : ", " + undos.ToString(CultureInfo.InvariantCulture) + " undos");
        }

        if (_fewestText.IsAlive())
        {
            var fewest = level?.FewestMoves ?? 0;
            _fewestText!.Text = fewest <= 0 ? string.Empty
                : moves == fewest ? "The fewest possible!"
                : "Fewest possible: " + fewest.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// The panel's title: the level's place with its name ("Level 7: Two rooms, one door"); in the
    /// editor's playtest the level's name alone, since its place there says nothing.
    /// </summary>
    public static string Heading(MapAsset level, MapAssetDB catalogue)
    {
        var title = LevelSelectUI.Shown(level.Title);
        if (LevelSharing.IsPlaytest)
        {
            return title.Length > 0 ? title : level.Name;
        }

        var number = catalogue.MapAssets.IndexOf(level) + 1;
        var own = PlayerLevels.IndexOf(level.SceneName) + 1;
        var place = number > 0 ? "Level " + number.ToString(CultureInfo.InvariantCulture)
            : own > 0 ? "My level " + own.ToString(CultureInfo.InvariantCulture)
            : DailyLevels.IsDaily(level.SceneName) ? "Today's level"
            : level.Name;
        return title.Length > 0 ? place + ": " + title : place;
    }

    private void OnLevelProgressTypeChanged(LevelProgressType levelProgressType)
    {
        if (levelProgressType == LevelProgressType.Play)
        {
            _isLeaving = false;
        }

        SceneObject.SetActive(levelProgressType == LevelProgressType.Win);
    }

    private void OnButtonClicked()
    {
        if (_isLeaving)
        {
            return;
        }

        _isLeaving = true;
        MapSwitchManager.LoadNextLevel();
    }
}
