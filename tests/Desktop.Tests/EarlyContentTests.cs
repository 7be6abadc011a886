namespace Tether.Desktop.Tests;

public sealed class EarlyContentTests
{
    [Fact]
    public void The_default_folder_indexed_while_the_command_line_is_read_serves_only_a_check_of_that_folder()
    {
        var dir = Directory.CreateTempSubdirectory("tether-early-").FullName;
        try
        {
            // Another folder, checked while the default one was indexed early, gets its own verdict.
            var content = Path.Combine(dir, "content");
            Directory.CreateDirectory(Path.Combine(content, "assets"));
            File.Copy(Path.Combine(GameLauncher.DefaultContentDirectory, "assets", "MapAssetDB.json"), Path.Combine(content, "assets", "MapAssetDB.json"));
            GameLauncher.PrepareDefaultContent();
            Assert.Null(GameLauncher.BeginContentCheck(content, out var problem));
            Assert.Equal($"The content folder {content} cannot be used: it has no boot scene (scenes/Boot.json).", problem);

            // The default folder, as a game starts it: the early index, whose boot scene and catalogue read.
            GameLauncher.PrepareDefaultContent();
            var check = GameLauncher.BeginContentCheck(GameLauncher.DefaultContentDirectory, out problem);
            Assert.Null(problem);
            Assert.Equal(Path.GetFullPath(GameLauncher.DefaultContentDirectory), check!.Directory);
            Assert.Null(check.Verdict());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
