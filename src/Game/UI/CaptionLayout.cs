using System.Numerics;
using Tether.Engine.UI;

/// <summary>Where a caption stands on one screen, and at what size its words are drawn.</summary>
/// <param name="Box">The caption's panel, screen pixels.</param>
/// <param name="TextPixels">The size of its words, pixels; never under <see cref="TextMetrics.MinPixels"/>.</param>
/// <param name="Clear">The panel covers none of what it was kept off; false when no such place was found.</param>
/// <param name="Fits">The words fit inside the panel (they can fail to only on a screen too narrow for them at the smallest size).</param>
public readonly record struct CaptionPlace(ScreenRect Box, float TextPixels, bool Clear, bool Fits);

/// <summary>
/// Finds a place for a caption where it covers nothing of what is on the screen: first its design
/// place (top centre, on a row below the buttons), then the bottom edge and the row of the buttons,
/// each at its full size and then smaller, down to the smallest readable text; only then rows across
/// the middle of the screen. On each row the caption takes the free stretch nearest the screen's
/// centre. Sizes are the design's reference pixels times the screen's interface scale.
/// </summary>
public static class CaptionLayout
{
    /// <summary>Letter height of the caption at the design size, reference pixels.</summary>
    public const float TextSize = 30f;

    /// <summary>The panel's height at the design size, reference pixels.</summary>
    public const float BoxHeight = 56f;

    /// <summary>Room between the words and the panel's sides at the design size, reference pixels; it shrinks with the words.</summary>
    public const float Padding = 12f;

    /// <summary>The design place's top, below the row of buttons, reference pixels.</summary>
    public const float DesignTop = 84f;

    /// <summary>The buttons' row's top, reference pixels.</summary>
    public const float ButtonRowTop = 16f;

    // Kept free between the caption and the screen's edges, and between it and anything it avoids.
    private const float EdgeMargin = 16f;
    private const float Gap = 6f;
    private const float MarkRoom = 15f;

    // The sizes tried, as fractions of the design size: each one is tried everywhere before the next.
    // A large interface scale goes on shrinking by the last step, down to the smallest readable text.
    private static readonly float[] Shrinks = [1f, 0.85f, 0.7f, 0.55f];
    private const float FurtherShrink = 0.8f;

    // Rows across the middle are tried this many times per panel height.
    private const int RowsPerHeight = 4;

    /// <summary>The caption's place for <paramref name="text"/> on a screen, avoiding <paramref name="obstacles"/> (screen pixels).</summary>
    /// <param name="scale">Screen pixels per reference pixel (the canvas's scale at this screen and interface scale).</param>
    /// <param name="roomThings">
    /// How many of the obstacles, from the first, are things of the room, kept off with room for the marks
    /// drawn over them; the rest are elements of the interface (buttons, panels), kept off by the plain gap.
    /// </param>
    public static CaptionPlace Place(ReadOnlySpan<char> text, TextMetrics metrics, Vector2 screen, float scale, ReadOnlySpan<ScreenRect> obstacles, int roomThings = int.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(metrics);
        // The margin to the screen's edges grows with the interface only as far as the design's, so that
        // a large interface on a small screen leaves the caption the width it needs.
        var edge = Math.Clamp(EdgeMargin * scale, 4f, EdgeMargin);
        // The gap holds the marks drawn over the items too, about 14 pixels of a 720-pixel window in radius.
        var plainGap = MathF.Max(2f, Gap * scale);
        var gaps = new Vector2(MathF.Max(plainGap, MarkRoom * screen.Y / 720f), plainGap);
        var room = MathF.Max(0f, screen.X - (2f * edge));

        CaptionPlace? first = null;
        var lastSize = float.NaN;

        // The bands along the screen's edges first, at every size, then the rows between.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var tried = 0; ; tried++)
            {
                var shrink = ShrinkAt(tried);
                var asked = TextSize * scale * shrink;
                if (tried >= Shrinks.Length && asked / FurtherShrink <= TextMetrics.MinPixels)
                {
                    break;
                }

                var (size, width, fits) = Fit(text, metrics, asked, room);
                if (size == lastSize)
                {
                    continue;
                }

                lastSize = size;
                var height = MathF.Max(BoxHeight * scale * shrink, size * BoxHeight / TextSize);
                var bottom = screen.Y - edge - height;
                if (pass == 0)
                {
                    first ??= new CaptionPlace(Centred(screen, DesignTop * scale, width, height, edge), size, false, fits);
                    foreach (var top in (ReadOnlySpan<float>)[DesignTop * scale, bottom, ButtonRowTop * scale])
                    {
                        if (TryRow(top, width, height, screen, edge, gaps, obstacles, roomThings, out var box))
                        {
                            return new CaptionPlace(box, size, true, fits);
                        }
                    }
                }
                else
                {
                    var step = height / RowsPerHeight;
                    for (var top = DesignTop * scale; top <= bottom; top += step)
                    {
                        if (TryRow(top, width, height, screen, edge, gaps, obstacles, roomThings, out var box))
                        {
                            return new CaptionPlace(box, size, true, fits);
                        }
                    }
                }
            }

            lastSize = float.NaN;
        }

