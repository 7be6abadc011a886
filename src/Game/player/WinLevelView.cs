using System.Numerics;
using Common;
using Tether.Engine;

/// <summary>
/// The level's win moment: when the level is won it stops the camera, switches on the components
/// authored switched off for it, and from then on floats a set of transforms away at a steady velocity.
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
    }

    protected override void Awake() => LevelProgressManager.OnLevelProgressTypeChanged += OnLevelProgressTypeChanged;

    protected override void OnDestroy() => LevelProgressManager.OnLevelProgressTypeChanged -= OnLevelProgressTypeChanged;

    protected override void Update()
    {
        if (_isActive)
        {
            UpdateFloatAway(Time.DeltaTime);
        }
    }

    private void OnLevelProgressTypeChanged(LevelProgressType type)
    {
        if (type == LevelProgressType.Win)
        {
            Activate();
        }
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
