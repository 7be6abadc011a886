/*
 * Checks how a text script of numbered frames becomes input. Parse turns the text into a script,
 * Read gives the input for one frame, and mistakes surface from Parse as a FormatException.
 */
using System.Numerics;
using Tether.Platform.Input;

namespace Tether.Desktop.Tests.Input;

public sealed class InputScriptTests
{
    [Fact]
    public void A_drag_moves_evenly_between_its_points_and_holds_until_released()
    {
        var script = InputScript.Parse(
            """
            # walk up, then let go
            10 down 100 500
            20 move 100 400
            30 up
            """,
            "walk.txt");

        Assert.False(script.Read(9).PointerDown);
        // The whole frame is compared, so a stray action or key would fail too.
        Assert.Equal(new InputFrame { Pointer = new(100, 500), PointerDown = true }, script.Read(10));
        // Frame 15 is halfway from 10 to 20, so y is halfway from 500 to 400.
        Assert.Equal(new Vector2(100, 450), script.Read(15).Pointer);
        Assert.Equal(new Vector2(100, 400), script.Read(25).Pointer);
        Assert.True(script.Read(29).PointerDown);
        Assert.False(script.Read(30).PointerDown);
    }

    [Fact]
    public void A_click_is_one_frame_down_and_keys_last_one_frame_while_the_stick_holds()
    {
        var script = InputScript.Parse("5 click 1180 44\n5 key esc\n6 stick 1 1\n9 stick 0 0\n", "s");

        // The click and the key share frame 5 and must merge into one input.
        Assert.Equal(new InputFrame { Pointer = new(1180, 44), PointerDown = true, Actions = InputActions.Cancel }, script.Read(5));
        Assert.False(script.Read(6).PointerDown);
        Assert.Equal(InputActions.None, script.Read(6).Actions);
        // The diagonal is scaled to length one, about 0.71 on each axis.
        Assert.Equal(Vector2.Normalize(Vector2.One), script.Read(8).Keys);
        Assert.Equal(Vector2.Zero, script.Read(9).Keys);
    }

    [Theory]
    [InlineData("x down 1 2", "line 1: 'x' is not a frame number")]
    [InlineData("\n3 jump 1 2", "line 2: unknown command 'jump'")]
    [InlineData("3 move 1", "line 1: 'move' takes 2 value(s), got 1")]
    [InlineData("3 down 1 two", "line 1: '1 two' is not a pair of numbers")]
    [InlineData("3 key f12", "line 1: unknown key 'f12'")]
    public void A_mistake_names_the_script_and_the_line(string text, string expected)
    {
        var error = Assert.Throws<FormatException>(() => InputScript.Parse(text, "walk.txt"));

        Assert.StartsWith("walk.txt, ", error.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }
}
