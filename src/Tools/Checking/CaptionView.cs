using System.Globalization;
using System.Numerics;
using Tether.Engine;
using Tether.Engine.UI;

namespace Tether.Tools.Checking;

/// <summary>
/// Whether a level's caption keeps clear of the room: the caption laid out by the game's own layout for
/// each window size and interface scale below, against the drawn boxes of the tables and the character
/// seen through the level's camera in that window (a table's with the marks over its items), and against
/// the buttons of the caption's screen. The caption shows only until the character first walks, so the
/// character's start is the one place looked at.
/// </summary>
internal static class CaptionView
{
    /// <summary>
    /// The windows looked at: the smallest window of each common shape, where the smallest readable text
    /// weighs most against the room, and a large one of each, where everything is at the design's
    /// proportions; in between the caption's share of the window only moves from one to the other. The
    /// game's own window at its first start (1280x720) and a 4:3 one of the same height are looked at too.
    /// </summary>
    public static readonly (int Width, int Height)[] Windows =
    [
        (640, 360), (640, 400), (640, 480), (640, 512), (640, 640), (843, 360),
        (1280, 720), (960, 720), (1920, 1080), (1728, 1080), (1440, 1080), (1350, 1080), (1080, 1080), (2520, 1080),
    ];

    /// <summary>The interface scales the settings offer, from the smallest to the largest.</summary>
    public static readonly float[] InterfaceScales = [0.75f, 1f, 1.25f, 1.5f, 2f];

    /// <summary>Looks at the caption of the running level (before the character has moved); the verdict and the worst window go into the report.</summary>
    public static void Check(LevelScan scan, LevelReport report)
    {
        ArgumentNullException.ThrowIfNull(scan);
        ArgumentNullException.ThrowIfNull(report);
        var caption = SceneObject.FindFirstOfType<LevelCaption>();
        if (caption is null || string.IsNullOrWhiteSpace(caption.Text))
        {
            return;
        }

        var label = SceneObject.FindFirstOfType<LevelCaptionLabel>();
        var camera = SceneObject.FindFirstOfType<Camera>();
        if (label is null || camera is null)
        {
            report.CaptionClear = false;
            report.Problems.Add($"{report.Name}: the caption '{caption.Text}' has no caption label on the level's screen (LevelCaptionLabel) or no camera to be laid out against");
            return;
        }

        // Each table and the character by the box of what is drawn of it; the buttons of the caption's layer.
        // A table's box holds the marks drawn over its items.
        var shapes = LevelView.Shapes(scan);
        for (var t = 0; t < scan.Tables.Count; t++)
        {
            var marks = new List<CarriedItem>();
            Collect(scan.Tables[t].Transform, marks);
            shapes[t] = (shapes[t].Name, [.. shapes[t].Corners, .. marks.Select(static m => m.Transform.Position + new Vector3(0f, CarriedItem.MarkLift, 0f))]);
        }

        // The character by the box of its parts and by its box in any pose, as the game keeps it clear.
        var character = shapes.Count - 1;
        var feet = scan.Character.SceneObject.GetComponentInParent<Player>()?.Transform.Position ?? scan.Character.Position;
        shapes[character] = (shapes[character].Name, [.. shapes[character].Corners, .. Enumerable.Range(0, 8).Select(c => WalkHintLabel.BodyCorner(feet, c))]);
        var boxes = shapes.Select(static s => (s.Name, Corners: LevelView.Box(s.Corners))).ToList();
        // Every button of the caption's layer, shown or not.
        var ownButtons = new List<Button>();
        if (label.SceneObject.GetComponentInParent<Canvas>() is { } canvas)
        {
            CollectButtons(canvas.Transform, ownButtons);
        }

        // A level loaded on its own has not started, and the buttons of its screen (restart, hint, levels)
        // show only while it is played, as the caption does: they are shown for the layout, as the player
        // sees them, and hidden again after. A button inside a closed panel (a dialog, the win panel) stays shut.
        var playButtons = ownButtons.Where(static b => !b.SceneObject.ActiveSelf && b.Transform.Parent?.SceneObject.ActiveInHierarchy != false).ToList();
        foreach (var button in playButtons)
        {
            button.SceneObject.SetActive(true);
        }

        try
        {
            Check(caption, label, camera, boxes, ownButtons, report);
        }
        finally
        {
            foreach (var button in playButtons)
            {
                button.SceneObject.SetActive(false);
            }
        }
    }

