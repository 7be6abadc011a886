/*
 * Runs the real game on a virtual X display and judges it from outside, by the pixels of a
 * screenshot or by exit code, output and files. The picture tests hand the runner a frame count
 * and a script of timed input, then measure what share of a region passes a colour test such as
 * IsFloor. Still, the picture of an untouched game, is what several of them compare with. Tests
 * that expect a failed start, or need their own environment, call TetherProcess.Run instead.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Tether.Desktop.Tests.Window;

[Trait("Category", "Slow")]
[Collection(WindowCollection.Name)]
public sealed class WindowTests(XvfbDisplay display, WindowRunner runner) : IClassFixture<WindowRunner>
{
    // The level is playable from about frame 60: the boot scene waits half a second, then the fade lifts.
    private const int Frames = 100;

    /// <summary>
    /// The centre of the button: the area sampled around it runs 60 scaled units to either side and
    /// from 22 to 66 down, with 44 in the middle.
    /// </summary>
    private static readonly Vector2 RestartButton = new Vector2(WindowRunner.Width - (100 * WindowRunner.Scale), 44 * WindowRunner.Scale);

    /// <summary>
    /// Red must lead blue by 10, which keeps neutral white out: (240, 240, 240) fails, (240, 230,
    /// 200) passes.
    /// </summary>
    private static bool IsFloor(Color c) => c.R > 185 && c.G > 175 && c.B > 140 && c.R >= c.B + 10;

    /// <summary>
    /// The falling steps from red to green to blue make it brown: (150, 100, 60) passes, a grey
    /// cannot.
    /// </summary>
    private static bool IsWood(Color c) => c.R is > 80 and < 235 && c.R > c.G + 25 && c.G > c.B + 15 && c.B < 120;

    private static bool IsShirt(Color c) => c.B > c.R + 100 && c.B > 150;

    /// <summary>
    /// The cap on blue keeps this apart from IsShirt, which needs blue above 150.
    /// </summary>
    private static bool IsNavy(Color c) => c.R < 75 && c.G < 85 && c.B < 115 && c.B > c.R + 20;

    /// <summary>
    /// Blue above 215 rejects a cream such as (240, 230, 200), which IsFloor accepts.
    /// </summary>
    private static bool IsPanel(Color c) => c.R > 228 && c.G > 225 && c.B > 215;

    /// <summary>
    /// The band for green shuts out pure red below it and yellow above it.
    /// </summary>
    private static bool IsVermillion(Color c) => c.R > 180 && c.G is > 60 and < 130 && c.B < 60;

    /// <summary>
    /// Taken at the same frame as the scripted pictures with an empty script, so a difference from
    /// them comes from the input.
    /// </summary>
    private Screenshot Still => runner.Shoot(display, "still", Frames, "");

    /// <summary>
    /// Makes one script line, so frame 70, "click" and (300, 400) give "70 click 300 400"; the
    /// newline at its end lets lines be joined with +.
    /// </summary>
    private static string At(int frame, string command, Vector2 point) => string.Create(CultureInfo.InvariantCulture, $"{frame} {command} {point.X:F0} {point.Y:F0}\n");

    [WindowFact]
    public void The_window_shows_the_lit_level_and_its_interface_at_the_size_asked_for()
    {
        var shot = Still;

        Assert.Equal((WindowRunner.Width, WindowRunner.Height), (shot.Width, shot.Height));

        // Lit and shaded 3D, not flat fills: a debug view or a blank window has a handful of colours.
        Assert.True(shot.DistinctColors() > 400, $"only {shot.DistinctColors()} colours");
        Assert.True(shot.Share(IsFloor) > 0.25, $"floor covers {shot.Share(IsFloor):P1}");
        Assert.True(shot.Share(IsWood) > 0.004, $"tables cover {shot.Share(IsWood):P2}");
        Assert.True(shot.Share(IsShirt) > 0.0008, $"the character covers {shot.Share(IsShirt):P3}");

        // The restart button in the top right corner: navy with its white label.
        var button = new Rectangle(RestartButton.X - (60 * WindowRunner.Scale), 22 * WindowRunner.Scale, 120 * WindowRunner.Scale, 44 * WindowRunner.Scale);
        var navy = shot.Share(IsNavy, (int)button.X, (int)button.Y, (int)button.Width, (int)button.Height);
        var white = shot.Share(static c => c.R > 220 && c.G > 220 && c.B > 220, (int)button.X, (int)button.Y, (int)button.Width, (int)button.Height);
        // Both shares are needed: navy alone would also pass for a button that lost its label.
        Assert.True(navy > 0.5 && white > 0.05, $"restart button: {navy:P0} navy, {white:P0} white");
    }

    [WindowFact]
    public void A_scripted_mouse_drag_walks_the_character_up_the_screen()
    {
        var press = new Vector2(300, 400);
        // The button goes down at frame 62, just after the level becomes playable, and is not
        // released, so the character is still walking and the joystick still drawn when the
        // picture is taken.
        var drag = runner.Shoot(display, "drag", Frames, At(62, "down", press) + At(70, "move", press - new Vector2(0, 80)));

        var before = Still.Centroid(IsShirt);
        var after = drag.Centroid(IsShirt);
        // Y grows downwards on the screen, so walking up makes before minus after positive: from
        // 400 to 350 gives 50.
        Assert.True(before.Y - after.Y > 40, $"the character went from {before} to {after}");
        Assert.True(MathF.Abs(after.X - before.X) < 30, $"the character went from {before} to {after}");

        // The joystick is drawn while held: its handle, white, one radius above the press.
        var handle = press - new Vector2(0, 72 * WindowRunner.Scale);
        // The box holds 64 pixels, so at least 58 of them must be white.
        Assert.True(drag.Share(static c => c.R > 235 && c.G > 235 && c.B > 235, (int)handle.X - 4, (int)handle.Y - 4, 8, 8) > 0.9);
    }

    [WindowTheory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_click_on_restart_opens_the_dialog_and_Esc_closes_it(bool pressEscape, bool dialogShown)
    {
        // Escape comes 15 frames after the click, once the dialog has had time to open, and 15
        // before the picture.
        var script = At(70, "click", RestartButton) + (pressEscape ? "85 key escape\n" : "");
        var shot = runner.Shoot(display, pressEscape ? "dialog-closed" : "dialog", Frames, script);

        var center = new Vector2(WindowRunner.Width / 2f, WindowRunner.Height / 2f);
        // Samples a strip in the upper part of the dialog, from 110 to 60 scaled units above the
        // centre of the window.
        var panel = shot.Share(IsPanel, (int)(center.X - (200 * WindowRunner.Scale)), (int)(center.Y - (110 * WindowRunner.Scale)), (int)(400 * WindowRunner.Scale), (int)(50 * WindowRunner.Scale));
        var yes = center + (new Vector2(120, 66) * WindowRunner.Scale);
        var yesShare = shot.Share(IsVermillion, (int)yes.X - 40, (int)yes.Y - 4, 20, 8);
        if (dialogShown)
        {
            Assert.True(panel > 0.6 && yesShare > 0.9, $"dialog panel {panel:P0}, yes button {yesShare:P0}");
        }
        else
        {
            Assert.True(panel < 0.05 && yesShare < 0.05, $"dialog panel {panel:P0}, yes button {yesShare:P0}");
            // A blank picture would have no dialog either; the floor shows that the level is back
            // in view.
            Assert.True(shot.Share(IsFloor) > 0.25);
        }
    }

    [WindowFact]
    public void The_render_bench_leaves_the_players_save_alone()
    {
        // The run gets no --data-dir, so home and the XDG folders all point into this folder,
        // where the search below would find a save written to any of them.
        var home = Directory.CreateTempSubdirectory("tether-bench-home-").FullName;
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Name,
            ["WAYLAND_DISPLAY"] = null,
            ["HOME"] = home,
            ["XDG_DATA_HOME"] = Path.Combine(home, "data"),
            ["XDG_CONFIG_HOME"] = Path.Combine(home, "config"),
            ["XDG_STATE_HOME"] = Path.Combine(home, "state"),
        };

        var (code, output, error) = TetherProcess.Run(env, "bench-render", "--frames", "5");

        Assert.True(code == 0, $"tether exited with {code}\n{output}\n{error}");
        // Without proof that the bench ran, finding no save would mean nothing.
        Assert.Contains("render bench", output, StringComparison.Ordinal);
        // The trailing star also catches files named after the save, such as preferences.json.tmp.
        var saves = Directory.EnumerateFiles(home, "preferences.json*", SearchOption.AllDirectories).ToList();
        Assert.True(saves.Count == 0, "the bench wrote " + string.Join(", ", saves));
    }

    [WindowFact]
    public void A_boot_scene_that_cannot_be_read_closes_the_window_it_opened_with_the_reason_and_draws_nothing()
    {
        // The boot scene is read while the window opens; a broken one is named once the window is there.
        var dir = Directory.CreateTempSubdirectory("tether-broken-boot-").FullName;
        try
        {
            var content = Path.Combine(dir, "content");
            // Works on a copy, because the content beside the test program is shared with the
            // other tests.
            foreach (var file in Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, "content"), "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(content, Path.GetRelativePath(Path.Combine(AppContext.BaseDirectory, "content"), file));
                // File.Copy does not create missing folders, so the subfolder has to exist first.
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }

            File.WriteAllText(Path.Combine(content, "scenes", "Boot.json"), "{\"objects\": [");
            var shot = Path.Combine(dir, "shot.png");
            var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["WAYLAND_DISPLAY"] = null };

            var (code, output, error) = TetherProcess.Run(env, "--content", content, "--data-dir", Path.Combine(dir, "data"), "--frames", "5", "--screenshot", shot);

            Assert.True(code == 1, $"tether exited with {code}\n{output}\n{error}");
            Assert.StartsWith($"The content folder {content} cannot be used: scenes/Boot.json: is not valid JSON at line 1", error.Trim(), StringComparison.Ordinal);
            // A .NET stack trace starts its lines this way; the player should get the reason
            // without one.
            Assert.DoesNotContain("   at ", output + error, StringComparison.Ordinal);
            Assert.False(File.Exists(shot), "a frame was drawn for content that cannot serve");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [WindowFact]
    public void A_display_without_OpenGL_ends_the_run_with_the_reason_instead_of_a_crash()
    {
        // Needs a server of its own, since the shared display has to keep OpenGL for the other
        // tests.
        using var bare = XvfbDisplay.StartWith("-extension", "GLX");
        var data = Directory.CreateTempSubdirectory("tether-noglx-").FullName;
        var env = new Dictionary<string, string?> { ["DISPLAY"] = bare.Name, ["WAYLAND_DISPLAY"] = null };

        var (code, output, error) = TetherProcess.Run(env, "--frames", "5", "--data-dir", data);

        Assert.True(code == 3, $"tether exited with {code}\n{output}\n{error}");
        Assert.Contains("The game window could not be opened: GLX", output + error, StringComparison.Ordinal);
        Assert.Contains("--headless", output + error, StringComparison.Ordinal);

        // A context that could not be made is tried again from a new start, a bounded number of times.
        var said = output + error;
        Assert.Contains("starting again (attempt 2 of 3)", said, StringComparison.Ordinal);
        Assert.Contains("starting again (attempt 3 of 3)", said, StringComparison.Ordinal);
        Assert.DoesNotContain("attempt 4", said, StringComparison.Ordinal);
        // Three attempts are made, but the reason may be told in the game's own words just once;
        // lines that mention raylib are not counted.
        Assert.Equal(1, said.Split('\n').Count(static l => l.Contains("The game window could not be opened: GLX", StringComparison.Ordinal) && !l.Contains("raylib", StringComparison.Ordinal)));
    }

    [WindowFact]
    public void Fullscreen_switched_on_with_F11_is_remembered_at_the_next_start()
    {
        var windowed = new[] { "--width", "800", "--height", "600" };
        // This run must come before the next: both use the folder "remembered", and the second
        // sends no key, so its fullscreen can only come from what this one stored.
        var first = runner.Shoot(display, "f11", 40, "20 key f11\n", dataFolder: "remembered", windowed);
        var second = runner.Shoot(display, "after-f11", 40, "", dataFolder: "remembered", windowed);
        // The control: with no shared folder, the same arguments give the 800 × 600 window they
        // ask for.
        var plain = runner.Shoot(display, "no-f11", 40, "", dataFolder: null, windowed);

        // Fullscreen is a borderless window the size of the (virtual) monitor.
        Assert.Equal((1280, 720), (first.Width, first.Height));
        Assert.Equal((1280, 720), (second.Width, second.Height));
        Assert.Equal((800, 600), (plain.Width, plain.Height));
    }

    // The notice panel: dark blue with a gold edge, across the top middle of the window, or just under
    // the buttons of the top right corner where it would cover them.
    private static double NoticeShare(Screenshot shot)
    {
        var best = 0.0;
        // Tries both heights and keeps the better share, so callers need not know where the notice
        // was placed.
        foreach (var top in new[] { 20, 92 })
        {
            var band = (X: (int)(WindowRunner.Width * 0.3), Y: (int)(top * WindowRunner.Scale), W: (int)(WindowRunner.Width * 0.4), H: (int)(40 * WindowRunner.Scale));
            best = Math.Max(best, shot.Share(static c => c.R is > 18 and < 40 && c.G is > 24 and < 46 && c.B is > 44 and < 70, band.X, band.Y, band.W, band.H));
        }

        return best;
    }

    [WindowFact]
    public void A_damaged_save_is_told_on_screen_at_the_first_level_until_Esc_takes_it_away()
    {
        // The JSON stops inside a string. Each run has its own folder, so what one does to the
        // damaged save cannot change what the other finds.
        runner.Seed("damaged", "preferences.json", "{\"game_state_save\": \"{cut sh");
        runner.Seed("damaged-esc", "preferences.json", "{\"game_state_save\": \"{cut sh");
        var told = runner.Shoot(display, "damaged", Frames, "", dataFolder: "damaged");
        var dismissed = runner.Shoot(display, "damaged-esc", Frames, "90 key escape\n", dataFolder: "damaged-esc");
        Assert.True(NoticeShare(told) > 0.5, $"notice covers {NoticeShare(told):P0} of its band");
        // Shows that the measure stays low when there is no notice, so the high share above means
        // something.
        Assert.True(NoticeShare(Still) < 0.05, $"a sound save shows a notice: {NoticeShare(Still):P0}");
        Assert.True(NoticeShare(dismissed) < 0.05, $"Esc left the notice: {NoticeShare(dismissed):P0}");
    }

    [WindowFact]
    public void Parcels_wear_a_dark_rim_that_sets_them_off_from_a_cloth_of_their_own_colour()
    {
        // The first level's parcels are yellow, and one starts at home on a yellow cloth. Without the
        // rim nothing near-black touches yellow (measured: 6 pixels at 1280 × 720); with it, 275.
        var shot = Still;
        static bool IsYellow(Color c) => c.R > 180 && c.G > 150 && c.B < 80;
        var rim = 0;
        // The margin of 2 keeps the neighbours looked up below inside the picture: at y = 2 the
        // lowest row read is 0.
        for (var y = 2; y < shot.Height - 2; y++)
        {
            for (var x = 2; x < shot.Width - 2; x++)
            {
                var c = shot[x, y];
                // Near-black means that even the brightest channel is below 60, so a dark blue
                // like (10, 20, 70) is passed over.
                if (Math.Max(c.R, Math.Max(c.G, c.B)) >= 60)
                {
                    continue;
                }

                var touches = false;
                // Looks at offsets -2, 0 and 2 both ways and stops at the first yellow, so a dark
                // pixel counts once however many yellow ones it borders.
                for (var dy = -2; dy <= 2 && !touches; dy += 2)
                {
                    for (var dx = -2; dx <= 2 && !touches; dx += 2)
                    {
                        touches = IsYellow(shot[x + dx, y + dy]);
                    }
                }

                rim += touches ? 1 : 0;
            }
        }

        // The limit lies between the two measured counts, 6 without the rim and 275 with it.
        Assert.True(rim > 60, $"only {rim} dark pixels border the yellow parcels");
    }

    [WindowFact]
    public void Mute_is_told_on_screen()
    {
        var muted = runner.Shoot(display, "muted", Frames, "95 key m\n");
        Assert.True(NoticeShare(muted) > 0.3, $"mute notice covers {NoticeShare(muted):P0} of its band");
    }

    [WindowFact]
    public void The_default_drawing_shows_the_picture_the_plain_drawing_shows()
    {
        // The pictures are compared pixel by pixel, so both must have the same size.
        var size = new[] { "--width", WindowRunner.Width.ToString(CultureInfo.InvariantCulture), "--height", WindowRunner.Height.ToString(CultureInfo.InvariantCulture) };
        var plain = runner.Shoot(display, "plain", Frames, "", dataFolder: null, [.. size, "--plain-drawing"]);
        var shot = Still;

        // Coarser rope tubes shade a pixel or two differently at their edges; nothing else may move.
        var differing = 0;
        // The box starts inside out, so the first differing pixel sets both corners; it serves the
        // failure message.
        var (minX, minY, maxX, maxY) = (int.MaxValue, int.MaxValue, -1, -1);
        for (var y = 0; y < shot.Height; y++)
        {
            for (var x = 0; x < shot.Width; x++)
            {
                var (a, b) = (shot[x, y], plain[x, y]);
                // Takes the largest gap in any one channel: 100 against 141 counts, 100 against
                // 140 does not.
                if (Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))) > 40)
                {
                    differing++;
                    (minX, minY, maxX, maxY) = (Math.Min(minX, x), Math.Min(minY, y), Math.Max(maxX, x), Math.Max(maxY, y));
                }
            }
        }

        // The cast prevents a whole-number division, which would turn a small share into 0 and let
        // the test pass.
        var share = differing / (double)(shot.Width * shot.Height);
        Assert.True(share < 0.002, $"{share:P2} of the pixels differ clearly, within ({minX}, {minY})-({maxX}, {maxY})");
        // Two blank pictures would agree perfectly, so both must also show the tables.
        Assert.True(shot.Share(IsWood) > 0.004 && plain.Share(IsWood) > 0.004, "the tables are not in both pictures");
    }
}
