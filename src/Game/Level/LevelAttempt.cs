using Common;
using Tether.Engine;

/// <summary>
/// The attempt at the level being played: its moves (the character's takes and gives) and the hints
/// asked for. Once the level is won it writes the attempt into the level records, where a best only
/// improves. Each level scene brings a fresh one, so a restart starts a fresh attempt.
/// </summary>
public sealed class LevelAttempt : Behaviour
{
    private InteractBlockController? _hands;
    private bool _isRecorded;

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

    // The level turns to Win inside the winning give, before its move is counted; by the end of any frame
    // in which the state reads Win, that give is done and counted. Reading the state, rather than adding a
    // listener to the hands, keeps the hands' events as the tutorial alone uses them: a second listener
    // would make every subscription of the tutorial's allocate.
    protected override void LateUpdate()
    {
        if (_isRecorded || LevelProgressManager.CurrentLevelProgressType != LevelProgressType.Win)
        {
            return;
        }

        _isRecorded = true;
        LevelRecords.RecordWin(MapSwitchManager.MapSwitchName ?? string.Empty, Moves, HintsUsed, AssetsManager.MapAssetDB);
    }
}
