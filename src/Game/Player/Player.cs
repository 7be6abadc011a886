using System.Numerics;
using Tether.Engine;

/// <summary>
/// Facade of the player character: wires its parts together when it is created, plays the hands
/// animations when the interaction controller takes or gives an item, and offers small operations on
/// the body (teleport, re-parent, snap to a point, joystick control on or off).
/// </summary>
public sealed class Player : Behaviour
{
    private const string _handsDownAnimationName = "HandsDown";
    private const string _handsUpAnimationName = "HandsUp";

    [Authored]
    private CharacterMover characterController = null!;

    [Authored]
    private ReturnToFloorController returnToFloorController = null!;

    [Authored]
    private PlayerMove playerMove = null!;

    private Transform playerTransform = null!;
    private Animator animator = null!;

    public Vector3 WorldPosition => playerTransform.Position;

    public bool IsMoving => playerMove.IsMoving;

    public void Init()
    {
        animator = GetComponent<Animator>()!;
        playerMove.Init();
        playerTransform = Transform;
        returnToFloorController.Init(this);
    }

    /// <summary>Teleports the body with the mover's collider switched off, so the move meets nothing; the rotation stays.</summary>
    public void SetPosition(Vector3 position)
    {
        characterController.Enabled = false;
        playerTransform.Position = position;
        characterController.Enabled = true;
    }

    public void EnableOrDisableJoystickControl(bool isEnable) => playerMove.EnableOrDisableJoystickControl(isEnable);

    /// <summary>Puts the body under <paramref name="parent"/>, keeping its world position and rotation.</summary>
    public void SetParent(Transform parent) => playerTransform.SetParent(parent, keepWorldPlacement: true);

    /// <summary>Snaps the body to the point's world position and rotation; the mover's collider stays on.</summary>
    public void MoveToPoint(Transform point) => playerTransform.SetPositionAndRotation(point.Position, point.Rotation);

    /// <summary>Raises the hands; called right after an item has been taken. The item itself is not used.</summary>
    public void StartPickUpCarriedItem(CarriedItem? carriedItem) => animator.Play(_handsUpAnimationName);

    /// <summary>Lowers the hands; called right after the carried item has been given away.</summary>
    public void StopPickUpCarriedItem() => animator.Play(_handsDownAnimationName);

    /// <summary>Turns the body toward a world point on the horizontal plane; with <paramref name="useLerp"/> a tenth of the way per 0.01 s of frame time.</summary>
    internal void FaceTarget(Vector3 target, bool useLerp)
    {
        var direction = GameMath.Normalize(target - playerTransform.Position);
        direction.Y = 0f;
        if (direction.LengthSquared() < 1e-10f)
        {
            return;
        }

        var rotation = GameMath.LookRotation(direction, Vector3.UnitY);
        if (useLerp)
        {
            rotation = GameMath.Slerp(Transform.Rotation, rotation, Time.DeltaTime * 10f);
        }

        playerTransform.Rotation = rotation;
    }

    protected override void Awake() => Init();
}
