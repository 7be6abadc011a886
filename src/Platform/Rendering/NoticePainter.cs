/*
 * Turns the current notices into stacked, word-wrapped panels and remembers where they stood, so
 * that a later Hit can test a point against them. For each showing notice, Draw gets its lines
 * from LinesOf, sizes the panel around them, asks NoticePlacement for a free height and paints
 * shadow, box, border and text. LinesOf keeps wrapped text between frames and calls Wrap only when
 * a notice is new or its text width has changed. Hit depends on what the latest Draw left in the
 * panel array and its count.
 */
using System.Numerics;
using Raylib_cs;
using Tether.Engine;
using Tether.Engine.Mathematics;
using Tether.Engine.UI;
using RColor = Raylib_cs.Color;

namespace Tether.Platform.Rendering;

/// <summary>
/// Draws the run's notices as panels near the top of the window, newest lowest, clear of the buttons
/// and titles under them (<see cref="NoticePlacement"/>), fading out in their last half second. Each text is wrapped once for the width it is drawn at. A click on a panel, or
/// Esc, takes the notices away (see <see cref="Input.DesktopInput"/>).
/// </summary>
internal sealed class NoticePainter(TextPainter text)
{
    private const float TextSize = 22f;
    private const float Padding = 16f;
    private const float LineGap = 4f;
    private const float Margin = 18f;

    /// <summary>
    /// Wrapped text kept between frames; LinesOf drops entries whose notice has left Notices.All.
    /// </summary>
    private readonly List<Wrapped> _wrapped = new(Notices.MaxShown);
    /// <summary>
    /// Only the first _panelCount entries belong to the latest Draw; later ones may be left from
    /// earlier frames.
    /// </summary>
    private readonly ScreenRect[] _panels = new ScreenRect[Notices.MaxShown];
    private int _panelCount;
    private readonly NoticePlacement _placement = new();

    /// <summary>True when <paramref name="point"/> is on a notice drawn in the last frame.</summary>
    public bool Hit(Vector2 point)
    {
        for (var i = 0; i < _panelCount; i++)
        {
            if (_panels[i].Contains(point))
            {
                return true;
            }
        }

        return false;
    }

    public void Draw(Vector2 screen)
    {
        _panelCount = 0;
        var all = Notices.All;
        if (all.Count == 0)
        {
            // LinesOf, which prunes the cache, is not reached without notices, so the cache is
            // emptied here.
            _wrapped.Clear();
            return;
        }

        var scale = screen.Y / 720f;
        var size = MathF.Max(TextSize * scale, TextPainter.MinTextPixels);
        var width = MathF.Min(860f * scale, screen.X - (2f * Margin * scale));
        var textWidth = width - (2f * Padding * scale);
        // Gather empties the list of places to avoid, so it must run once before the loop; inside
        // it, panels already placed would be forgotten.
        _placement.Gather(screen);
        for (var i = 0; i < all.Count && _panelCount < _panels.Length; i++)
        {
            var notice = all[i];
            if (!notice.IsShowing)
            {
                continue;
            }

            var wrapped = LinesOf(notice, textWidth, size);
            var lines = wrapped.Lines;
            var lineHeight = size + (LineGap * scale);
            // The last line has no gap under it: at scale 1 with size 22, two lines give 2 × 26 −
            // 4 + 32 = 80.
            var height = (lines.Count * lineHeight) - (LineGap * scale) + (2f * Padding * scale);
            // The panel shrinks to its widest line; the cap matters when a single character is
            // wider than the text width.
            var panelWidth = MathF.Min(width, wrapped.Widest + (2f * Padding * scale));
            var y = _placement.Place(panelWidth, height, screen, Margin * scale, 10f * scale);
            var panel = new ScreenRect((screen.X - panelWidth) / 2f, y, panelWidth, height);
            _placement.Take(panel);
            _panels[_panelCount++] = panel;
            // Opaque until half a second remains, then linear: 0.25 left gives 0.5, and the box's
            // alpha becomes 119.
            var alpha = Math.Clamp(notice.Remaining / 0.5f, 0f, 1f);
            var box = new Rectangle(panel.X, panel.Y, panel.Width, panel.Height);
            // raylib takes roundness as a share of half the shorter side, so this keeps the corner
            // radius at 14 scaled pixels: for a side of 80 at scale 1, 28 / 80 = 0.35.
            var roundness = MathF.Min(1f, 2f * 14f * scale / MathF.Min(box.Width, box.Height));
            Raylib.DrawRectangleRounded(box with { Y = box.Y + (4f * scale) }, roundness, 12, new RColor(8, 10, 20, (int)(70 * alpha)));
            Raylib.DrawRectangleRounded(box, roundness, 12, new RColor(28, 34, 56, (int)(238 * alpha)));
            Raylib.DrawRectangleRoundedLinesEx(box, roundness, 12, MathF.Max(1f, 2f * scale), new RColor(255, 208, 102, (int)(230 * alpha)));
            var lineY = panel.Y + (Padding * scale);
            var white = new RColor(255, 255, 255, (int)(255 * alpha));
            var none = new RColor(0, 0, 0, 0);
            foreach (var line in lines)
            {
                text.Draw(line, new ScreenRect(panel.X + (Padding * scale), lineY, panelWidth - (2f * Padding * scale), size), size, TextAlignment.Left, white, none, 0f);
                lineY += lineHeight;
            }

        }
    }

