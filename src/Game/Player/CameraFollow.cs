using System.Numerics;
using Tether.Engine;

/// <summary>
/// Moves the camera toward the followed transform plus an offset after all per-frame updates, closing
/// a fixed fraction of the gap each frame (so the catch-up depends on the frame rate), optionally with
/// its x pinned. Once stopped it stays where it is for the rest of the level.
/// </summary>
public sealed class CameraFollow : Behaviour
{
    public Transform target = null!;

    /// <summary>Fraction of the remaining gap closed per frame, clamped to 0..1.</summary>
    public float smoothSpeed;

    public Vector3 offset;

    [Authored]
    private bool IsFixedByHorizontally;

    [Authored]
    private float FixedHorizontalPoint;

    private Transform cameraTransform = null!;
    private bool _isMovingToPoint;

    public CameraFollow()
    {
        smoothSpeed = 0.125f;
    }

    /// <summary>Stops the following for good; a new level brings a new camera.</summary>
    public void StopMovingToPoint() => _isMovingToPoint = true;

    protected override void Awake() => cameraTransform = Transform;

    protected override void LateUpdate()
    {
        if (_isMovingToPoint)
        {
            return;
        }

        var desired = target.Position + offset;
        var current = cameraTransform.Position;
        // Reduced motion: the camera keeps up at once instead of easing after the character.
        var t = Common.MenuPages.ReducedMotion ? 1f : GameMath.Clamp01(smoothSpeed);
        var y = current.Y + ((desired.Y - current.Y) * t);
        var z = current.Z + ((desired.Z - current.Z) * t);
        var x = IsFixedByHorizontally ? FixedHorizontalPoint : current.X + ((desired.X - current.X) * t);
        cameraTransform.Position = new Vector3(x, y, z);
    }
}
