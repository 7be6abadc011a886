using System.Numerics;
using Common;
using Tether.Engine;

/// <summary>
/// The character's side of every interaction. It keeps the blocks whose volumes the character touches,
/// picks the one it faces, and after a short dwell makes exactly one take or give with it; facing the
/// table is the whole gesture. It also keeps the level's moves, so the last ones can be undone and redone:
/// an undo puts the tables, the hands and the character back as they were when that move was made, and
/// the facing of that moment counts as used, so the undone move is not made again by standing still.
/// </summary>
public sealed class InteractBlockController : Behaviour
{
    [Authored]
    private float _interactAngle = 30f;

    [Authored]
    private float _interactTime = 0.2f;

    [Authored]
    private Transform? _dummyPickUpItem;

    [Authored]
    private Player? _player;

    private AbstractInteractBlock? _currentInteractBlock;

    // In the order they were touched, each once: the order decides between blocks faced at selection.
    // A list, so touching and leaving blocks allocates nothing once it has room.
    private readonly List<AbstractInteractBlock> _interactBlocks = new(8);

    private bool _wasInteract;
    private float _currentInteractTime;
    private CarriedItem? _carriedItem;

    // Every move of the level in the order made; the first _done of them stand, the rest can be redone.
    // Room for a long level is made with the character; a longer one grows it at a move, never in a frame without one.
    private readonly List<MoveRecord> _moves = new(64);
    private int _done;

    // Set by a resume: the block the character faces at the first look afterwards counts as used, as
    // it did when the level was left.
    private bool _spendFirstFacing;

    /// <summary>Raised when the character takes an item, while it still lies on the table.</summary>
    public event Action? OnBlockGetItem;

    /// <summary>Raised when the character has put its item down.</summary>
    public event Action? OnBlockGiveItem;

    /// <summary>
    /// Takes plus gives that stand in this level (an undone move no longer counts, a redone one again);
    /// the win screen shows it beside the fewest possible.
    /// </summary>
    public int MovesMade => _done;

    /// <summary>How many moves were undone in this level; the win screen shows it beside the hints.</summary>
    public int UndosUsed { get; private set; }

    /// <summary>Goes up with every move, undo and redo, so a result worked out from the tables as they lay can tell it is stale.</summary>
    public int Changes { get; private set; }

    /// <summary>There is a move to undo, and the level is still being played.</summary>
    public bool CanUndo => _done > 0 && IsPlaying;

    /// <summary>There is an undone move to make again, and the level is still being played.</summary>
    public bool CanRedo => _done < _moves.Count && IsPlaying;

    /// <summary>The moves made, undone ones after the standing ones, in the order made.</summary>
    internal IReadOnlyList<MoveRecord> Moves => _moves;

    /// <summary>Raised after an undo, a redo or a resume has put everything in place.</summary>
    public event Action? OnMovesRewound;

    private static bool IsPlaying => LevelProgressManager.CurrentLevelProgressType is not (LevelProgressType.Win or LevelProgressType.Lose);

    public bool IsHaveCarriedItem => _carriedItem.IsAlive();

    public CarriedItem? CarriedItem => _carriedItem;

    /// <summary>The block being faced, whose dwell is running or done; null when none is.</summary>
    public AbstractInteractBlock? CurrentInteractBlock => _currentInteractBlock.IsAlive() ? _currentInteractBlock : null;

    /// <summary>
    /// How far the dwell on the faced block has come, 0 to 1, so the table can show the player that it is
    /// about to be used; 0 when nothing is faced. It stays 1 once the facing's interaction is made.
    /// </summary>
    public float InteractProgress => !_currentInteractBlock.IsAlive() ? 0f
        : _wasInteract || !(_interactTime > 0f) ? 1f
        : Math.Clamp(_currentInteractTime / _interactTime, 0f, 1f);

    /// <summary>The facing's one interaction has been made; the character must turn away or leave to make another.</summary>
    public bool WasInteract => _currentInteractBlock.IsAlive() && _wasInteract;

    /// <summary>The blocks whose volumes the character touches, earliest first.</summary>
    public IReadOnlyList<AbstractInteractBlock> InteractBlocks => _interactBlocks;

    /// <summary>Whether a dwell on <paramref name="block"/> would change something now: a take with empty hands, a give with full ones.</summary>
    public bool CanInteractWith(AbstractInteractBlock? block) => block is TableInteractBlock table && block.IsAlive()
        && (_carriedItem.IsAlive() ? table.CanGiveItem() : table.CanGetItem());

    protected override void Awake()
    {
        // Room for the item in the hands, made now rather than at the first take.
        (_dummyPickUpItem.IsAlive() ? _dummyPickUpItem! : Transform).ReserveChildren(1);
    }

