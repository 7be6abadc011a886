using Tether.Engine;

namespace Tether.Game.Tests.Interaction;

public sealed class BulbGlowTests
{
    private const string Correct = "#22FFCC";
    private const string Incorrect = "#EE1111";

    // Floor, wall and trim of every room theme the layouts offer, and the bulb table's top.
    private static readonly string[] RoomColors =
    [
        "#D9CBB4", "#9DB4C0", "#8C7B6B", "#CFE3D4", "#7FA39A", "#5E7F76", "#C9CED6", "#6E7B8F", "#505B6B",
        "#E6CDB8", "#B5735A", "#7E4A38", "#DCD6E8", "#8C7FA8", "#62587A", "#D8C29D", "#8A6A48", "#5E4630",
        "#AEB7C6", "#4E5A70", "#394355", "#EAD3D3", "#A8707A", "#7A4A55", "#6F7F96",
    ];

    public static TheoryData<string, string, string[], string?> Cases => new()
    {
        // The shipped glows read on every room, in their ring.
        { Correct, Incorrect, RoomColors, null },

        // The old red on an oak trim is 3.8 apart to a protanope; the ring alone sets it off (23.3).
        { "#2BD46A", "#F0453A", ["#5E4630"], "are 11.5 apart under deuteranopia" },

        // A dark glow on a dark floor: neither the glow nor the ring shows.
        { Correct, "#401010", ["#2A1A1A"], "the incorrect glow #401010 and its ring are" },
        { Correct, "#1A1A1A", [], "the incorrect glow #1A1A1A is 5.5 from its dark ring under deuteranopia" },
        { Correct, Correct, [], "the correct glow #22FFCC and the incorrect glow #22FFCC are 0.0 apart under normal vision" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bulb_reads_when_its_glows_stand_out_of_the_ring_the_room_and_each_other(string correct, string incorrect, string[] room, string? fault)
    {
        var faults = BulbGlow.Faults(Hex(correct), Hex(incorrect), [.. room.Select(static c => ("the room", Hex(c)))]);
        if (fault is null)
        {
            Assert.Empty(faults);
        }
        else
        {
            Assert.Contains(faults, f => f.Contains(fault, StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData("#F0453A", "#5E4630", 23.3)]
    [InlineData("#EE1111", "#A8707A", 37.3)]
    [InlineData("#22FFCC", "#EAD3D3", 78.3)]
    public void The_ring_or_the_glow_sets_a_bulb_off_from_a_surface(string glow, string surface, double expected)
    {
        Assert.Equal(expected, BulbGlow.AgainstSurface(Hex(glow), Hex(surface)).Distance, 1);
    }

    private static Color Hex(string text) => Color.TryParseHex(text, out var c) ? c : throw new ArgumentException(text);
}
