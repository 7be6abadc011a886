namespace Tether.Desktop.Tests.Window;

/// <summary>Undo in the real window, from real key events: the take goes back and the counter with it.</summary>
[Trait("Category", "Slow")]
[Collection(WindowCollection.Name)]
public sealed class UndoWindowTests(XvfbDisplay display)
{
    [XdotoolFact]
    public void A_take_undone_with_Z_puts_the_parcel_back_on_its_table_and_the_counter_back()
    {
        var root = Directory.CreateTempSubdirectory("tether-undo-").FullName;
        using var content = new FixtureContent();
        try
        {
            using (var game = new XdotoolGame(display, content.Root, Path.Combine(root, "data"), frames: 100_000))
            {
                // Up and to the left, then straight up into the start table, which hands its crate over.
                game.Hold(0.45, "a", "w");
                game.Hold(0.6, "w");
                Thread.Sleep(500);
                game.Key("z");
                Assert.True(game.WaitForLog("Undid the take at 'StartTable': 'Crate' is on 'StartTable'", 10), "no undo of the take was logged:\n" + game.Log);
                Assert.Contains("; 0 moves stand.", game.Log, StringComparison.Ordinal);
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
