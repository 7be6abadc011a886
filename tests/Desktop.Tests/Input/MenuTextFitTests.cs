/*
 * Measures the text on the rows of a pause menu page against the space laid out for it. The test
 * opens the page once in a headless run and walks the focus down it, and after each step Check
 * works out the layout for twelve pairs of window size and scale. Check adds its findings to a
 * shared list instead of asserting, so one failing run reports several misfits together.
 */
using System.Numerics;
using Common;
using Tether.Desktop.Settings;
using Tether.Engine;
using Tether.Engine.Objects;
using Tether.Engine.UI;

namespace Tether.Desktop.Tests.Input;

/// <summary>Every word of the Settings and Controls pages stays inside its own place on the row, at every window size and interface scale.</summary>
[Collection(EngineRunCollection.Name)]
public sealed class MenuTextFitTests : IDisposable
{
    private readonly LevelRun _run = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("tether-menu-fit-").FullName;

    public MenuTextFitTests()
    {
        // Both pages share one settings object, and they are put in place before the test opens
        // the menu.
        var live = new LiveSettings(Path.Combine(_folder, "settings.json"), new DesktopSettings());
        MenuPages.Settings = new SettingsPage(live);
        MenuPages.Controls = new ControlsPage(live);
    }

    public void Dispose()
    {
        _run.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData(PauseMenuUI.MenuPage.Controls)]
    [InlineData(PauseMenuUI.MenuPage.Settings)]
    public void No_text_of_a_row_runs_out_of_its_place_on_the_row_nor_a_row_out_of_the_panel(PauseMenuUI.MenuPage page)
    {
        var menu = SceneObject.FindFirstOfType<PauseMenuUI>()!;
        menu.Open(page);
        // One frame lets the opened page take effect before anything is measured.
        _run.Frames(1, default);
        var metrics = TextMetrics.ForContent(_run.Runtime.Content.FilesDirectory);
        var misses = new List<string>();
        for (var i = 0; i < menu.RowPage!.Count; i++)
        {
            // Walking the focus down scrolls the rows through the page.
            menu.MoveFocus(i == 0 ? 0 : 1);
            _run.Frames(1, default);
            // The run itself is never resized: size and scale are only passed to the layout calls,
            // so all the pairs are measured on the same scene.
            foreach (var (width, height) in new[] { (640, 360), (640, 480), (1280, 720), (1920, 1080) })
            {
                foreach (var scale in new[] { 0.75f, 1f, 2f })
                {
                    Check(menu, metrics, new Vector2(width, height), scale, misses);
                }
            }
        }

        // A row that stays in view is measured again after each step of the focus, so equal
        // messages are merged, and twelve are enough to read.
        Assert.True(misses.Count == 0, string.Join("\n", misses.Distinct().Take(12)));
    }

    private static void Check(PauseMenuUI menu, TextMetrics metrics, Vector2 screen, float scale, List<string> misses)
    {
        var panel = Find(menu.Transform, "PausePanel")!.SceneObject.GetComponent<UiRect>()!.GetScreenRect(screen, scale);
        var where = $"{screen.X}x{screen.Y} at {scale * 100f:0}%";
        if (!Inside(panel, new ScreenRect(0, 0, screen.X, screen.Y)))
        {
            misses.Add($"the panel {panel} leaves the window, {where}");
        }

        // Rows gives only active rows, so a row that is switched off at this focus position is not
        // measured.
        foreach (var row in Rows(menu.Transform))
        {
            var rowRect = row.SceneObject.GetComponent<UiRect>()!.GetScreenRect(screen, scale);
            if (!Inside(rowRect, panel))
            {
                misses.Add($"a row at {rowRect} leaves the panel {panel}, {where}");
            }

            for (var c = 0; c < row.ChildCount; c++)
            {
                var child = row.GetChild(c).SceneObject;
                // Hidden children, children without a label and empty labels have no words to fit.
                if (!child.ActiveInHierarchy || child.GetComponent<TextLabel>() is not { } label || label.Chars.IsEmpty)
                {
                    continue;
                }

                var rect = child.GetComponent<UiRect>()!.GetScreenRect(screen, scale);
                var canvas = child.GetComponentInParent<Canvas>()!.ScaleFor(screen, scale);
                // Drawn at its size, made smaller to fit down to the smallest readable size and never under it.
                var size = MathF.Max(TextMetrics.MinPixels, label.FontSize * canvas);
                // The size is never below MinPixels, so the smaller width is normally the one at
                // MinPixels. A text is therefore a miss only when even its smallest form is wider
                // than its place.
                var words = MathF.Min(metrics.Width(label.Text, size), metrics.Width(label.Text, TextMetrics.MinPixels));
                if (words > rect.Width + 0.5f || !Inside(rect, rowRect))
                {
                    misses.Add($"'{label.Text}' ({words:0} px) does not fit its {rect.Width:0} px on the row, {where}");
                }
            }
        }
    }

    /// <summary>
    /// Half a pixel of slack on each side absorbs rounding: with an outer left edge at 0, a left
    /// edge at -0.4 is inside and one at -0.6 is not.
    /// </summary>
    private static bool Inside(ScreenRect a, ScreenRect b) =>
        a.X >= b.X - 0.5f && a.Y >= b.Y - 0.5f && a.X + a.Width <= b.X + b.Width + 0.5f && a.Y + a.Height <= b.Y + b.Height + 0.5f;

    /// <summary>
    /// Searches depth first, starting with the node itself, and returns the first match whether or
    /// not it is active, or null when the name is nowhere below.
    /// </summary>
    private static Transform? Find(Transform node, string name)
    {
        if (node.SceneObject.Name == name)
        {
            return node;
        }

        for (var i = 0; i < node.ChildCount; i++)
        {
            if (Find(node.GetChild(i), name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Does not look inside a row it has found, so a nested row would not be given separately.
    /// Other children are searched at any depth.
    /// </summary>
    private static IEnumerable<Transform> Rows(Transform node)
    {
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (child.SceneObject.Name == "Row" && child.SceneObject.ActiveInHierarchy)
            {
                yield return child;
            }
            else
            {
                foreach (var row in Rows(child))
                {
                    yield return row;
                }
            }
        }
    }
}
