using System.Globalization;
using System.Numerics;
using Common;
using Tether.Engine;
using Tether.Puzzle;

/// <summary>
/// The hint button: it works out a shortest plan from where the player stands now (the tables and the
/// hands as they are) with the same solver the level checker uses, and marks the table of the plan's
/// first step with an arrow like the tutorial's, until the player's next take, give, undo or redo (that step, or
/// something else). The plan is worked out on a worker thread, so a slow plan never stalls a frame;
/// frames without a hint being worked out do nothing here that allocates.
/// </summary>
public sealed class HintUI : Behaviour
{
    /// <summary>How high over a table's origin the arrow's tip sits: over the item lying on it.</summary>
    public const float ArrowHeight = 1.75f;

    // The top of a table over its origin, where the arrow's stand meets it.
    private const float TableTop = 0.85f;

    [Authored]
    private Button? _button;

    private LevelAttempt? _attempt;
    private LevelPuzzle? _level;
    private WaypointArrow? _arrow;
    private Task<int>? _planning;
    private int _movesAtRequest;
    private int _movesAtHint = -1;

    /// <summary>The hint button, which H presses.</summary>
    public Button? Button => _button.IsAlive() ? _button : null;

    /// <summary>A plan is being worked out.</summary>
    public bool IsPlanning => _planning is not null;

    /// <summary>The table the arrow marks now; null when no hint is shown.</summary>
    public TableInteractBlock? HintedTable { get; private set; }

    /// <summary>How long the last plan took to work out on its worker, in milliseconds; the log reports it with the hint.</summary>
    public double LastPlanMilliseconds { get; private set; }

    /// <summary>
    /// The first step of a shortest plan from the given places: the table to use next, or -1 when the
    /// level is won or cannot be won from here. When the search reached its bound before proving a
    /// plan shortest, the known win's first step is given.
    /// </summary>
    public static int NextStep(Puzzle puzzle, IReadOnlyList<int> tables, int hand)
    {
        var solution = PuzzleSolver.Solve(puzzle, tables, hand);
        var plan = solution.Moves ?? solution.Plan;
        return plan is { Count: > 0 } ? plan[0] : -1;
    }

    /// <summary>Starts working out a hint, as the button does; false when there is nothing to plan.</summary>
    public bool RequestHint()
    {
        if (_planning is not null || LevelProgressManager.CurrentLevelProgressType != LevelProgressType.Play)
        {
            return false;
        }

        var hands = Attempt?.Hands;
        if (!hands.IsAlive())
        {
            return false;
        }

        // Read when the level began; its tables and ropes never change after.
        _level ??= LevelPuzzle.FromScene();
        var tables = _level.ReadTables();
        var hand = _level.ReadHand(hands);
        var puzzle = _level.Puzzle;
        _movesAtRequest = hands!.Changes;
        HideArrow();
        _planning = Task.Run(() =>
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            var step = NextStep(puzzle, tables, hand);
            LastPlanMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            return step;
        });
        return true;
    }

    private LevelAttempt? Attempt
    {
        get
        {
            if (!_attempt.IsAlive())
            {
                _attempt = SceneObject.FindFirstOfType<LevelAttempt>();
            }

            return _attempt;
        }
    }

    protected override void Awake()
    {
        if (_button.IsAlive())
        {
            _button!.OnClick.AddListener(OnButtonClicked);
        }

        LevelProgressManager.OnLevelProgressTypeChanged += OnLevelProgressTypeChanged;
        ShowButton(LevelProgressManager.CurrentLevelProgressType);
    }

    // The level's objects are all in place now. Working out a plan from the start, on a worker, compiles
    // the solver's code before the first press; otherwise the first hint of a run pays for that (some
    // 15 ms on a fast machine, more than every later plan of the shipped levels together). Compiled code
    // stays compiled for the whole process, so only the first level does it.
    protected override void Start()
    {
        _level ??= LevelPuzzle.FromScene();
        if (Interlocked.Exchange(ref s_solverWarmed, 1) != 0)
        {
            return;
        }

        // Two parcels on each other's tables and one spare: the search itself runs, not a shortcut, so
        // its code is compiled whatever the first level is like.
        var swap = new Puzzle([true, true], new[,] { { true, false }, { false, true }, { false, false } });
        var level = _level.Puzzle;
        var tables = _level.ReadTables();
        _ = Task.Run(() =>
        {
            _ = NextStep(swap, [1, 0, -1], -1);
            _ = NextStep(level, tables, -1);
        });
    }

    // Process-wide on purpose: it records what the runtime has compiled, not game state.
    private static int s_solverWarmed;

    protected override void OnDestroy()
    {
        if (_button.IsAlive())
        {
            _button!.OnClick.RemoveListener(OnButtonClicked);
        }

        LevelProgressManager.OnLevelProgressTypeChanged -= OnLevelProgressTypeChanged;
    }

    protected override void Update()
    {
        var hands = _planning is null && HintedTable is null ? null : Attempt?.Hands;
        if (_planning is { IsCompleted: true } done)
        {
            _planning = null;
            var stillThere = hands.IsAlive() && hands!.Changes == _movesAtRequest
                && LevelProgressManager.CurrentLevelProgressType == LevelProgressType.Play;
            if (stillThere)
            {
                Show(done, hands!.Changes);
            }
        }

        // The hint lasts until the player's next take, give, undo or redo, whichever table it was at.
        if (HintedTable is not null && (!hands.IsAlive() || hands!.Changes != _movesAtHint))
        {
            HideArrow();
        }
    }

    private void Show(Task<int> done, int moves)
    {
        var step = done.IsCompletedSuccessfully ? done.Result : -1;
        if (step < 0 || _level is null)
        {
            Notices.Post(done.IsCompletedSuccessfully
                ? "No hint from here: this level cannot be won as the items lie now. Restart puts them back."
                : "No hint this time: the plan could not be worked out.");
            if (done.Exception is { } e)
            {
                Log.Exception(e);
            }

            return;
        }

        var table = _level.Tables[step];
        if (!table.IsAlive())
        {
            return;
        }

        if (!_arrow.IsAlive())
        {
            var marker = new SceneObject("HintArrow");
            _arrow = marker.AddComponent<WaypointArrow>();
            _arrow.StandDepth = ArrowHeight - TableTop;
        }

        _arrow!.Transform.Position = table.Position + new Vector3(0f, ArrowHeight, 0f);
        _arrow.Show();
        HintedTable = table;
        _movesAtHint = moves;
        Log.Info("Hint: " + (Attempt?.Hands?.IsHaveCarriedItem == true ? "give to " : "take from ") + LevelPuzzle.Describe(table)
            + string.Create(CultureInfo.InvariantCulture, $" (planned in {LastPlanMilliseconds:0.###} ms)"));
        Attempt?.CountHint();
    }

    private void HideArrow()
    {
        HintedTable = null;
        if (_arrow.IsAlive())
        {
            _arrow!.Hide();
        }
    }

    private void OnButtonClicked() => RequestHint();

    private void OnLevelProgressTypeChanged(LevelProgressType type)
    {
        ShowButton(type);
        if (type != LevelProgressType.Play)
        {
            HideArrow();
        }
    }

    private void ShowButton(LevelProgressType type)
    {
        if (_button.IsAlive())
        {
            _button!.SceneObject.SetActive(type == LevelProgressType.Play);
        }
    }
}
