using System.Numerics;

namespace Tether.Desktop.Tests.Window;

/// <summary>A level left mid-way in the real window, from real key events, and the next game started on the same data.</summary>
[Collection(WindowCollection.Name)]
public sealed class ResumeWindowTests(XvfbDisplay display)
{
    // The crate's orange and the character's shirt, lit or in shade.
    private static bool IsCrate(Raylib_cs.Color c) => c.R > 150 && c.G > 80 && c.G < 190 && c.B < 60;

    private static bool IsShirt(Raylib_cs.Color c) => c.B > 150 && c.R < 110 && c.G > 90 && c.G < 190;

    [XdotoolFact]
    public void A_game_closed_with_the_crate_in_the_hands_starts_again_with_it_there_and_the_character_where_it_stood()
    {
        var root = Directory.CreateTempSubdirectory("tether-resume-").FullName;
        using var content = new FixtureContent();
        try
        {
            var data = Path.Combine(root, "data");
            var left = Path.Combine(root, "left.png");
            using (var game = new XdotoolGame(display, content.Root, data, frames: 600, "--screenshot", left))
            {
                // Up and to the left, then straight up into the start table, which hands its crate over.
                game.Hold(0.45, "a", "w");
                game.Hold(0.6, "w");
                game.WaitForExit();
            }

            var resumed = Path.Combine(root, "resumed.png");
            using (var game = new XdotoolGame(display, content.Root, data, frames: 240, "--screenshot", resumed))
            {
                game.WaitForExit();
                Assert.Contains("Resumed DeskLevel where it was left: 1 moves.", game.Log, StringComparison.Ordinal);
            }

            var fresh = Path.Combine(root, "fresh.png");
            using (var game = new XdotoolGame(display, content.Root, Path.Combine(root, "fresh"), frames: 240, "--screenshot", fresh))
            {
                game.WaitForExit();
            }

            var (was, now, start) = (new Screenshot(left), new Screenshot(resumed), new Screenshot(fresh));
            // The crate goes only from the table top to the hands in front of it; the character walks across the room.
            foreach (var (what, kind, away) in new (string, Func<Raylib_cs.Color, bool>, float)[] { ("the crate", IsCrate, 15f), ("the character", IsShirt, 40f) })
            {
                var moved = Vector2.Distance(was.Centroid(kind), now.Centroid(kind));
                var fromStart = Vector2.Distance(was.Centroid(kind), start.Centroid(kind));
                Assert.True(moved < 12f, $"{what} came back {moved:0} px from where it was left");
                Assert.True(fromStart > away, $"{what} was left only {fromStart:0} px from where it starts: the walk did not take the crate");
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [XdotoolFact]
    public void A_game_killed_right_after_it_took_the_crate_starts_again_with_the_crate_in_the_hands()
    {
        var root = Directory.CreateTempSubdirectory("tether-resume-kill-").FullName;
        using var content = new FixtureContent();
        try
        {
            var data = Path.Combine(root, "data");
            using (var game = new XdotoolGame(display, content.Root, data, frames: 6000))
            {
                // The same walk into the start table as above, then the kill as soon as the keys are let go:
                // no quit, no save of the game after the take.
                game.Hold(0.45, "a", "w");
                game.Hold(0.6, "w");
                game.KillNow();
            }

            var warnings = new List<string>();
            var store = new Tether.Engine.Storage.FilePreferenceStore(Path.Combine(data, "preferences.json"), warnings.Add);
            Assert.Empty(warnings);
            var kept = store.GetString(LevelInPlay.StoreKey);
            Assert.True(kept is not null && System.Text.Json.Nodes.JsonNode.Parse(kept)!["Done"]!.GetValue<int>() == 1, "the take never reached the disk: " + kept);

            using (var game = new XdotoolGame(display, content.Root, data, frames: 120))
            {
                game.WaitForExit();
                Assert.Contains("Resumed DeskLevel where it was left: 1 moves.", game.Log, StringComparison.Ordinal);
                Assert.DoesNotContain("set aside", game.Log, StringComparison.Ordinal);
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