        return first!.Value;
    }

    private static float ShrinkAt(int step) => step < Shrinks.Length ? Shrinks[step]
        : Shrinks[^1] * MathF.Pow(FurtherShrink, step - Shrinks.Length + 1);

    /// <summary>Whether two screen rectangles overlap by more than a touch.</summary>
    public static bool Overlaps(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    // The text's size, at most the one asked and at least the smallest readable one, at which it fits the
    // room across the screen; and the panel's width around it.
    private static (float Size, float Width, bool Fits) Fit(ReadOnlySpan<char> text, TextMetrics metrics, float asked, float room)
    {
        var size = MathF.Max(TextMetrics.MinPixels, asked);
        var words = metrics.Width(text, size);
        if (words + (2f * PaddingAt(size)) > room && words > 0f)
        {
            // Words and padding shrink together, so the size follows from the room in one step.
            size = MathF.Max(TextMetrics.MinPixels, MathF.Floor(size * room / (words + (2f * PaddingAt(size)))));
            words = metrics.Width(text, size);
        }

        var width = MathF.Ceiling(words + (2f * PaddingAt(size)));
        return (size, MathF.Min(width, room), width <= room);
    }

    /// <summary>The room between the words and the panel's sides for words of <paramref name="size"/> pixels.</summary>
    public static float PaddingAt(float size) => size * Padding / TextSize;

    private static ScreenRect Centred(Vector2 screen, float top, float width, float height, float edge) =>
        new(MathF.Max(edge, (screen.X - width) / 2f), top, width, height);

    // On the row from top to top + height, the free stretch nearest the centre that holds the width.
    // Gaps: X round the room's things, Y round the interface's elements.
    private static bool TryRow(float top, float width, float height, Vector2 screen, float edge, Vector2 gaps, ReadOnlySpan<ScreenRect> obstacles, int roomThings, out ScreenRect box)
    {
        box = default;
        if (top < 0f || top + height > screen.Y)
        {
            return false;
        }

        // The obstacles on this row, as spans across the screen, grown by the gap.
        const int OnStack = 256;
        var count = 0;
        for (var i = 0; i < obstacles.Length; i++)
        {
            var (o, gap) = (obstacles[i], i < roomThings ? gaps.X : gaps.Y);
            count += o.Y - gap < top + height && top < o.Y + o.Height + gap ? 1 : 0;
        }

        var spans = count <= OnStack ? stackalloc Vector2[OnStack] : new Vector2[count];
        var n = 0;
        for (var i = 0; i < obstacles.Length; i++)
        {
            var (o, gap) = (obstacles[i], i < roomThings ? gaps.X : gaps.Y);
            if (o.Y - gap < top + height && top < o.Y + o.Height + gap)
            {
                spans[n++] = new Vector2(o.X - gap, o.X + o.Width + gap);
            }
        }

        var row = spans[..n];
        row.Sort(static (a, b) => a.X.CompareTo(b.X));

        var centre = screen.X / 2f;
        var best = float.PositiveInfinity;
        var free = edge;
        for (var i = 0; i <= n; i++)
        {
            var end = i < n ? MathF.Min(row[i].X, screen.X - edge) : screen.X - edge;
            if (end - free >= width)
            {
                var x = MathF.Max(free, MathF.Min(centre - (width / 2f), end - width));
                var off = MathF.Abs(x + (width / 2f) - centre);
                if (off < best)
                {
                    best = off;
                    box = new ScreenRect(x, top, width, height);
                }
            }

            if (i < n)
            {
                free = MathF.Max(free, row[i].Y);
            }
        }

        return best < float.PositiveInfinity;
    }
}
