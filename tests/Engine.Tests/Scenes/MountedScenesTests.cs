/*
 * Exercises ContentLibrary.MountScenes on real files in a temporary folder, while the library's
 * own scenes and templates are held in memory. One test mounts, runs the engine on a mounted
 * scene, changes the folder and mounts again; the other tries prefixes that must be refused.
 * Sharing a collection keeps engine tests from running at once, as SceneManager and
 * SceneObject.Find are static.
 */
namespace Tether.Engine.Tests.Scenes;

/// <summary>Scenes of a second folder, loadable under a prefix beside the content's own.</summary>
[Collection("EngineRun")]
public sealed class MountedScenesTests : IDisposable
{
    private const string Crate = """{ "id": "body", "name": "CrateBody", "components": [{ "type": "SceneProbe", "fields": { "Text": "shipped" } }] }""";

    private readonly string _folder = Directory.CreateTempSubdirectory("tether-mount-").FullName;

    /// <summary>
    /// Stays null in the refusal cases, which start no engine.
    /// </summary>
    private EngineRuntime? _runtime;

    public void Dispose()
    {
        _runtime?.Shutdown();
        Directory.Delete(_folder, recursive: true);
    }

    private void Write(string name, string text)
    {
        var path = Path.Combine(_folder, name);
        // WriteAllText does not create missing folders, which a name such as deeper/b.json needs.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void Mounted_scenes_use_the_contents_templates_and_a_new_mount_sees_the_folder_as_it_is_now()
    {
        var content = SceneContent.Library(("templates/Crate.json", Crate), ("scenes/a.json", """{ "objects": [] }"""));
        Write("a.json", """{ "objects": [{ "template": "Crate", "id": "c" }] }""");
        Write("deeper/b.json", """{ "objects": [] }""");

        // The returned names are bare file stems, without prefix or subfolder: deeper/b.json gives
        // b and is loaded as my:b.
        Assert.Equal(["a", "b"], content.MountScenes("my:", _folder));
        Assert.True(content.HasScene("a"));
        Assert.True(content.HasScene("my:a"));
        var log = new MemoryLogSink();
        _runtime = SceneContent.Start(content, "my:a", log);
        Assert.Empty(log.Entries);
        Assert.Equal("shipped", SceneContent.On<SceneProbe>("CrateBody").Text);

        // Changed and removed files are seen by the next mount; the content's own scene stays.
        Write("a.json", """{ "objects": [{ "id": "fresh" }] }""");
        File.Delete(Path.Combine(_folder, "deeper", "b.json"));
        Assert.Equal(["a"], content.MountScenes("my:", _folder));
        Assert.True(SceneManager.LoadScene("my:a"));
        _runtime.Step(1f / 60f);
        Assert.NotNull(SceneObject.Find("fresh"));
        Assert.False(content.HasScene("my:b"));
        // A folder that does not exist mounts as empty and still replaces the earlier mount, so
        // my:a goes too.
        Assert.Empty(content.MountScenes("my:", Path.Combine(_folder, "not-there")));
        Assert.False(content.HasScene("my:a"));
        Assert.True(content.HasScene("a"));
    }

    /// <summary>
    /// In the second row the prefix x- and the stem a join to x-a, which the library already has.
    /// </summary>
    [Theory]
    [InlineData("../", "cannot prefix")]
    [InlineData("x-", "is already the scene scenes/x-a.json")]
    public void A_mount_that_could_shadow_or_escape_is_refused(string prefix, string message)
    {
        var content = SceneContent.Library(("scenes/a.json", """{ "objects": [] }"""), ("scenes/x-a.json", """{ "objects": [] }"""));
        Write("a.json", """{ "objects": [] }""");
        var e = Assert.Throws<ContentException>(() => content.MountScenes(prefix, _folder));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.Equal(["a", "x-a"], content.SceneNames);
    }
}