    protected override void Update()
    {
        UpdateInteract(Time.DeltaTime);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var block = other.GetComponent<AbstractInteractBlock>();
        if (block is not null && !_interactBlocks.Contains(block))
        {
            _interactBlocks.Add(block);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        var block = other.GetComponent<AbstractInteractBlock>();
        if (block is null)
        {
            return;
        }

        if (ReferenceEquals(block, _currentInteractBlock))
        {
            Clear();
        }

        _interactBlocks.Remove(block);
    }

    private void UpdateInteract(float deltaTime)
    {
        if (_spendFirstFacing)
        {
            _spendFirstFacing = false;
            if (TryStartInteract())
            {
                _wasInteract = true;
            }

            return;
        }

        // The frame that selects a block does not count towards the dwell.
        if (TryStartInteract() || !_currentInteractBlock.IsAlive())
        {
            return;
        }

        // Turned away, or the reach now crosses a wall: the facing ends as if the block were left.
        if (!IsDirectionInsideAngle(Transform.Forward, Transform.Position, _currentInteractBlock!.Position)
            || TableReach.Blocker(Transform.Position, _currentInteractBlock) is not null)
        {
            Clear();
            return;
        }

        _currentInteractTime += deltaTime;
        if (_currentInteractTime >= _interactTime && !_wasInteract)
        {
            Interact();
        }
    }

    private bool TryStartInteract()
    {
        if (_currentInteractBlock.IsAlive())
        {
            return false;
        }

        if (_currentInteractBlock is not null)
        {
            // Its block went with its object: start the next facing afresh.
            Clear();
        }

        // While a block is current no other is looked at, even one better in line.
        var forward = Transform.Forward;
        var position = Transform.Position;
        for (var i = 0; i < _interactBlocks.Count; i++)
        {
            var block = _interactBlocks[i];
            // A block behind a wall or furniture is touched but out of reach.
            if (block.IsAlive() && IsDirectionInsideAngle(forward, position, block.Position) && TableReach.Blocker(position, block) is null)
            {
                _currentInteractBlock = block;
                block.StartInteract(position);
                return true;
            }
        }

        return false;
    }

    // The direction to the block is flattened; the forward is not, so a tilted character adds its tilt.
    private bool IsDirectionInsideAngle(Vector3 targetDirection, Vector3 fromPosition, Vector3 toPosition)
    {
        var direction = GameMath.Normalize(new Vector3(toPosition.X - fromPosition.X, 0f, toPosition.Z - fromPosition.Z));
        return GameMath.Angle(targetDirection, direction) <= _interactAngle;
    }

    private void Interact()
    {
        // One interaction per facing, whether or not it changes anything.
        _wasInteract = true;
        TryInteractWithTable();
    }

    private bool TryInteractWithTable()
    {
        if (_currentInteractBlock is not TableInteractBlock table)
        {
            return false;
        }

        if (!_carriedItem.IsAlive() && table.TryGetItem(out var item))
        {
            TryToPickUpCarriedItem(item);
            return true;
        }

        if (_carriedItem.IsAlive() && table.TryGiveItem(_carriedItem))
        {
            GiveAwayCarriedItem(_carriedItem!);
            return true;
        }

        // No swap: full hands at an occupied table, or empty hands at an empty one.
        return false;
    }

    private void TryToPickUpCarriedItem(CarriedItem? newCarriedItem)
    {
        _carriedItem = newCarriedItem;
        Record(table: (TableInteractBlock)_currentInteractBlock!, newCarriedItem!, isTake: true);
        OnBlockGetItem?.Invoke();
        if (!_carriedItem.IsAlive())
        {
            return;
        }

        var attachment = _dummyPickUpItem.IsAlive() ? _dummyPickUpItem! : Transform;
        _carriedItem!.ChangeBlock(null, attachment);
        if (_player.IsAlive())
        {
            _player!.StartPickUpCarriedItem(_carriedItem);
        }
    }

    private void GiveAwayCarriedItem(CarriedItem given)
    {
        _carriedItem = null;
        Record(table: (TableInteractBlock)_currentInteractBlock!, given, isTake: false);
        OnBlockGiveItem?.Invoke();
        if (_player.IsAlive())
        {
            _player!.StopPickUpCarriedItem();
        }
    }

    /// <summary>
    /// Takes back the last standing move: the item goes back where it came from and the character stands
    /// and faces as it did when it made the move. Nothing is told of a take or a give, and nothing is
    /// saved or reported; the items report their new places as every move does, so bulbs and ropes follow.
    /// </summary>
    /// <returns>False when there is nothing to undo or the level is over.</returns>
    public bool Undo()
    {
        if (!CanUndo)
        {
            return false;
        }

        var move = _moves[_done - 1];
        if (!(move.IsTake ? PutBack(move) : TakeBack(move)))
        {
            return false;
        }

        _done--;
        UndosUsed++;
        Rewound(move);
        Tell("Undid", move);
        return true;
    }

    /// <summary>Makes the next undone move again, from where the character stood when it was first made.</summary>
    /// <returns>False when there is nothing to redo or the level is over.</returns>
    public bool Redo()
    {
        if (!CanRedo)
        {
            return false;
        }

        var move = _moves[_done];
        if (!(move.IsTake ? TakeBack(move) : PutBack(move)))
        {
            return false;
        }

        _done++;
        Rewound(move);
        Tell("Redid", move);
        return true;
    }

    // The item goes from the hands onto the move's table.
    private bool PutBack(MoveRecord move)
    {
        if (!ReferenceEquals(_carriedItem, move.Item) || !move.Table.IsAlive() || !move.Table.TryGiveItem(move.Item))
        {
            return false;
        }

        _carriedItem = null;
        if (_player.IsAlive())
        {
            _player!.StopPickUpCarriedItem();
        }

        return true;
    }

    // The item goes from the move's table into the hands.
    private bool TakeBack(MoveRecord move)
    {
        if (_carriedItem.IsAlive() || !move.Table.IsAlive() || !ReferenceEquals(move.Table.Holding, move.Item) || !move.Table.TryGetItem(out var item))
        {
            return false;
        }

        _carriedItem = item;
        var attachment = _dummyPickUpItem.IsAlive() ? _dummyPickUpItem! : Transform;
        item.ChangeBlock(null, attachment);
        if (_player.IsAlive())
        {
            _player!.StartPickUpCarriedItem(item);
        }

        return true;
    }

    private void Rewound(MoveRecord move)
    {
        Changes++;
        var body = Body;
        if (_player.IsAlive())
        {
            _player!.SetPosition(move.Position);
        }
        else
        {
            body.Position = move.Position;
        }

        body.Rotation = move.Rotation;

        // Standing where the move was made, facing its table: that facing's one interaction is spent.
        Clear();
        if (!_interactBlocks.Contains(move.Table))
        {
            _interactBlocks.Add(move.Table);
        }

        _currentInteractBlock = move.Table;
        _wasInteract = true;
        move.Table.StartInteract(Transform.Position);
        OnMovesRewound?.Invoke();
    }

    // Read back from the level after the fact, so the log says where the item really is.
    private void Tell(string what, MoveRecord move)
    {
        var where = ReferenceEquals(move.Table.Holding, move.Item) ? "on " + LevelPuzzle.Describe(move.Table)
            : ReferenceEquals(_carriedItem, move.Item) ? "in the hands" : "somewhere else";
        Log.Info(what + " the " + (move.IsTake ? "take" : "give") + " at '" + move.Table.Name + "': '" + move.Item.Name + "' is " + where
            + "; " + _done.ToString(System.Globalization.CultureInfo.InvariantCulture) + " moves stand.");
    }

    // The character's body: the player's transform, or this one's where there is no player.
    private Transform Body => _player.IsAlive() ? _player!.Transform : Transform;

    /// <summary>The character's body, whose place and facing a move records.</summary>
    internal Transform BodyTransform => Body;

    /// <summary>
    /// Takes up a level left earlier: the tables already hold what they held, <paramref name="hand"/> goes
    /// into the hands, the moves and their undo history are the kept ones and the character stands as
    /// it stood. Nothing is told of a take or a give.
    /// </summary>
    internal void Resume(CarriedItem? hand, List<MoveRecord> moves, int done, int undos, Vector3 position, Quaternion rotation)
    {
        _moves.Clear();
        _moves.AddRange(moves);
        _done = Math.Clamp(done, 0, _moves.Count);
        UndosUsed = undos;
        Changes++;
        if (hand.IsAlive() && !_carriedItem.IsAlive())
        {
            _carriedItem = hand;
            hand!.ChangeBlock(null, _dummyPickUpItem.IsAlive() ? _dummyPickUpItem! : Transform);
            if (_player.IsAlive())
            {
                _player!.StartPickUpCarriedItem(hand);
            }
        }

        if (_player.IsAlive())
        {
            _player!.SetPosition(position);
        }
        else
        {
            Body.Position = position;
        }

        Body.Rotation = rotation;
        Clear();
        _spendFirstFacing = true;
        OnMovesRewound?.Invoke();
    }

    private void Record(TableInteractBlock table, CarriedItem item, bool isTake)
    {
        // A new move forgets the undone ones after it, as an editor's history does.
        if (_done < _moves.Count)
        {
            _moves.RemoveRange(_done, _moves.Count - _done);
        }

        var body = Body;
        _moves.Add(new MoveRecord(table, item, isTake, body.Position, body.Rotation));
        _done++;
        Changes++;
    }

    private void Clear()
    {
        if (_currentInteractBlock.IsAlive())
        {
            _currentInteractBlock!.EndInteract(Transform.Position);
        }

        _currentInteractTime = 0f;
        _wasInteract = false;
        _currentInteractBlock = null;
    }
}
