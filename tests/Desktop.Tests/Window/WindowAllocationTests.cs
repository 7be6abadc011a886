using System.Globalization;
using System.Text;
using Tether.Desktop.Window;

namespace Tether.Desktop.Tests.Window;

[Trait("Category", "Slow")]
[Collection(WindowCollection.Name)]
public sealed class WindowAllocationTests(XvfbDisplay display, WindowRunner runner) : IClassFixture<WindowRunner>
{
    // Standing from the start, then a round of walking (the keys' stick, then a drag of the on-screen
    // joystick), a rest, and the same round again. Whatever the runtime or a first
    // use makes once is made in the first round; the rest and the second round are steady frames.
    private const int FirstRound = 600;
    private const int Round = 420;
    private const int Rest = 100;
    private const int SecondRound = FirstRound + Round + Rest;
    private const int Frames = SecondRound + Round + Rest;

    // Colour-blind mode draws more of its own each frame: the rope symbols and the bulbs' badges.
    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_window_allocates_nothing_in_steady_frames_standing_or_walking(bool colorBlind)
    {
        var script = new StringBuilder();
        foreach (var start in new[] { FirstRound, SecondRound })
        {
            WalkRound(script, start);
        }

        var output = runner.Play(display, colorBlind ? "allocation-colour-blind" : "allocation", Frames, script.ToString(), Path.Combine(AppContext.BaseDirectory, "content"), colorBlind);
        var allocating = Allocating(output);
        var steady = new (string What, int From, int To)[]
        {
            // Scripted runs step a fixed sixtieth, so the boot's half-second wait ends near frame 31.
            ("waiting in the boot scene", 3, 28),
            ("standing", 300, FirstRound),
            ("resting after the first round", FirstRound + Round, SecondRound),
            ("walking the second round", SecondRound, SecondRound + Round),
            ("standing after it", SecondRound + Round, Frames - 1),
        };
        var faults = steady
            .SelectMany(s => allocating.Where(a => a.Frame >= s.From && a.Frame < s.To).Select(a => $"{s.What}: frame {a.Frame} allocated {a.Bytes} bytes"))
            .ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [WindowFact]
    public void The_window_allocates_nothing_in_steady_frames_with_a_hint_shown_or_the_level_screen_open()
    {
        // A hint asked for and shown, then the level screen opened, its focus moved, and closed again:
        // each of these may allocate when it happens, none in the frames that follow.
        const string Script = "300 key h\n470 key l\n660 key right\n665 key left\n800 key escape\n";
        var output = runner.Play(display, "allocation-level-screen", 1000, Script, Path.Combine(AppContext.BaseDirectory, "content"));
        var allocating = Allocating(output);
        var steady = new (string What, int From, int To)[]
        {
            ("with the hint arrow shown", 340, 470),
            ("with the level screen open", 520, 660),
            ("after the focus moved", 700, 800),
            ("after the screen closed", 840, 999),
        };
        var faults = steady
            .SelectMany(s => allocating.Where(a => a.Frame >= s.From && a.Frame < s.To).Select(a => $"{s.What}: frame {a.Frame} allocated {a.Bytes} bytes"))
            .ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.Contains("Hint: ", output, StringComparison.Ordinal);
        Assert.Contains("Level screen opened", output, StringComparison.Ordinal);
    }

    [WindowFact]
    public void The_window_allocates_nothing_in_steady_frames_with_the_import_panel_open_over_a_long_folder()
    {
        // Downloads of a home of the test's holds three hundred level files and a folder of two.
        var home = Directory.CreateTempSubdirectory("tether-allocation-home-").FullName;
        try
        {
            var downloads = Path.Combine(home, "Downloads");
            Directory.CreateDirectory(Path.Combine(downloads, "inner"));
            for (var i = 0; i < 300; i++)
            {
                File.WriteAllText(Path.Combine(downloads, "level " + i.ToString("000", CultureInfo.InvariantCulture) + ".tetherlevel"), "x");
            }

            File.WriteAllText(Path.Combine(downloads, "inner", "a.tetherlevel"), "x");
            File.WriteAllText(Path.Combine(downloads, "inner", "b.tetherlevel"), "x");

            // The level screen, its Import button (at 1024x576: 176, 501), a page down, into the folder
            // and back up, then the panel and the screen closed: each may allocate when it happens.
            const string Script = "300 key l\n340 click 176 501\n500 key pagedown\n640 key home\n645 key down\n650 key enter\n760 key backspace\n880 key escape\n960 key escape\n";
            var output = runner.Play(display, "allocation-import-panel", 1100, Script, Path.Combine(AppContext.BaseDirectory, "content"), home: home);
            var allocating = Allocating(output);
            var steady = new (string What, int From, int To)[]
            {
                ("with the panel open on the long folder", 380, 500),
                ("after a page down", 540, 640),
                ("in the inner folder", 690, 760),
                ("back in the long folder", 800, 880),
                ("with only the level screen open", 920, 960),
                ("with every screen closed", 1000, 1099),
            };
            var faults = steady
                .SelectMany(s => allocating.Where(a => a.Frame >= s.From && a.Frame < s.To).Select(a => $"{s.What}: frame {a.Frame} allocated {a.Bytes} bytes"))
                .ToList();
            Assert.True(faults.Count == 0, string.Join("\n", faults));
            Assert.Contains("Import panel opened in " + downloads, output, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    // The stick, then the dragged joystick, turn a full circle a second: the character walks a tight
    // circle and never faces a table long enough to take or give, so both rounds do the same things.
    private static void WalkRound(StringBuilder script, int start)
    {
        var c = CultureInfo.InvariantCulture;
        for (var f = 0; f < 240; f += 3)
        {
            var angle = f * MathF.Tau / 60;
            script.Append(c, $"{start + f} stick {0.7f * MathF.Cos(angle):F2} {0.7f * MathF.Sin(angle):F2}\n");
        }

        script.Append(c, $"{start + 240} stick 0 0\n");
        var drag = start + 260;
        script.Append(c, $"{drag} down 300 400\n");
        for (var f = 5; f < 150; f += 5)
        {
            var angle = f * MathF.Tau / 60;
            script.Append(c, $"{drag + f} move {300 + (70 * MathF.Sin(angle)):F0} {400 - (70 * MathF.Cos(angle)):F0}\n");
        }

        script.Append(c, $"{drag + 150} up\n");
    }

    private static List<(int Frame, long Bytes)> Allocating(string output)
    {
        var line = output.Split('\n').SingleOrDefault(static l => l.Contains(DesktopHost.AllocationReportStart, StringComparison.Ordinal));
        Assert.True(line is not null, "the window run reported no allocations:\n" + output);
        var list = line![(line.IndexOf(DesktopHost.AllocationReportStart, StringComparison.Ordinal) + DesktopHost.AllocationReportStart.Length)..].Trim();
        if (list == "none")
        {
            return [];
        }

        return [.. list.Split(", ").Select(static e => e.Split(": ")).Select(static p => (int.Parse(p[0], CultureInfo.InvariantCulture), long.Parse(p[1], CultureInfo.InvariantCulture)))];
    }
}
