using System.Numerics;
using Common;
using Tether.Engine;

/// <summary>
/// The level's win moment: when the level is won it stops the camera, switches on the components
/// authored switched off for it, and from then on floats a set of transforms away at a steady velocity.
/// The stopped camera then glides, keeping its angle, to where it frames every table and the character
/// in the part of the window the win screen leaves free, so the solved room is seen whole.
/// </summary>
public sealed class WinLevelView : Behaviour
{
    private bool _isActive;

    /// <summary>Velocity of the float-away, world units per second.</summary>
    [Authored]
    private Vector3 _floatAwaySpeed;

    [Authored]
    private List<Transform> _floatAwayTransforms;

    [Authored]
    private CameraFollow _cameraFollow = null!;

    [Authored]
    private List<Behaviour> _activateWinComponents;

    /// <summary>The win screen, when it covers part of the window: the room is framed beside it.</summary>
    [Authored]
    private UiRect? _keepClearOf;

    // How quickly the camera closes on its framing place, per second; there in about half a second.
    private const float FrameSharpness = 6f;

    // Room left at the window's edges, as a fraction of it.
    private const float FrameMargin = 0.04f;

    private Transform? _framingCamera;
    private Vector3 _framedPosition;

    public WinLevelView()
    {
        _floatAwayTransforms = [];
        _activateWinComponents = [];
    }

    public void Activate()
    {
        _isActive = true;
        _cameraFollow.StopMovingToPoint();
        foreach (var component in _activateWinComponents)
        {
            component.Enabled = true;
        }

        StartFraming();
    }

    protected override void Awake() => LevelProgressManager.OnLevelProgressTypeChanged += OnLevelProgressTypeChanged;

    protected override void OnDestroy() => LevelProgressManager.OnLevelProgressTypeChanged -= OnLevelProgressTypeChanged;

    protected override void Update()
    {
        // Reduced motion: nothing floats away, and the camera is at its framing at once.
        var reduced = Common.MenuPages.ReducedMotion;
        if (_isActive && !reduced)
        {
            UpdateFloatAway(Time.DeltaTime);
        }

        if (_framingCamera.IsAlive())
        {
            var t = reduced ? 1f : 1f - MathF.Exp(-FrameSharpness * Time.DeltaTime);
            _framingCamera!.Position = Vector3.Lerp(_framingCamera.Position, _framedPosition, t);
        }
    }

    private void OnLevelProgressTypeChanged(LevelProgressType type)
    {
        if (type == LevelProgressType.Win)
        {
            Activate();
        }
    }

    // Once, at the win: the place from which the camera shows the tables and the character.
    private void StartFraming()
    {
        var camera = _cameraFollow.IsAlive() ? _cameraFollow.GetComponent<Camera>() : null;
        var blocks = new List<AbstractInteractBlock>();
        SceneObject.FindAllOfType(blocks);
        if (camera is null || blocks.Count == 0 || Screen.Width <= 0 || Screen.Height <= 0)
        {
            return;
        }

        // A table with its item, at any turn, and the standing character.
        var points = new List<Vector3>(blocks.Count * 8 + 2);
        foreach (var block in blocks)
        {
            var at = block.Transform.Position;
            for (var i = 0; i < 8; i++)
            {
                points.Add(at + new Vector3((i & 1) == 0 ? -0.75f : 0.75f, (i & 2) == 0 ? 0f : 1.3f, (i & 4) == 0 ? -0.75f : 0.75f));
            }
        }

        if (SceneObject.FindFirstOfType<InteractBlockController>() is { } hands)
        {
            points.Add(hands.Transform.Position);
            points.Add(hands.Transform.Position + new Vector3(0f, 1.9f, 0f));
        }

        var (left, right) = (FrameMargin, 1f - FrameMargin);
        if (_keepClearOf.IsAlive())
        {
            var panel = _keepClearOf!.GetScreenRect(Screen.Size);
            if (panel.Center.X >= Screen.Width / 2f)
            {
                right = (panel.X / Screen.Width) - FrameMargin;
            }
            else
            {
                left = ((panel.X + panel.Width) / Screen.Width) + FrameMargin;
            }
        }

        if (right - left < 0.2f)
        {
            (left, right) = (FrameMargin, 1f - FrameMargin);
        }

        var transform = camera.Transform;
        var aspect = (float)Screen.Width / Screen.Height;
        _framedPosition = ViewProjection.Frame(points.ToArray(), transform.Rotation, camera.FieldOfView, aspect, left, right, FrameMargin, 1f - FrameMargin);
        _framingCamera = transform;
    }

    private void UpdateFloatAway(float deltaTime)
    {
        var step = _floatAwaySpeed * deltaTime;
        foreach (var floating in _floatAwayTransforms)
        {
            floating.Position += step;
        }
    }
}
