namespace Tether.Desktop.Tests;

public sealed class ShareCommandTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tether-share-cli-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void A_level_exported_to_a_file_or_a_code_is_imported_once_and_a_cut_code_adds_nothing()
    {
        var data = Path.Combine(_root, "data");
        var file = Path.Combine(_root, "level.tetherlevel");
        var env = TetherProcess.Displayless;

        var (exported, exportOut, exportErr) = TetherProcess.Run(env, "export", "Level02", file, "--data-dir", data);
        Assert.True(exported == 0, exportOut + exportErr);
        var (first, firstOut, firstErr) = TetherProcess.Run(env, "import", file, "--data-dir", data);
        Assert.True(first == 0, firstOut + firstErr);
        Assert.Contains("Added Level02", firstOut, StringComparison.Ordinal);
        var (second, secondOut, _) = TetherProcess.Run(env, "import", file, "--data-dir", data);
        Assert.Equal(0, second);
        Assert.Contains("in My levels already", secondOut, StringComparison.Ordinal);

        var (_, code, _) = TetherProcess.Run(env, "export", "Level03", "--code");
        var (cut, _, cutErr) = TetherProcess.Run(env, "import", "--code", code.Trim()[..200], "--data-dir", data);
        Assert.Equal(1, cut);
        Assert.Contains("cut short", cutErr, StringComparison.Ordinal);
        // A code pasted into the window reaches the import as a text file of one line.
        var codeFile = Path.Combine(_root, "pasted.txt");
        File.WriteAllText(codeFile, code);
        var (pasted, pastedOut, pastedErr) = TetherProcess.Run(env, "import", codeFile, "--data-dir", data);
        Assert.True(pasted == 0, pastedOut + pastedErr);
        Assert.Contains("Added Level03", pastedOut, StringComparison.Ordinal);

        Assert.Equal(["Level02.json", "Level03.json"], Directory.GetFiles(Path.Combine(data, "levels", "scenes", "levels")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
