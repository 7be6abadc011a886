using System.Numerics;
using Tether.Engine;

/// <summary>
/// The mark of the button the keyboard or pad would press: four thin bars just outside it, as on the
/// level screen. A child of the focused element, so it follows wherever that is drawn; it takes no clicks.
/// </summary>
public static class FocusRing
{
    public const float Width = 4f;

    public static SceneObject Make(Color color)
    {
        var ring = new SceneObject("Focus");
        var rect = ring.AddComponent<UiRect>();
        rect.OffsetMin = new Vector2(-Width * 2f);
        rect.OffsetMax = new Vector2(Width * 2f);
        Bar(ring.Transform, color, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 0f), new Vector2(0f, Width));
        Bar(ring.Transform, color, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -Width), new Vector2(0f, 0f));
        Bar(ring.Transform, color, new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0f), new Vector2(Width, 0f));
        Bar(ring.Transform, color, new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(-Width, 0f), new Vector2(0f, 0f));
        return ring;
    }

    private static void Bar(Transform parent, Color color, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var bar = new SceneObject("Bar");
        bar.Transform.SetParent(parent, false);
        var rect = bar.AddComponent<UiRect>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.OffsetMin = offsetMin;
        rect.OffsetMax = offsetMax;
        var image = bar.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
    }
}
