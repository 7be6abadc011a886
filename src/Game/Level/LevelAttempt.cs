using Common;
using Tether.Engine;

/// <summary>
/// The attempt at the level being played: its moves (the character's takes and gives) and the hints
/// asked for. Once the level is won it writes the attempt into the level records, where a best only
/// improves. Each level scene brings a fresh one, so a restart starts a fresh attempt; the first level a
/// run starts takes up the attempt kept from the last game (<see cref="LevelInPlay"/>), which every move
/// and every save of the game keeps in the store.
/// </summary>
public sealed class LevelAttempt : Behaviour
{
    private InteractBlockController? _hands;
    private bool _isRecorded;
    private List<TableInteractBlock> _tables = [];
    private List<CarriedItem> _items = [];

    // What the arrangement handed to the writer last counted: a move, undo or redo changes the first.
    // The level's start is kept too, so a restarted level is not taken for the one before the restart.
    private int _keptChanges = -1;
    private int _keptHints;

    /// <summary>What identifies the level's authored arrangement, read when it started; null before.</summary>
    internal string? Layout { get; private set; }

    /// <summary>The level's tables and items, in the order the kept arrangement counts them.</summary>
    internal IReadOnlyList<TableInteractBlock> LevelTables => _tables;

    internal IReadOnlyList<CarriedItem> LevelItems => _items;

    /// <summary>Takes plus gives of this attempt.</summary>
    public int Moves => Hands?.MovesMade ?? 0;

    /// <summary>Hints shown in this attempt.</summary>
    public int HintsUsed { get; private set; }

    /// <summary>The character's hands; found once the level's objects are all there.</summary>
    public InteractBlockController? Hands
    {
        get
        {
            if (!_hands.IsAlive())
            {
                _hands = SceneObject.FindFirstOfType<InteractBlockController>();
            }

            return _hands;
        }
    }

    public void CountHint() => HintsUsed++;

    internal void ResumeHints(int hints) => HintsUsed = hints;

    // Every table has placed its item by now and nothing has moved yet.
    protected override void Start()
    {
        _tables = LevelInPlay.Tables();
        _items = LevelInPlay.Items();
        Layout = LevelInPlay.ReadLayout(_tables, _items);
        LevelInPlay.Begin(this, Layout);
    }

    // The level turns to Win inside the winning give, before its move is counted; by the end of any frame
    // in which the state reads Win, that give is done and counted. Reading the state, rather than adding a
    // listener to the hands, keeps the hands' events as the tutorial alone uses them: a second listener
    // would make every subscription of the tutorial's allocate.
    protected override void LateUpdate()
    {
        // Every move, undo and redo goes to disk (on the writer thread) in the frame it is made; so does a
        // hint, and the win, which removes the arrangement kept.
        if (!_isRecorded && Layout is not null && Hands is { } hands && (hands.Changes != _keptChanges || HintsUsed != _keptHints))
        {
            _keptChanges = hands.Changes;
            _keptHints = HintsUsed;
            LevelInPlay.Keep(this);
        }

        if (_isRecorded || LevelProgressManager.CurrentLevelProgressType != LevelProgressType.Win)
        {
            return;
        }

        _isRecorded = true;
        LevelRecords.RecordWin(MapSwitchManager.MapSwitchName ?? string.Empty, Moves, HintsUsed, AssetsManager.MapAssetDB);
    }
}
