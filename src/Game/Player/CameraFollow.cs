using System.Numerics;
using Tether.Engine;

/// <summary>
/// Moves the camera toward the followed transform plus an offset after all per-frame updates, closing
/// a fixed fraction of the gap each frame (so the catch-up depends on the frame rate), optionally with
/// its x pinned. While the overview is held it eases out instead, to where the whole room (every table
/// and the character) shows with a margin, and back to following when let go; the overview changes
/// nothing else. A smoothing of 0 keeps the camera where the level placed it (a room framed whole needs
/// no following), reduced motion or not. Once stopped it stays where it is for the rest of the level.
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

    // How quickly the overview eases out and back: the share of the way covered per second, as a rate.
    private const float OverviewRate = 6f;

    private Transform cameraTransform = null!;
    private bool _isMovingToPoint;

    // What the overview frames: every table, read once the level's tables are there, and the character.
    private Vector3[]? _room;
    private Camera? _camera;
    private float _overview;

    // Where the level placed the camera, which a still camera keeps.
    private Vector3 _home;

    /// <summary>The camera's x stays at <see cref="PinnedX"/> whatever the character does.</summary>
    public bool IsXPinned => IsFixedByHorizontally;

    public float PinnedX => FixedHorizontalPoint;

    /// <summary>Where the follow comes to rest over a character standing at <paramref name="feet"/>.</summary>
    public Vector3 SettledOver(Vector3 feet) => IsStill ? _home
        : new(IsFixedByHorizontally ? FixedHorizontalPoint : feet.X + offset.X, feet.Y + offset.Y, feet.Z + offset.Z);

    /// <summary>The camera does not follow at all: the level framed the room from where it placed it.</summary>
    public bool IsStill => !(smoothSpeed > 0f);

    /// <summary>Held by the player (Tab, or a pad button): the camera shows the whole room while it is.</summary>
    public bool IsOverviewHeld { get; set; }

    /// <summary>How far the camera has eased toward the overview, 0 following to 1 all the way out.</summary>
    public float OverviewShare => _overview;

    public CameraFollow()
    {
        smoothSpeed = 0.125f;
    }

    /// <summary>Stops the following for good; a new level brings a new camera.</summary>
    public void StopMovingToPoint() => _isMovingToPoint = true;

    protected override void Awake()
    {
        cameraTransform = Transform;
        _home = Transform.Position;
    }

    protected override void LateUpdate()
    {
        if (_isMovingToPoint)
        {
            return;
        }

        var desired = IsStill ? _home : target.Position + offset;
        var current = cameraTransform.Position;
        // Reduced motion: the camera keeps up at once instead of easing after the character.
        var t = IsStill ? 0f : Common.MenuPages.ReducedMotion ? 1f : GameMath.Clamp01(smoothSpeed);
        if (IsOverviewHeld || _overview > 0f)
        {
            var ease = Common.MenuPages.ReducedMotion ? 1f : 1f - MathF.Exp(-OverviewRate * Time.DeltaTime);
            _overview = IsOverviewHeld ? _overview + ((1f - _overview) * ease) : _overview * (1f - ease);
            if (_overview < 0.001f)
            {
                _overview = 0f;
            }
            else if (TryOverview(out var whole))
            {
                // Out toward the whole room and back, from wherever the follow would put the camera now.
                var follow = IsStill ? desired : new Vector3(IsFixedByHorizontally ? FixedHorizontalPoint : desired.X, desired.Y, desired.Z);

                // Never nearer than the play's own view: where that already shows the whole room (a level's
                // still camera framing the walls too), the overview would close in and cut the walls off.
                // Further back along the same look, the frame still holds everything it held.
                var forward = cameraTransform.Forward;
                var ahead = Vector3.Dot(whole - follow, forward);
                if (ahead > 0f)
                {
                    whole -= forward * ahead;
                }

                cameraTransform.Position = Vector3.Lerp(follow, whole, _overview);
                return;
            }
        }

        if (IsStill)
        {
            if (current != _home)
            {
                cameraTransform.Position = _home;
            }

            return;
        }

        var y = current.Y + ((desired.Y - current.Y) * t);
        var z = current.Z + ((desired.Z - current.Z) * t);
        var x = IsFixedByHorizontally ? FixedHorizontalPoint : current.X + ((desired.X - current.X) * t);
        cameraTransform.Position = new Vector3(x, y, z);
    }

    // The nearest place, at the camera's own angle, from which every table and the character show
    // inside the window with a tenth of it to spare on each side.
    private bool TryOverview(out Vector3 whole)
    {
        whole = default;
        if (_room is null)
        {
            var tables = new List<TableInteractBlock>();
            SceneObject.FindAllOfType(tables);
            _room = new Vector3[(tables.Count * 2) + 2];
            for (var i = 0; i < tables.Count; i++)
            {
                _room[2 * i] = tables[i].Position;
                _room[(2 * i) + 1] = tables[i].Position + new Vector3(0f, 1.2f, 0f);
            }

            _camera = GetComponent<Camera>();
        }

        if (_camera is null || !_camera.IsAlive())
        {
            return false;
        }

        var size = Screen.Size;
        var aspect = size.Y > 0f ? size.X / size.Y : ViewProjection.DesignAspect;
        _room[^2] = target.Position;
        _room[^1] = target.Position + new Vector3(0f, 1.8f, 0f);
        whole = ViewProjection.Frame(_room, cameraTransform.Rotation, _camera.FieldOfView, aspect, 0.1f, 0.9f, 0.1f, 0.9f);
        return float.IsFinite(whole.X) && float.IsFinite(whole.Y) && float.IsFinite(whole.Z);
    }
}
