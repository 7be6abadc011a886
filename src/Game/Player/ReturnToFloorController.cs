using System.Numerics;
using Tether.Engine;

/// <summary>
/// Guards the character against falling out of the level: once <see cref="Player"/> has armed it, any
/// frame that finds the character below <c>FloorYCoord</c> puts it back on the return point, and
/// nothing else of the character changes.
/// </summary>
public sealed class ReturnToFloorController : Behaviour
{
    [Authored]
    private float FloorYCoord;

    private Player _player = null!;
    private Vector3 _returnToFloorPoint;
    private bool _isInit;

    /// <summary>Arms the guard; without a point the return point is where this object stands now.</summary>
    public void Init(Player player, Vector3? returnToFloorPoint = null)
    {
        _player = player;
        _returnToFloorPoint = returnToFloorPoint ?? Transform.Position;
        _isInit = true;
    }

    public bool IsUnderFloor() => _player.Transform.Position.Y < FloorYCoord;

    public void TryReturnToFloor()
    {
        if (IsUnderFloor())
        {
            _player.SetPosition(_returnToFloorPoint);
        }
    }

    protected override void Update()
    {
        if (_isInit)
        {
            TryReturnToFloor();
        }
    }
}
