using System.Numerics;
using Tether.Engine;

/// <summary>
/// Turns the on-screen joystick into the character's walk, in world axes (the stick's horizontal value
/// drives x, its vertical value z): turns the body smoothly toward the stick, moves it through the
/// character mover, lets it sink while airborne and switches between "Run" and "Idle". <see cref="Player"/>
/// initialises it; the first run hides the tutorial finger.
/// </summary>
[RequireComponent(typeof(CharacterMover))]
public sealed class PlayerMove : Behaviour
{
    private const string RunState = "Run";
    private const string IdleState = "Idle";
    private const string RunMultiplier = "runMultiplier";
    private const float DeadZone = 0.1f;

    /// <summary>Walking speed, world units per second, taken by <see cref="Init"/>.</summary>
    public float StartSpeed;

    /// <summary>Maps the current speed to the "runMultiplier" animation parameter.</summary>
    public Curve speedRunAnimationVersusSpeed = new();

    [Authored]
    private float turnSmoothTime;

    [Authored]
    private Joystick joystick = null!;

    private CharacterMover controller = null!;
    private Animator animator = null!;
    private float _currentSpeed;
    private float turmSmoothVelocity;
    private bool _isHideTutorialMove;
    private bool canMove;

    public PlayerMove()
    {
        canMove = true;
        turnSmoothTime = 0.1f;
        StartSpeed = 5f;
    }

    /// <summary>True from the frame the character starts running until it stops or control is switched off.</summary>
    public bool IsMoving { get; private set; }

    public void Init()
    {
        controller = GetComponent<CharacterMover>()!;
        animator = GetComponent<Animator>()!;
        _currentSpeed = StartSpeed;
    }

    /// <summary>Centres the stick and switches control on or off; switching off always plays "Idle".</summary>
    public void EnableOrDisableJoystickControl(bool isEnable)
    {
        joystick.Clear();
        canMove = isEnable;
        if (!isEnable)
        {
            IsMoving = false;
            animator.Play(IdleState);
        }
    }

    /// <summary>Adds <paramref name="percentChange"/> percent of <paramref name="baseSpeed"/> to the current speed; calls add up.</summary>
    public void AddCurrentSpeedInPercent(float baseSpeed, float percentChange)
    {
        _currentSpeed += baseSpeed * percentChange / 100f;
        animator.SetFloat(RunMultiplier, speedRunAnimationVersusSpeed.Evaluate(_currentSpeed));
    }

    protected override void Update()
    {
        if (!canMove)
        {
            return;
        }

        var h = joystick.Horizontal;
        var v = joystick.Vertical;
        var input = new Vector3(h, 0f, v);
        var magnitude = input.Length();
        var grounded = controller.IsGrounded;
        if (magnitude < DeadZone && grounded)
        {
            if (IsMoving)
            {
                IsMoving = false;
                animator.Play(IdleState);
            }

            return;
        }

        var direction = input;
        if (!grounded)
        {
            // The only gravity there is: a steady sink at half the walking speed.
            direction += 0.5f * -Vector3.UnitY;
        }

        var speed = _currentSpeed;
        var dt = Time.DeltaTime;
        var steering = magnitude >= DeadZone;
        if (steering)
        {
            var targetAngle = MathF.Atan2(h, v) * 57.29578f;
            var angle = GameMath.SmoothDampAngle(Transform.EulerAngles.Y, targetAngle, ref turmSmoothVelocity, turnSmoothTime, dt);
            Transform.Rotation = GameMath.Euler(0f, angle, 0f);
        }

        controller.Move(direction * speed * dt);

        if (steering && !IsMoving)
        {
            IsMoving = true;
            animator.Play(RunState);
            if (!_isHideTutorialMove)
            {
                _isHideTutorialMove = true;
                WalkHintLabel.NoteWalked();
                HideTutorialFinger();
            }
        }
    }

    // A level without a finger overlay has nothing to hide; asking for the instance there would make an empty one.
    private static void HideTutorialFinger()
    {
        if (ShowTutorialUI.IsAwake || SceneObject.FindFirstOfType<ShowTutorialUI>() is not null)
        {
            ShowTutorialUI.Instance.HideTutorialFinger();
        }
    }
}
