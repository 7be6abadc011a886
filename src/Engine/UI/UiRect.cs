using System.Numerics;

namespace Tether.Engine.UI;

/// <summary>
/// The rectangle of an interface element, anchored to its parent's rectangle (the screen for elements
/// right under a <see cref="Canvas"/>). Anchors are fractions of the parent, (0,0) its top-left corner
/// and y growing downward as screens count; offsets are in reference pixels from the anchored corners.
/// </summary>
public sealed class UiRect : Component
{
    /// <summary>Top-left anchor as fractions of the parent rectangle (0..1, y down).</summary>
    public Vector2 AnchorMin;

    /// <summary>Bottom-right anchor as fractions of the parent rectangle.</summary>
    public Vector2 AnchorMax = Vector2.One;

    /// <summary>Offset of the top-left corner from the anchored point, reference pixels.</summary>
    public Vector2 OffsetMin;

    /// <summary>Offset of the bottom-right corner from the anchored point, reference pixels.</summary>
    public Vector2 OffsetMax;

    /// <summary>Places a fixed-size box of <paramref name="size"/> around the anchor point <paramref name="anchor"/>, moved by <paramref name="position"/>.</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 position)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        OffsetMin = position - (size / 2f);
        OffsetMax = position + (size / 2f);
    }

    /// <summary>The element's rectangle in screen pixels for a screen of this size.</summary>
    public ScreenRect GetScreenRect(Vector2 screenSize) => GetScreenRect(screenSize, Canvas.InterfaceScale);

    /// <summary>The element's rectangle in screen pixels for a screen of this size at the given interface scale.</summary>
    public ScreenRect GetScreenRect(Vector2 screenSize, float interfaceScale)
    {
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        var scale = canvas?.ScaleFor(screenSize, interfaceScale) ?? 1f;
        var parentRect = ParentRect(screenSize, interfaceScale);
        var min = new Vector2(parentRect.X + (parentRect.Width * AnchorMin.X), parentRect.Y + (parentRect.Height * AnchorMin.Y)) + (OffsetMin * scale);
        var max = new Vector2(parentRect.X + (parentRect.Width * AnchorMax.X), parentRect.Y + (parentRect.Height * AnchorMax.Y)) + (OffsetMax * scale);
        return new ScreenRect(min.X, min.Y, MathF.Max(0f, max.X - min.X), MathF.Max(0f, max.Y - min.Y));
    }

    private ScreenRect ParentRect(Vector2 screenSize, float interfaceScale)
    {
        var parent = Transform.Parent;
        var parentRect = parent?.SceneObject.GetComponent<UiRect>();
        return parentRect is not null && parent!.SceneObject.GetComponent<Canvas>() is null
            ? parentRect.GetScreenRect(screenSize, interfaceScale)
            : new ScreenRect(0f, 0f, screenSize.X, screenSize.Y);
    }
}
