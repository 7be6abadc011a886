/*
 * Checks how ContentLibrary turns a folder on disk into scene, template and asset names, and that
 * a name is only ever looked up in that index. Each case writes real files under a temporary root
 * before it constructs the library, because the constructor does the indexing. The first test also
 * runs the engine, to see that a refused name leaves the current scene alone.
 */
namespace Tether.Engine.Tests.Scenes;

[Collection("EngineRun")]
public sealed class SceneNameTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tether-content-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData("../x")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("")]
    [InlineData("unknown")]
    public void Names_that_are_not_plain_entries_of_the_index_load_nothing(string name)
    {
        // Each refused name would reach a real scene file if it were joined into a path.
        Write("scenes/a.json", """{ "objects": [{ "id": "keeper" }] }""");
        // Indexed under its stem b, so a/b is still not a scene name although such a file exists.
        Write("scenes/a/b.json", """{ "objects": [{ "id": "nested" }] }""");
        Write("x.json", """{ "objects": [{ "id": "outside" }] }""");
        var content = new ContentLibrary(_root, SceneContent.Types);
        var log = new MemoryLogSink();
        var runtime = SceneContent.Start(content, "a", log);
        try
        {
            var scene = SceneManager.ActiveScene;

            Assert.False(SceneManager.LoadScene(name));
            // Gives a load that was wrongly accepted the chance to take effect before the checks.
            runtime.Step(1f / 60f);

            Assert.Single(log.Messages(LogLevel.Error));
            Assert.Single(log.Entries);
            Assert.Equal(scene, SceneManager.ActiveScene);
            Assert.Equal(["keeper"], runtime.Objects.Select(o => o.Name));
            // The same name makes ReadScene throw, while LoadScene logs and returns false.
            var refused = Assert.Throws<ContentException>(() => content.ReadScene(name));
            Assert.Contains($"'{name}'", refused.Message, StringComparison.Ordinal);
        }
        finally
        {
            runtime.Shutdown();
        }
    }

    [Fact]
    public void Folder_is_indexed_by_file_stem_and_a_stem_used_twice_is_refused()
    {
        Write("scenes/level_02.json", "{}");
        Write("scenes/world1/level_01.json", "{}");
        Write("scenes/notes.txt", "not content");
        Write("templates/Player.json", "{}");
        Write("assets/moon.json", "{}");
        // Outside the three content folders, so it neither counts as an asset nor clashes with
        // assets/moon.json.
        Write("moon.json", "{}");

        var content = new ContentLibrary(_root, SceneContent.Types);

        // Subfolders leave no mark on the names, which come back in sorted order.
        Assert.Equal(["level_01", "level_02"], content.SceneNames);
        Assert.Equal(["Player"], content.TemplateNames);
        Assert.Equal(["moon"], content.AssetNames);

        // Different folders do not make a stem unique. The message must give both paths so that
        // either file can be renamed.
        Write("scenes/world2/level_01.json", "{}");
        var duplicate = Assert.Throws<ContentException>(() => new ContentLibrary(_root, SceneContent.Types));
        Assert.Contains("scenes/world1/level_01.json", duplicate.Message, StringComparison.Ordinal);
        Assert.Contains("scenes/world2/level_01.json", duplicate.Message, StringComparison.Ordinal);
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
