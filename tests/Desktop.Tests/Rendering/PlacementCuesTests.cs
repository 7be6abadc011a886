/*
 * Plays a real level to check which placements raise a cue, and checks the glow curve by itself.
 * The level test moves the player with Face, which steps frames until a dwell has passed, while
 * the Placed handler counts cues and notes the unscaled time of the latest. Shown then reads the
 * cue slots at whatever time it is given, so the fade is checked without stepping more frames.
 */
using System.Numerics;
using Tether.Desktop.Tests.Input;
using Tether.Engine;
using Tether.Engine.Mathematics;
using Tether.Engine.Objects;
using Tether.Engine.Timing;
using Tether.Look.Rendering;
using Tether.Platform.Input;

namespace Tether.Desktop.Tests.Rendering;

[Collection("EngineRun")]
public sealed class PlacementCuesTests
{
    [Fact]
    public void Only_a_give_where_the_item_belongs_makes_a_cue_and_it_fades_after_its_moment()
    {
        using var level = new LevelRun();
        using var cues = new PlacementCues();
        var placed = 0;
        var given = 0d;
        cues.Placed += () =>
        {
            placed++;
            given = Time.UnscaledTime;
        };
        var player = SceneObject.FindFirstOfType<Player>()!;
        var start = SceneObject.Find("StartTable")!.GetComponent<TableInteractBlock>()!;
        var lamp = SceneObject.Find("LampTable")!.GetComponent<TableInteractBlock>()!;

        // Take the crate, turn away and back: it goes back onto its start table, where it does not belong.
        Face(level, player, new Vector3(-3.5f, 0f, 0.3f));
        // The table no longer offering an item is the sign that the dwell took the crate.
        Assert.False(start.CanGetItem());
        player.Transform.Rotation = GameMath.Euler(0f, 180f, 0f);
        level.Frames(2, default);
        Face(level, player, new Vector3(-3.5f, 0f, 0.3f));
        Assert.True(start.CanGetItem());
        Assert.Equal(0, placed);
        Assert.Equal(0, Shown(cues, Time.UnscaledTime, out _));

        // Taken again and put on the lamp table, where it belongs.
        player.Transform.Rotation = GameMath.Euler(0f, 180f, 0f);
        level.Frames(2, default);
        Face(level, player, new Vector3(-3.5f, 0f, 0.3f));
        Face(level, player, new Vector3(0f, 0f, 2.3f));
        Assert.True(lamp.CanGetItem());
        Assert.Equal(1, placed);
        // Asks at the recorded time, since the rest of Face's 30 frames have run on past the
        // placement by now.
        Assert.Equal(1, Shown(cues, given, out var table));
        Assert.Same(lamp, table);
        Assert.Equal(1, Shown(cues, given + (PlacementCues.Duration * 0.9), out _));
        Assert.Equal(0, Shown(cues, given + PlacementCues.Duration + 0.05, out _));
    }

    /// <summary>
    /// The rows fit a straight rise to 1 at age 0.12, then a fall by the square of what is left:
    /// 0.56 is halfway from 0.12 to 1, and 0.5 squared is 0.25.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.06f, 0.5f)]
    [InlineData(0.12f, 1f)]
    [InlineData(0.56f, 0.25f)]
    [InlineData(1f, 0f)]
    public void The_glow_lights_quickly_and_fades_slowly_to_nothing(float age, float strength)
    {
        Assert.Equal(strength, InteractionPainter.GlowStrength(age), 3);
    }

    // Puts the character at the spot facing up the room and gives it time for one dwell.
    private static void Face(LevelRun level, Player player, Vector3 spot)
    {
        player.SetPosition(spot);
        player.Transform.Rotation = GameMath.Euler(0f, 0f, 0f);
        level.Frames(30, default(InputFrame));
    }

    /// <summary>
    /// Counts the slots holding a cue at the given time. The table returned is that of the highest
    /// such slot, or null when there is none, so it is only unambiguous when the count is one.
    /// </summary>
    private static int Shown(PlacementCues cues, double now, out TableInteractBlock? last)
    {
        var shown = 0;
        last = null;
        for (var i = 0; i < PlacementCues.Count; i++)
        {
            if (cues.TryGet(i, now, out var table, out _))
            {
                shown++;
                last = table;
            }
        }

        return shown;
    }
}
