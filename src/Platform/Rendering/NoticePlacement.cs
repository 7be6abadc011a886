using System.Numerics;
using Tether.Engine.Objects;
using Tether.Engine.UI;

namespace Tether.Platform.Rendering;

/// <summary>
/// Where a notice may stand: clear of every button the player could want and of every title (text of
/// <see cref="TitleSize"/> reference pixels or more), so a notice never hides what it would have to be
/// dismissed to reach. It goes as high as it can; where no place is clear, it takes the one it hides least from.
/// </summary>
internal sealed class NoticePlacement
{
    /// <summary>Texts at least this tall (reference pixels) are titles a notice keeps clear of.</summary>
    public const float TitleSize = 36f;

    private readonly List<Button> _buttons = new(64);
    private readonly List<TextLabel> _labels = new(64);
    private readonly List<ScreenRect> _keepClear = new(64);

    /// <summary>What a notice must keep clear of now, in screen pixels.</summary>
    public IReadOnlyList<ScreenRect> KeepClear => _keepClear;

    /// <summary>Gathers the active buttons and titles of the interface on a screen of this size.</summary>
    public void Gather(Vector2 screen)
    {
        _keepClear.Clear();
        _buttons.Clear();
        SceneObject.FindAllOfType(_buttons);
        foreach (var button in _buttons)
        {
            if (button.IsActiveAndEnabled && button.SceneObject.GetComponent<UiRect>() is { } rect)
            {
                _keepClear.Add(rect.GetScreenRect(screen));
            }
        }

        _labels.Clear();
        SceneObject.FindAllOfType(_labels);
        foreach (var label in _labels)
        {
            if (label.IsActiveAndEnabled && label.FontSize >= TitleSize && !label.Chars.IsEmpty && label.SceneObject.GetComponent<UiRect>() is { } rect)
            {
                _keepClear.Add(rect.GetScreenRect(screen));
            }
        }
    }

    /// <summary>Adds a place taken by a notice already placed, so the next one keeps clear of it too.</summary>
    public void Take(ScreenRect placed) => _keepClear.Add(placed);

    /// <summary>
    /// The top of a notice of this size, centred across the screen: the highest place from
    /// <paramref name="top"/> down that overlaps nothing to keep clear (each place tried is the top, or just
    /// under something to keep clear, or the bottom of the screen), else the one that overlaps least.
    /// </summary>
    public float Place(float width, float height, Vector2 screen, float top, float gap)
    {
        var left = (screen.X - width) / 2f;
        var bottom = screen.Y - height - top;
        var (best, bestOverlap) = (top, float.PositiveInfinity);
        for (var i = -1; i <= _keepClear.Count; i++)
        {
            var y = i < 0 ? top : i == _keepClear.Count ? bottom : _keepClear[i].Y + _keepClear[i].Height + gap;
            if (y < top || y > bottom)
            {
                continue;
            }

            var overlap = Overlap(new ScreenRect(left, y, width, height));
            if (overlap < bestOverlap || (overlap == bestOverlap && y < best))
            {
                (best, bestOverlap) = (y, overlap);
            }
        }

        return best;
    }

    private float Overlap(ScreenRect panel)
    {
        var total = 0f;
        foreach (var other in _keepClear)
        {
            var width = MathF.Min(panel.X + panel.Width, other.X + other.Width) - MathF.Max(panel.X, other.X);
            var height = MathF.Min(panel.Y + panel.Height, other.Y + other.Height) - MathF.Max(panel.Y, other.Y);
            total += width > 0f && height > 0f ? width * height : 0f;
        }

        return total;
    }
}
