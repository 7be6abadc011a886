using System.Diagnostics;

namespace Tether.Desktop.Tests.Window;

/// <summary>
/// The level screen's Today tile, Paste level code and Import in the real window, worked with real X
/// events: the level of the day is made and played, and a code or a file path on the clipboard becomes
/// a level of the player's own.
/// </summary>
[Trait("Category", "Slow")]
[Collection(WindowCollection.Name)]
public sealed class LevelSharingWindowTests(XvfbDisplay display, Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    // The level screen's panel at 1280x720 stands 120 px in from the left and 40 px down; its row of
    // buttons is 586 px down it, Import at 100 px across and Paste level code at 290.
    private const int ButtonRowY = 40 + 586;
    private const int ImportX = 120 + 100;
    private const int PasteX = 120 + 290;

    private static readonly int Campaign = new Tether.Engine.Scenes.ContentLibrary(Shipped, Tether.Engine.Scenes.TypeRegistry.FromAssemblies(typeof(MapAssetDB).Assembly))
        .ReadAsset<MapAssetDB>("MapAssetDB").MapAssets.Count;

    private readonly string _root = Directory.CreateTempSubdirectory("tether-window-share-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [XdotoolFact]
    public void The_today_tile_chosen_with_the_keys_makes_the_level_of_the_day_and_plays_it()
    {
        using var game = new XdotoolGame(display, Shipped, Path.Combine(_root, "data"), frames: 100_000);
        var today = DateOnly.FromDateTime(DateTime.Now).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

        // The focus opens on the level being played, the first of the campaign; Today follows the last.
        game.Key("l");
        Thread.Sleep(300);
        for (var i = 0; i < Campaign; i++)
        {
            // A frame apart and more, so that no two presses fall into one frame.
            game.Key("Right");
            Thread.Sleep(60);
        }

        Thread.Sleep(300);
        var clock = Stopwatch.StartNew();
        game.Key("Return");

        Assert.True(game.WaitForLog("Level ready: daily:" + today, 60), "the level of the day never opened:\n" + game.Log);
        Assert.True(File.Exists(Path.Combine(game.DataDir, "daily", today, "scenes", "levels", today + ".json")), game.Log);
        output.WriteLine($"Today's level was ready {clock.Elapsed.TotalSeconds:0.00} s after Enter (made, loaded and faded in)");
    }

    [XclipFact]
    public void A_level_code_on_the_clipboard_and_then_a_file_path_are_imported_by_paste_and_import()
    {
        var file = Path.Combine(_root, "Level06.tetherlevel");
        var (exported, exportOutput, error) = TetherProcess.Run(TetherProcess.Displayless, "export", "Level06", file);
        Assert.True(exported == 0, exportOutput + error);
        var (coded, code, codeError) = TetherProcess.Run(TetherProcess.Displayless, "export", "Level05", "--code");
        Assert.True(coded == 0, code + codeError);

        using var game = new XdotoolGame(display, Shipped, Path.Combine(_root, "data"), frames: 100_000);
        game.Key("l");
        Thread.Sleep(300);
        using (Clipboard(code.Trim()))
        {
            game.Click(PasteX, ButtonRowY);
            Assert.True(game.WaitForLog("Added Level05 to My levels", 120), "the pasted code was not imported:\n" + game.Log);
        }

        // Import opens its panel in the copied file's folder with that file selected: Enter imports it.
        using (Clipboard(file))
        {
            game.Click(ImportX, ButtonRowY);
            Assert.True(game.WaitForLog("Import panel opened in " + _root, 30), "Import did not open its panel at the copied file:\n" + game.Log);
            Thread.Sleep(300);
            game.Key("Return");
            Assert.True(game.WaitForLog("Added Level06 to My levels", 120), "the file whose path was copied was not imported:\n" + game.Log);
        }

        var mine = Path.Combine(game.DataDir, "levels", "scenes", "levels");
        Assert.Equal(["Level05.json", "Level06.json"], Directory.GetFiles(mine).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(File.ReadAllText(Path.Combine(Shipped, "scenes", "levels", "Level06.json")), File.ReadAllText(Path.Combine(mine, "Level06.json")));
    }

    // Holds the display's clipboard with the text until disposed, as a program that copied it would.
    private ClipboardOwner Clipboard(string text)
    {
        var start = new ProcessStartInfo(XclipFactAttribute.Program!) { RedirectStandardInput = true };
        foreach (var arg in new[] { "-selection", "clipboard", "-quiet" })
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = display.Name;
        var process = Process.Start(start)!;
        process.StandardInput.Write(text);
        process.StandardInput.Close();
        Thread.Sleep(300);
        return new ClipboardOwner(process);
    }

    private sealed class ClipboardOwner(Process xclip) : IDisposable
    {
        public void Dispose()
        {
            if (!xclip.HasExited)
            {
                xclip.Kill();
                xclip.WaitForExit();
            }

            xclip.Dispose();
        }
    }
}