    private Wrapped LinesOf(Notice notice, float width, float size)
    {
        // Runs backwards so that RemoveAt does not shift entries still to be checked.
        for (var i = _wrapped.Count - 1; i >= 0; i--)
        {
            if (!NoticeIsUp(_wrapped[i].Notice))
            {
                _wrapped.RemoveAt(i);
            }
        }

        foreach (var wrapped in _wrapped)
        {
            // Exact float comparison works here because an unchanged screen size yields the same
            // width each frame.
            if (ReferenceEquals(wrapped.Notice, notice) && wrapped.Width == width)
            {
                return wrapped;
            }
        }

        var lines = Wrap(notice.Text, width, size);
        var widest = 0f;
        foreach (var line in lines)
        {
            widest = MathF.Max(widest, Measure(line, size));
        }

        // Removes the entry wrapped for another width, keeping one per notice.
        _wrapped.RemoveAll(w => ReferenceEquals(w.Notice, notice));
        var made = new Wrapped(notice, width, lines, widest);
        _wrapped.Add(made);
        return made;
    }

    private static bool NoticeIsUp(Notice notice)
    {
        foreach (var up in Notices.All)
        {
            if (ReferenceEquals(up, notice))
            {
                return true;
            }
        }

        return false;
    }

    // Greedy word wrap; a word wider than the line (a long file name) is cut where it must be.
    private List<string> Wrap(string content, float width, float size)
    {
        var lines = new List<string>();
        var line = string.Empty;
        foreach (var word in content.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (Measure(candidate, size) <= width)
            {
                line = candidate;
                continue;
            }

            if (line.Length > 0)
            {
                lines.Add(line);
            }

            // The word starts a new line. While it is too wide, its longest fitting prefix is
            // split off, at least one character each time, so the loop ends even when one
            // character exceeds the width. The remainder stays open for the next word to join.
            line = word;
            while (line.Length > 1 && Measure(line, size) > width)
            {
                var cut = line.Length - 1;
                while (cut > 1 && Measure(line[..cut], size) > width)
                {
                    cut--;
                }

                lines.Add(line[..cut]);
                line = line[cut..];
            }
        }

        if (line.Length > 0)
        {
            lines.Add(line);
        }

        return lines;
    }

    private float Measure(string value, float size) => Raylib.MeasureTextEx(text.Font, value, size, TextPainter.Spacing(size)).X;

    /// <summary>
    /// Width is the text width the lines were wrapped for, without padding; Widest is the measured
    /// width of the longest line.
    /// </summary>
    private sealed record Wrapped(Notice Notice, float Width, List<string> Lines, float Widest);
}
