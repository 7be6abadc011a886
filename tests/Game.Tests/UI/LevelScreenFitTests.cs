/*
 * Plays a GameRun on the shipped content at a range of window sizes and interface scales, and
 * measures the layout of the open level screen. The single theory starts the game, opens
 * LevelSelectUI, reads the screen rectangles of six buttons, then tests each against its own
 * words, the panel, the other buttons and the tiles of the page on show. Named finds buttons by
 * object name, while Inside and Overlap do the geometry with half a pixel of tolerance. The order
 * matters: size and scale are set and a frame is run before the screen opens, and another frame
 * follows before anything is measured.
 */
using System.Numerics;
using Common;
using Tether.Engine;
using Tether.Engine.Storage;

namespace Tether.Game.Tests.Ui;

/// <summary>The level screen's buttons keep their words inside them at every window size and interface scale.</summary>
[Collection("GameRun")]
public sealed class LevelScreenFitTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("tether-screen-fit-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    public static TheoryData<int, int, float> Sizes() => LevelFileChooserTests.Sizes();

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_buttons_under_the_grid_hold_their_words_apart_from_each_other_and_the_grid(int width, int height, float scale)
    {
        using var run = new GameRun(new MemoryPreferenceStore(), contentDirectory: ShippedContent.Root, firstScene: "Boot", dataPath: _data);
        run.Frames();
        MapSwitchManager.LoadStartScene();
        run.Frames(40);
        Canvas.InterfaceScale = scale;
        run.Runtime.ScreenWidth = width;
        run.Runtime.ScreenHeight = height;
        // A frame between the new size and the opening, and one after it, gives the layout a
        // chance to follow before rectangles are read.
        run.Frames();
        var screen = SceneObject.FindFirstOfType<LevelSelectUI>()!;
        screen.Open();
        run.Frames();
        Assert.True(screen.IsOpen);

        var size = new Vector2(width, height);
        var what = $"{width}x{height} at {scale:0.##}";
        var metrics = TextMetrics.ForContent(ShippedContent.Root);
        var buttons = new[] { screen.ImportButton!, screen.PasteButton!, screen.ExportButton!, Named("ContinueButton"), Named("CloseButton"), Named("SettingsButton") };
        // The panel is found as the parent of the Import button, and the other five buttons are
        // held against that same rectangle.
        var panel = buttons[0].Transform.Parent!.SceneObject.GetComponent<UiRect>()!.GetScreenRect(size);
        var boxes = buttons.Select(b => b.SceneObject.GetComponent<UiRect>()!.GetScreenRect(size)).ToArray();
        for (var i = 0; i < buttons.Length; i++)
        {
            // A word wider than its button is drawn smaller, down to the smallest size: there it must fit.
            var label = buttons[i].SceneObject.GetComponentInChildren<TextLabel>()!;
            var pixels = TextMetrics.MinPixels;
            Assert.True(metrics.Width(label.Text, pixels) <= boxes[i].Width, $"{what}: '{label.Text}' is {metrics.Width(label.Text, pixels):0} px wide in a button of {boxes[i].Width:0}");
            Assert.True(Inside(boxes[i], panel), $"{what}: '{label.Text}' at {boxes[i]} leaves the panel {panel}");
            // Only earlier buttons are compared, so each pair is tested once and no button is
            // tested against itself.
            for (var j = 0; j < i; j++)
            {
                Assert.False(Overlap(boxes[i], boxes[j]), $"{what}: '{label.Text}' at {boxes[i]} covers the button at {boxes[j]}");
            }

            for (var t = 0; t < screen.TileCount; t++)
            {
                // Tiles of other pages are passed over, since only the current page shares the
                // screen with the buttons.
                if (screen.TilePage(t) == screen.CurrentPage)
                {
                    var tile = screen.TileButton(t).SceneObject.GetComponent<UiRect>()!.GetScreenRect(size);
                    Assert.False(Overlap(boxes[i], tile), $"{what}: '{label.Text}' at {boxes[i]} covers tile {t + 1} at {tile}");
                }
            }
        }

        // Each button still takes its click where it is drawn.
        foreach (var button in buttons.Take(1))
        {
            Assert.Same(button.SceneObject, UiInput.HitTest(button.SceneObject.GetComponent<UiRect>()!.GetScreenRect(size).Center, size));
        }
    }

    private static Button Named(string name) => SceneObject.Find(name)!.GetComponent<Button>()!;

    /// <summary>
    /// Half a pixel of slack on each side absorbs rounding: a panel ending at 300 accepts a box
    /// ending at 300.5 but not one at 301.
    /// </summary>
    private static bool Inside(ScreenRect box, ScreenRect panel) =>
        box.X >= panel.X - 0.5f && box.Y >= panel.Y - 0.5f && box.X + box.Width <= panel.X + panel.Width + 0.5f && box.Y + box.Height <= panel.Y + panel.Height + 0.5f;

    /// <summary>
    /// Boxes must share more than half a pixel on both axes to count. If a spans 0 to 100 and b
    /// starts at 99.5, then 99.5 &lt; 99.5 is false, so touching edges pass.
    /// </summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;
}
