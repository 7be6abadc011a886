using System.Numerics;

namespace Tether.Engine.UI;

/// <summary>
/// Routes pointer clicks to the interface: the topmost active, enabled element under the point that
/// catches clicks decides; if it is an interactable button, its listeners run. Elements later in the
/// hierarchy draw over earlier ones, canvases by sort order.
/// </summary>
public static class UiInput
{
    private static readonly List<Canvas> Canvases = new(8);

    /// <summary>Clicks at a screen point of a screen of the given size; true when an element caught it.</summary>
    public static bool Click(Vector2 point, Vector2 screenSize)
    {
        var hit = HitTest(point, screenSize);
        if (hit is null)
        {
            return false;
        }

        var button = hit.GetComponent<Button>();
        if (button is not null && button.Interactable && button.IsActiveAndEnabled)
        {
            button.Press();
        }

        return true;
    }

    /// <summary>Clicks at the centre of the element, as a tap on it would.</summary>
    public static bool Click(Component element, Vector2 screenSize)
    {
        var rect = element.SceneObject.GetComponent<UiRect>();
        return rect is not null && Click(rect.GetScreenRect(screenSize).Center, screenSize);
    }

    /// <summary>The topmost element that catches clicks at the point, or null when the point is free.</summary>
    public static SceneObject? HitTest(Vector2 point, Vector2 screenSize)
    {
        Canvases.Clear();
        SceneObject.FindAllOfType(Canvases);
        SceneObject? best = null;
        var bestSort = int.MinValue;
        foreach (var canvas in Canvases)
        {
            if (!canvas.IsActiveAndEnabled || (best is not null && canvas.SortOrder < bestSort))
            {
                continue;
            }

            // Depth first: children and later siblings draw over, so the last hit is the topmost.
            var hit = LastHit(canvas.Transform, point, screenSize);
            if (hit is not null && (best is null || canvas.SortOrder >= bestSort))
            {
                best = hit;
                bestSort = canvas.SortOrder;
            }
        }

        Canvases.Clear();
        return best;
    }

    private static SceneObject? LastHit(Transform node, Vector2 point, Vector2 screenSize)
    {
        if (!node.SceneObject.ActiveInHierarchy)
        {
            return null;
        }

        SceneObject? hit = null;
        var image = node.SceneObject.GetComponent<Image>();
        if (image is not null && image.IsActiveAndEnabled && image.RaycastTarget
            && node.SceneObject.GetComponent<UiRect>()!.GetScreenRect(screenSize).Contains(point))
        {
            hit = node.SceneObject;
        }

        for (var i = 0; i < node.ChildCount; i++)
        {
            hit = LastHit(node.GetChild(i), point, screenSize) ?? hit;
        }

        return hit;
    }
}
