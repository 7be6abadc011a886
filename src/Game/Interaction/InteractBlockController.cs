using System.Numerics;
using Tether.Engine;

/// <summary>
/// The character's side of every interaction. It keeps the blocks whose volumes the character touches,
/// picks the one it faces, and after a short dwell makes exactly one take or give with it; facing the
/// table is the whole gesture.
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

    /// <summary>Raised when the character takes an item, while it still lies on the table.</summary>
    public event Action? OnBlockGetItem;

    /// <summary>Raised when the character has put its item down.</summary>
    public event Action? OnBlockGiveItem;

    /// <summary>Takes plus gives made in this level so far; the win screen shows it beside the fewest possible.</summary>
    public int MovesMade { get; private set; }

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
        // The frame that selects a block does not count towards the dwell.
        if (TryStartInteract() || !_currentInteractBlock.IsAlive())
        {
            return;
        }

        if (!IsDirectionInsideAngle(Transform.Forward, Transform.Position, _currentInteractBlock!.Position))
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
            if (block.IsAlive() && IsDirectionInsideAngle(forward, position, block.Position))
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
            GiveAwayCarriedItem();
            return true;
        }

        // No swap: full hands at an occupied table, or empty hands at an empty one.
        return false;
    }

    private void TryToPickUpCarriedItem(CarriedItem? newCarriedItem)
    {
        _carriedItem = newCarriedItem;
        MovesMade++;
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

    private void GiveAwayCarriedItem()
    {
        _carriedItem = null;
        MovesMade++;
        OnBlockGiveItem?.Invoke();
        if (_player.IsAlive())
        {
            _player!.StopPickUpCarriedItem();
        }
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
