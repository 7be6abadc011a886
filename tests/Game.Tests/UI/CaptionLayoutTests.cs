using System.Numerics;
using Tether.Engine.UI;

namespace Tether.Game.Tests.Ui;

/// <summary>Where a caption goes on a screen with things on it, and how small its words may get.</summary>
public sealed class CaptionLayoutTests
{
    private static readonly TextMetrics Font = TextMetrics.ForContent(ShippedContent.Root);

    private const string Short = "Park one on the way";

    // A screen of 1280x720 at the design scale: the design place is 84 to 140 down, centred.
    public static TheoryData<string, float[][], string> Screens => new()
    {
        { "nothing on the screen", [], "design" },
        { "a row of tables under the design place", [[100, 100, 1080, 60]], "bottom" },
        { "the top and the bottom taken", [[0, 0, 1280, 260], [0, 560, 1280, 160]], "middle" },
        { "a table in the middle of the top row: the caption takes the free stretch beside it", [[560, 70, 160, 90], [0, 560, 1280, 160]], "top" },
        { "tables everywhere", [[0, 0, 1280, 720]], "none" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_caption_takes_the_first_free_place_and_covers_nothing_there(string what, float[][] things, string expected)
    {
        var screen = new Vector2(1280, 720);
        var obstacles = things.Select(static t => new ScreenRect(t[0], t[1], t[2], t[3])).ToArray();
        var place = CaptionLayout.Place(Short, Font, screen, 1f, obstacles);

        Assert.True(Inside(place.Box, screen), $"{what}: {place.Box} leaves the screen");
        Assert.True(place.Fits, what);
        Assert.Equal(expected != "none", place.Clear);
        if (place.Clear)
        {
            Assert.DoesNotContain(obstacles, o => CaptionLayout.Overlaps(place.Box, o));
        }

        var top = place.Box.Y;
        switch (expected)
        {
            case "design":
            case "none":
                // Nowhere free: it stays at its design place at its design size, and the checker says so.
                Assert.Equal(84f, top);
                Assert.Equal(30f, place.TextPixels);
                Assert.Equal(640f, place.Box.Center.X, 1f);
                break;
            case "bottom":
                Assert.Equal(720f - 16f - 56f, top);
                break;
            case "middle":
                Assert.InRange(top, 260f, 560f - place.Box.Height);
                break;
            case "top":
                Assert.Equal(84f, top);
                Assert.True(place.Box.X + place.Box.Width <= 560f || place.Box.X >= 720f, $"{place.Box} is not beside the table");
                break;
        }

        Assert.True(Font.Width(Short, place.TextPixels) + (2f * CaptionLayout.PaddingAt(place.TextPixels)) <= place.Box.Width + 0.5f, $"{what}: the words overflow {place.Box}");
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Buttons_just_above_the_design_place_leave_the_caption_centred_there_where_a_table_would_push_it_aside(int roomThings, bool centred)
    {
        // The level's buttons on the right of their row, 16 to 72 down, end 12 pixels above the design place:
        // more than the interface's own gap, less than the room kept for the marks over a table's items.
        var screen = new Vector2(1280, 720);
        ScreenRect[] buttons = [new(800, 16, 464, 56)];
        var place = CaptionLayout.Place("The spare table is far away", Font, screen, 1f, buttons, roomThings);

        Assert.True(place.Clear);
        Assert.Equal(84f, place.Box.Y);
        Assert.Equal(centred, MathF.Abs(place.Box.Center.X - 640f) < 1f);
    }

    [Fact]
    public void A_gap_too_narrow_for_the_full_size_is_taken_at_a_smaller_size_before_any_row_across_the_middle()
    {
        var screen = new Vector2(1280, 720);
        var full = Font.Width(Short, 30f) + (2f * CaptionLayout.PaddingAt(30f));

        // Over the design row, one table each side leaves a stretch narrower than the full caption by more
        // than any room the layout keeps round things; the buttons' row and the bottom are taken.
        var gap = full - 40f;
        var left = (1280f - gap) / 2f;
        ScreenRect[] obstacles = [new(0, 90, left, 60), new(left + gap, 90, 1280, 60), new(0, 500, 1280, 220), new(0, 0, 1280, 60)];
        var place = CaptionLayout.Place(Short, Font, screen, 1f, obstacles);

        Assert.True(place.Clear);
        Assert.Equal(84f, place.Box.Y);
        Assert.InRange(place.TextPixels, TextMetrics.MinPixels, 29f);
        Assert.DoesNotContain(obstacles, o => CaptionLayout.Overlaps(place.Box, o));
    }

    [Theory]
    [InlineData(1.5f)]
    [InlineData(2f)]
    public void At_a_large_interface_scale_the_words_shrink_to_the_smallest_readable_size_before_the_caption_covers_anything(float scale)
    {
        // All but the bottom row taken, and on it two tables leaving a stretch that holds the caption only
        // at a size well under half the design size at this scale.
        var screen = new Vector2(1280, 720);
        var size = TextMetrics.MinPixels + 3f;
        var room = 15f;
        var stretch = Font.Width(Short, size) + (2f * CaptionLayout.PaddingAt(size)) + (2f * room) + 4f;
        var left = (1280f - stretch) / 2f;
        ScreenRect[] obstacles = [new(0, 0, 1280, 600), new(0, 630, left, 90), new(left + stretch, 630, 1280f - left - stretch, 90)];
        Assert.True(size < 0.55f * CaptionLayout.TextSize * scale);

        var place = CaptionLayout.Place(Short, Font, screen, scale, obstacles);

        Assert.True(place.Clear, $"at {scale * 100f:0}% no clear place was found, the caption stays at {place.Box}");
        Assert.DoesNotContain(obstacles, o => CaptionLayout.Overlaps(place.Box, o));
        Assert.InRange(place.TextPixels, TextMetrics.MinPixels, size);
        Assert.True(Inside(place.Box, screen), $"{place.Box} leaves the screen");
    }

    [Theory]
    [InlineData(640, 360, 0.5f, "A bare table wants nothing", true)]
    [InlineData(640, 360, 0.375f, "A bare table wants nothing", true)]
    [InlineData(640, 640, 1.78f, "Every table on this floor wants a parcel of its own", true)]
    [InlineData(640, 360, 0.5f, "A caption far too long for the smallest window, however small its words are drawn, so it cannot fit", false)]
    public void On_a_narrow_screen_the_words_shrink_to_fit_but_never_under_the_smallest_readable_size(int width, int height, float scale, string text, bool fits)
    {
        var screen = new Vector2(width, height);
        var place = CaptionLayout.Place(text, Font, screen, scale, []);

        Assert.Equal(fits, place.Fits);
        Assert.True(place.TextPixels >= TextMetrics.MinPixels, $"words of {place.TextPixels} px");
        Assert.True(Inside(place.Box, screen), $"{place.Box} leaves the {width}x{height} screen");
        if (fits)
        {
            Assert.True(Font.Width(text, place.TextPixels) + (2f * CaptionLayout.PaddingAt(place.TextPixels)) <= place.Box.Width + 0.5f);
            Assert.True(place.TextPixels <= MathF.Max(TextMetrics.MinPixels, CaptionLayout.TextSize * scale));
        }
        else
        {
            Assert.Equal(TextMetrics.MinPixels, place.TextPixels);
        }
    }

    private static bool Inside(ScreenRect box, Vector2 screen) =>
        box.X >= 0f && box.Y >= 0f && box.X + box.Width <= screen.X + 0.01f && box.Y + box.Height <= screen.Y + 0.01f;
}
