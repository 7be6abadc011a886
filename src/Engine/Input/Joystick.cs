using System.Numerics;

namespace Tether.Engine.Input;

/// <summary>
/// The on-screen joystick control. A raw deflection, in units of the control's radius, comes from
/// <see cref="SetRaw"/>, <see cref="SetPointer"/> or a polled <see cref="Source"/>; the control keeps it
/// within its range, drops it inside its own dead zone, masks the unused axis and snaps what is asked,
/// and hands out <see cref="Horizontal"/> and <see cref="Vertical"/> in -1..1. It also keeps where the
/// handle is drawn. It reads its source before other components' updates, so they see this frame's values.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class Joystick : Behaviour
{
    /// <summary>Deflections shorter than this (0..1 of the radius) read as none.</summary>
    public float DeadZone;

    /// <summary>How far the handle travels, as a fraction of <see cref="Radius"/>.</summary>
    public float HandleRange = 1f;

    public JoystickAxes Axes = JoystickAxes.Both;

    /// <summary>Snaps <see cref="Horizontal"/> to -1, 0 or 1 by the eight compass directions.</summary>
    public bool SnapX;

    /// <summary>Snaps <see cref="Vertical"/> to -1, 0 or 1 by the eight compass directions.</summary>
    public bool SnapY;

    /// <summary>Centre of the control on the screen, pixels, y down.</summary>
    public Vector2 Center;

    /// <summary>Radius of the control's background, pixels.</summary>
    public float Radius = 100f;

    /// <summary>Polled once per frame when set; a source that reads zero lets the handle go.</summary>
    [NotAuthored]
    public IJoystickSource? Source;

    private Vector2 _input;

    public float Horizontal => SnapX && _input.X != 0f ? Snap(_input.X, _input, horizontal: true) : _input.X;

    public float Vertical => SnapY && _input.Y != 0f ? Snap(_input.Y, _input, horizontal: false) : _input.Y;

    /// <summary>Both values as one vector (x right, y up).</summary>
    public Vector2 Direction => new(Horizontal, Vertical);

    /// <summary>Where the handle is drawn relative to <see cref="Center"/>, pixels, y down.</summary>
    public Vector2 HandleOffset => new(_input.X * Radius * HandleRange, -_input.Y * Radius * HandleRange);

    /// <summary>Puts the handle back in the centre; both values read 0 until the next deflection.</summary>
    public void Clear() => _input = Vector2.Zero;

    /// <summary>Sets the deflection in units of the radius (x right, y up).</summary>
    public void SetRaw(float x, float y)
    {
        var raw = new Vector2(x, y);
        if (!float.IsFinite(raw.X) || !float.IsFinite(raw.Y))
        {
            raw = Vector2.Zero;
        }

        var length = raw.Length();
        if (length > 1f)
        {
            raw /= length;
            length = 1f;
        }

        if (length == 0f || length < DeadZone)
        {
            raw = Vector2.Zero;
        }

        _input = Axes switch
        {
            JoystickAxes.Horizontal => new Vector2(raw.X, 0f),
            JoystickAxes.Vertical => new Vector2(0f, raw.Y),
            _ => raw,
        };
    }

    /// <summary>Sets the deflection from a pointer held at a screen point (pixels, y down).</summary>
    public void SetPointer(Vector2 screenPoint)
    {
        var reach = Radius * HandleRange;
        if (reach <= 0f)
        {
            Clear();
            return;
        }

        var offset = (screenPoint - Center) / reach;
        SetRaw(offset.X, -offset.Y);
    }

    protected override void Update()
    {
        if (Source is { } source)
        {
            var raw = source.ReadDeflection();
            SetRaw(raw.X, raw.Y);
        }
    }

    protected override void OnDisable() => Clear();

    // Within 22.5 degrees of the other axis the value drops to 0; otherwise it goes to full deflection.
    private static float Snap(float value, Vector2 input, bool horizontal)
    {
        var along = horizontal ? MathF.Abs(input.X) : MathF.Abs(input.Y);
        var across = horizontal ? MathF.Abs(input.Y) : MathF.Abs(input.X);
        return along < across * MathF.Tan(22.5f * GameMath.Deg2Rad) ? 0f : MathF.Sign(value);
    }
}