    private static void Check(LevelCaption caption, LevelCaptionLabel label, Camera camera, List<(string Name, Vector3[] Corners)> boxes, List<Button> ownButtons, LevelReport report)
    {
        CaptionMiss? worst = null;
        var failing = 0;
        var covered = new List<string>();
        foreach (var (width, height) in Windows)
        {
            var screen = new Vector2(width, height);
            var matrix = ViewProjection.Of(camera, camera.Transform.Position, camera.Transform.Rotation, screen.X / screen.Y);
            foreach (var interfaceScale in InterfaceScales)
            {
                var place = label.PlaceFor(screen, interfaceScale);
                covered.Clear();
                if (!place.Fits)
                {
                    covered.Add("more than the window's width (its words do not fit at the smallest readable size)");
                }

                foreach (var (name, corners) in boxes)
                {
                    if (OnScreen(matrix, corners, screen) is { } drawn && CaptionLayout.Overlaps(place.Box, drawn))
                    {
                        covered.Add(name);
                    }
                }

                foreach (var button in ownButtons.Where(static b => b.SceneObject.ActiveInHierarchy))
                {
                    if (CaptionLayout.Overlaps(place.Box, button.SceneObject.GetComponent<UiRect>()!.GetScreenRect(screen, interfaceScale)))
                    {
                        covered.Add($"the button '{button.SceneObject.Name}'");
                    }
                }

                failing += covered.Count > 0 ? 1 : 0;
                if (covered.Count > (worst?.Covers.Count ?? 0))
                {
                    worst = new CaptionMiss($"{width}x{height}", interfaceScale, [.. covered]);
                }
            }
        }

        report.CaptionClear = worst is null;
        report.CaptionWorst = worst;
        if (worst is not null)
        {
            var all = Windows.Length * InterfaceScales.Length;
            report.Problems.Add(string.Create(CultureInfo.InvariantCulture,
                $"{report.Name}: the caption '{caption.Text}' covers something in {failing} of {all} window sizes and interface scales; worst in a {worst.Window} window at {worst.InterfaceScale * 100f:0}% interface scale, where it covers {string.Join(", ", worst.Covers)}"));
        }
    }

    private static void CollectButtons(Transform node, List<Button> buttons)
    {
        if (node.SceneObject.GetComponent<Button>() is { } button && node.SceneObject.GetComponent<UiRect>() is not null)
        {
            buttons.Add(button);
        }

        for (var i = 0; i < node.ChildCount; i++)
        {
            CollectButtons(node.GetChild(i), buttons);
        }
    }

    private static void Collect(Transform node, List<CarriedItem> items)
    {
        if (!node.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        if (node.SceneObject.GetComponent<CarriedItem>() is { IsActiveAndEnabled: true } item)
        {
            items.Add(item);
        }

        for (var i = 0; i < node.ChildCount; i++)
        {
            Collect(node.GetChild(i), items);
        }
    }

    // The screen rectangle round a box's corners, or null when any lies behind the eye (then it is not drawn whole anyway).
    private static ScreenRect? OnScreen(Matrix4x4 matrix, Vector3[] corners, Vector2 screen)
    {
        var (min, max) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        foreach (var corner in corners)
        {
            if (!ViewProjection.TryProject(matrix, corner, screen, out var pixel))
            {
                return null;
            }

            (min, max) = (Vector2.Min(min, pixel), Vector2.Max(max, pixel));
        }

        return new ScreenRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}

/// <summary>A window in which a caption covers something: its size, the interface scale, and what is covered.</summary>
internal sealed record CaptionMiss(string Window, float InterfaceScale, List<string> Covers);
