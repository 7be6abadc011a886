namespace Tether.Desktop.Tests;

/// <summary>
/// A content folder for tests: the shipped content (templates, boot scene, font) with the test level
/// and its catalogue laid over it, so the boot flow goes straight to the test level.
/// </summary>
internal sealed class FixtureContent : IDisposable
{
    public const string LevelScene = "DeskLevel";

    public FixtureContent()
    {
        Root = Directory.CreateTempSubdirectory("tether-content-").FullName;
        Copy(Path.Combine(AppContext.BaseDirectory, "content"), Root);

        // The test catalogue (assets/MapAssetDB.json) replaces the shipped one of the same name.
        Copy(Path.Combine(AppContext.BaseDirectory, "Fixture", "content"), Root);
    }

    public string Root { get; }

    public void Dispose() => Directory.Delete(Root, recursive: true);

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
