/*
 * Each frame `Draw` gathers the scene's canvases into a reused list, orders them and walks down
 * from each one that has no canvas above it. `DrawNode` recurses through the transforms, painting
 * image, tutorial pointer and label of an element in that order before its children, so later
 * elements cover earlier ones. `DrawImage` hands back how far a pressed button sinks, and
 * `DrawNode` shifts the label by the same amount. One scale, taken from the outermost canvas, is
 * passed unchanged down the whole walk and sizes corners, shadows and fonts.
 */
using System.Numerics;
using Raylib_cs;
using Tether.Engine;
using Tether.Engine.Mathematics;
using Tether.Engine.Objects;
using Tether.Engine.UI;
using Color = Tether.Engine.Mathematics.Color;
using Image = Tether.Engine.UI.Image;
using RColor = Raylib_cs.Color;
using Transform = Tether.Engine.Objects.Transform;

namespace Tether.Platform.Rendering;

/// <summary>
/// Draws the interface: canvases by sort order, each element after its parent and before its
/// children, as clicks are routed. Rounded panels and buttons get a soft drop shadow; buttons light up
/// under the mouse and sink while pressed; light text gets a faint shadow to stay readable over the
/// scene. What the game's own elements need (hidden ones, tutorial pointers, the pointer's button)
/// comes from its <see cref="IUiLook"/>.
/// </summary>
internal sealed class UiPainter(TextPainter text)
{
    private const float CornerRadius = 16f;

    /// <summary>
    /// Kept between frames to avoid allocating; it holds the last frame's canvases until the next
    /// `Draw` clears it.
    /// </summary>
    private readonly List<Canvas> _canvases = new(8);

    public void Draw(Vector2 screen, IUiLook input)
    {
        _canvases.Clear();
        SceneObject.FindAllOfType(_canvases);
        SortBySortOrder(_canvases);
        foreach (var canvas in _canvases)
        {
            // A canvas nested under another is reached by the outer one's walk; starting here too
            // would draw it twice. Its own sort order therefore only counts when it is outermost.
            if (canvas.IsActiveAndEnabled && canvas.Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is null)
            {
                DrawNode(canvas.Transform, screen, canvas.ScaleFor(screen), input, underTutorial: false);
            }
        }
    }

    private void DrawNode(Transform node, Vector2 screen, float scale, IUiLook input, bool underTutorial)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        // Returning before the loop below leaves out the children as well.
        if (input.IsHidden(obj))
        {
            return;
        }

        var rect = obj.GetComponent<UiRect>();
        // An element without a rectangle draws nothing itself, but its children are still visited.
        if (rect is not null)
        {
            var area = rect.GetScreenRect(screen);
            var sink = 0f;
            if (obj.GetComponent<Image>() is { } image && image.IsActiveAndEnabled)
            {
                sink = DrawImage(image, area, scale, input);
            }

            if (underTutorial)
            {
                // Drawn over the image but under the label, and at the unsunk area, so it stays
                // put while a button is pressed.
                input.DrawPointer(area, scale);
            }

            if (obj.GetComponent<TextLabel>() is { } label && label.IsActiveAndEnabled)
            {
                DrawLabel(label, area with { Y = area.Y + sink }, scale);
            }
        }

