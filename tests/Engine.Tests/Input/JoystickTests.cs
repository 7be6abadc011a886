/*
 * Checks how a Joystick turns raw values, pointer positions and a scripted source into its
 * direction. The value tests set the input directly and read the result without stepping a frame.
 * The source test steps the run: the stick reads one scripted deflection per frame and
 * StickReaderProbe records what it sees in its own Update, which shows the order of the two.
 */
using System.Numerics;
using Tether.Engine.Tests.Core;

namespace Tether.Engine.Tests.Input;

/// <summary>Plays back one deflection per frame, as a bot or a backend would.</summary>
public sealed class ScriptedStickSource(params Vector2[] frames) : IJoystickSource
{
    private int _next;

    /// <summary>
    /// Each call uses up one entry, so a second read in the same frame would skip a value. Once the
    /// script has run out, the stick is at rest.
    /// </summary>
    public Vector2 ReadDeflection() => _next < frames.Length ? frames[_next++] : Vector2.Zero;
}

/// <summary>Reads the stick in its own update, as the game's movement does.</summary>
public sealed class StickReaderProbe : Behaviour
{
    /// <summary>
    /// Must be set before the first frame is stepped, since Update reads it without a null check.
    /// </summary>
    public Joystick Stick = null!;

    public List<float> Seen { get; } = [];

    protected override void Update() => Seen.Add(Stick.Horizontal);
}

[Collection("EngineRun")]
public sealed class JoystickTests
{
    /// <summary>
    /// Columns are setup, raw x and y, then expected horizontal and vertical. (3, 4) has length 5
    /// and is scaled to (0.6, 0.8); one NaN zeroes both axes. (0.1, 0.1) has length 0.14 and falls
    /// within the dead zone, while a length of exactly 0.2 is kept.
    /// </summary>
    public static TheoryData<string, float, float, float, float> Deflections => new()
    {
        { "plain", 0.5f, -0.25f, 0.5f, -0.25f },
        { "plain", 3f, 4f, 0.6f, 0.8f },
        { "plain", float.NaN, 1f, 0f, 0f },
        { "dead zone 0.2", 0.1f, 0.1f, 0f, 0f },
        { "dead zone 0.2", 0.2f, 0f, 0.2f, 0f },
        { "horizontal only", 0.3f, 0.9f, 0.3f, 0f },
        { "snapped", 0.9f, 0.3f, 1f, 0f },
        { "snapped", 0.5f, 0.45f, 1f, 1f },
        { "snapped", -0.1f, -0.8f, 0f, -1f },
    };

    [Theory]
    [MemberData(nameof(Deflections))]
    public void Values_are_kept_in_range_dead_zoned_masked_and_snapped(string setup, float x, float y, float horizontal, float vertical)
    {
        using var run = new TestRun();
        var stick = new SceneObject("Stick").AddComponent<Joystick>();
        // The plain setup matches no case and keeps the control's defaults.
        switch (setup)
        {
            case "dead zone 0.2":
                stick.DeadZone = 0.2f;
                break;
            case "horizontal only":
                stick.Axes = JoystickAxes.Horizontal;
                break;
            case "snapped":
                stick.SnapX = stick.SnapY = true;
                break;
        }

        stick.SetRaw(x, y);
        Assert.Equal(horizontal, stick.Horizontal, 5);
        Assert.Equal(vertical, stick.Vertical, 5);
    }

    [Fact]
    public void A_pointer_moves_the_handle_within_the_control_and_clear_centres_it()
    {
        using var run = new TestRun();
        var stick = new SceneObject("Stick").AddComponent<Joystick>();
        stick.Center = new Vector2(200, 500);
        stick.Radius = 100f;

        // Screens count y downward, the stick's vertical value upward.
        stick.SetPointer(new Vector2(250, 450));
        // The pointer is 50 right of the centre and 50 above it; divided by the radius of 100 that
        // gives (0.5, 0.5). The handle offset stays in screen units, so its y is negative.
        Assert.Equal(new Vector2(0.5f, 0.5f), stick.Direction);
        Assert.Equal(new Vector2(50, -50), stick.HandleOffset);

        // 400 below the centre is four times the radius, so the direction stops at length 1 and
        // the handle at the rim.
        stick.SetPointer(new Vector2(200, 900));
        Assert.Equal(new Vector2(0, -1), stick.Direction);
        Assert.Equal(new Vector2(0, 100), stick.HandleOffset);

        stick.Clear();
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.Equal(Vector2.Zero, stick.HandleOffset);
    }

    [Fact]
    public void A_source_is_read_before_the_frame_updates_and_switching_the_control_off_lets_go()
    {
        using var run = new TestRun();
        // The reader is made first, so only the control's execution order puts its read ahead.
        var reader = new SceneObject("Reader").AddComponent<StickReaderProbe>();
        var stick = new SceneObject("Stick").AddComponent<Joystick>();
        stick.Source = new ScriptedStickSource(new Vector2(0.25f, 0), new Vector2(0.5f, 0), new Vector2(1, 0));
        reader.Stick = stick;

        run.Frames(3);
        // If the reader ran first, it would see each value one frame late, beginning with 0.
        Assert.Equal([0.25f, 0.5f, 1f], reader.Seen);

        // The last value read was 1, so a zero now can only come from switching the control off.
        stick.Enabled = false;
        Assert.Equal(0f, stick.Horizontal);
    }
}