        // Asked afresh at each level, so the pointer goes to direct children only, not to
        // grandchildren.
        var tutorial = input.PointsAtChildren(obj);
        for (var i = 0; i < node.ChildCount; i++)
        {
            DrawNode(node.GetChild(i), screen, scale, input, tutorial);
        }
    }

    /// <returns>How far the element sinks while pressed, so its text sinks with it.</returns>
    private static float DrawImage(Image image, ScreenRect area, float scale, IUiLook input)
    {
        var color = image.Color;
        var sink = 0f;
        var button = image.SceneObject.GetComponent<Button>();
        if (button is not null && button.IsActiveAndEnabled)
        {
            // The order matters: a button that cannot be used shows neither press nor hover, and a
            // pressed one ignores the hover it usually has too.
            if (!button.Interactable)
            {
                color = ColorMath.Mix(color, new Color(0.5f, 0.5f, 0.5f, color.A * 0.6f), 0.5f);
            }
            else if (ReferenceEquals(input.Pressed, image.SceneObject))
            {
                color = ColorMath.Scale(color, 0.82f);
                sink = 2f * scale;
            }
            else if (ReferenceEquals(input.Hovered, image.SceneObject))
            {
                // A pure multiply hardly shows on dark buttons; a little added light does.
                var lift = (button.HoverTint - 1f) * 0.4f;
                // With a `HoverTint` of 1.1 the lift is 0.04 per channel; with 1 nothing changes.
                color = ColorMath.Scale(color, button.HoverTint);
                color = new Color(color.R + lift, color.G + lift, color.B + lift, color.A);
            }
        }

        // An invisible image still returns its sink so the label moves. Stopping at empty areas
        // also keeps the roundness below from dividing by zero.
        if (color.A <= 0.003f || area.Width <= 0f || area.Height <= 0f)
        {
            return sink;
        }

        var box = new Rectangle(area.X, area.Y + sink, area.Width, area.Height);
        switch (image.Shape)
        {
            case ImageShape.Rounded:
                var radius = MathF.Min(CornerRadius * scale, MathF.Min(box.Width, box.Height) / 2f);
                // Raylib takes roundness as a share of half the shorter side: a 200 by 40 box at
                // scale 1 has radius 16 and roundness 0.8.
                var roundness = 2f * radius / MathF.Min(box.Width, box.Height);
                if (color.A >= 0.5f)
                {
                    // Since the box has already moved by the sink, subtracting it keeps the shadow
                    // still: at scale 1, 0 + 4 at rest and 2 + 2 when pressed.
                    var drop = (4f * scale) - sink;
                    var shadow = new Rectangle(box.X - scale, box.Y + drop, box.Width + (2f * scale), box.Height + scale);
                    Raylib.DrawRectangleRounded(shadow, roundness, 12, new RColor(8, 10, 20, (int)(60 * color.A)));
                }

                Raylib.DrawRectangleRounded(box, roundness, 12, ColorMath.ToRaylib(color));
                break;
            case ImageShape.Circle:
                var center = new Vector2(box.X + (box.Width / 2f), box.Y + (box.Height / 2f));
                var r = MathF.Min(box.Width, box.Height) / 2f;
                if (color.A >= 0.5f)
                {
                    Raylib.DrawCircleSector(center + new Vector2(0f, (3f * scale) - sink), r + scale, 0f, 360f, 64, new RColor(8, 10, 20, (int)(60 * color.A)));
                }

                Raylib.DrawCircleSector(center, r, 0f, 360f, 64, ColorMath.ToRaylib(color));
                break;
            default:
                Raylib.DrawRectangleRec(box, ColorMath.ToRaylib(color));
                break;
        }

        return sink;
    }

    private void DrawLabel(TextLabel label, ScreenRect area, float scale)
    {
        var chars = label.Chars;
        if (chars.IsEmpty || label.Color.A <= 0.003f)
        {
            return;
        }

        var size = label.FontSize * scale;
        var color = label.Color;
        // Zero alpha makes `TextPainter` skip the shadow pass; otherwise the shadow fades with the
        // label.
        var shadow = ColorMath.Luminance(color) > 0.6f
            ? new RColor(0, 0, 0, (int)(90 * color.A))
            : new RColor(0, 0, 0, 0);
        text.Draw(chars, area, size, label.Alignment, ColorMath.ToRaylib(color), shadow, MathF.Max(1f, 2f * scale));
    }

    // Stable insertion sort: canvases of one order keep their scene order, and nothing is allocated.
    private static void SortBySortOrder(List<Canvas> canvases)
    {
        for (var i = 1; i < canvases.Count; i++)
        {
            var item = canvases[i];
            var j = i - 1;
            // The strict comparison keeps equals in place; `>=` would reverse canvases of one
            // order.
            while (j >= 0 && canvases[j].SortOrder > item.SortOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }

            canvases[j + 1] = item;
        }
    }
}
