/*
 * Runs the tether program as a child process to export levels and import them again, and checks
 * exit codes, messages and the files left behind. Each test first exports a good level, as a file
 * or as a code on standard output, then imports it whole, damaged, or into a damaged data folder.
 * Exit code 0 means that the level is there afterwards, and 1 is a refusal explained on standard
 * error. The display variables are removed, so these commands have to work without a window.
 */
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
        // The program's own output goes into the failure message, since a bare exit code would not
        // tell what went wrong.
        Assert.True(exported == 0, exportOut + exportErr);
        var (first, firstOut, firstErr) = TetherProcess.Run(env, "import", file, "--data-dir", data);
        Assert.True(first == 0, firstOut + firstErr);
        Assert.Contains("Added Level02", firstOut, StringComparison.Ordinal);
        var (second, secondOut, _) = TetherProcess.Run(env, "import", file, "--data-dir", data);
        // Importing the same level again counts as success, with a different message; the file
        // list at the end shows that no second copy was made.
        Assert.Equal(0, second);
        Assert.Contains("in My levels already", secondOut, StringComparison.Ordinal);

        var (_, code, _) = TetherProcess.Run(env, "export", "Level03", "--code");
        // Trim drops the line break after the printed code. The code has to be longer than 200
        // characters, or this would cut nothing or throw.
        var (cut, _, cutErr) = TetherProcess.Run(env, "import", "--code", code.Trim()[..200], "--data-dir", data);
        Assert.Equal(1, cut);
        Assert.Contains("cut short", cutErr, StringComparison.Ordinal);
        // A code pasted into the window reaches the import as a text file of one line.
        var codeFile = Path.Combine(_root, "pasted.txt");
        File.WriteAllText(codeFile, code);
        var (pasted, pastedOut, pastedErr) = TetherProcess.Run(env, "import", codeFile, "--data-dir", data);
        Assert.True(pasted == 0, pastedOut + pastedErr);
        Assert.Contains("Added Level03", pastedOut, StringComparison.Ordinal);

        // GetFiles promises no order, hence the sort. Exactly two names prove that neither the
        // repeated import nor the cut code left a file.
        Assert.Equal(["Level02.json", "Level03.json"], Directory.GetFiles(Path.Combine(data, "levels", "scenes", "levels")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("empty", "is not a level file")]
    [InlineData("folder", "is a folder, not a level file")]
    [InlineData("noise", "is not a level file: it is not text")]
    [InlineData("utf16", "is not a level file")]
    [InlineData("huge", "a level file is at most 1024 KB")]
    [InlineData("cut", "cut short")]
    [InlineData("twice", "Duplicate property")]
    public void A_garbled_file_is_refused_in_one_line_naming_it_and_adds_nothing(string kind, string reason)
    {
        var data = Path.Combine(_root, "data");
        var file = Path.Combine(_root, "shared.tetherlevel");
        var env = TetherProcess.Displayless;
        var (exported, exportOut, exportErr) = TetherProcess.Run(env, "export", "Level02", file, "--data-dir", data);
        Assert.True(exported == 0, exportOut + exportErr);
        // Both forms are taken before the damage: most kinds spoil the file's text, while "cut"
        // puts half of the code in its place.
        var good = File.ReadAllText(file);
        var (_, code, _) = TetherProcess.Run(env, "export", "Level02", "--code");
        switch (kind)
        {
            case "empty": File.WriteAllBytes(file, []); break;
            // The file has to go first, because a folder cannot be created under the name of an
            // existing file.
            case "folder": File.Delete(file); Directory.CreateDirectory(file); break;
            // The cast keeps the low byte, so the sequence begins 128, 23, 174. A byte of 128
            // cannot start a UTF-8 character, so the file is not valid text from its first byte.
            case "noise": File.WriteAllBytes(file, [.. Enumerable.Range(0, 300).Select(static i => (byte)((i * 151) + 128))]); break;
            case "utf16": File.WriteAllText(file, good, System.Text.Encoding.Unicode); break;
            // 1 << 21 spaces are 2048 KB, twice the limit. Trailing spaces are legal in JSON, so
            // size is the only thing wrong.
            case "huge": File.WriteAllText(file, good + new string(' ', 1 << 21)); break;
            // Encoding.UTF8 writes a byte-order mark of its own, so with the explicit one the file
            // starts with two.
            case "cut": File.WriteAllText(file, "\uFEFF" + code.Trim()[..(code.Trim().Length / 2)], System.Text.Encoding.UTF8); break;
            // Each "name" gets a second one before it; the syntax stays legal, so only a check for
            // repeated properties can refuse the file.
            default: File.WriteAllText(file, good.Replace("\"name\":", "\"name\": \"Other\", \"name\":", StringComparison.Ordinal)); break;
        }

        var (refused, output, error) = TetherProcess.Run(env, "import", file, "--data-dir", data);
        Assert.True(refused == 1, $"exit {refused}: {output}{error}");
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("The level was not added: ", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
        // A cut code may be refused without the file's name; for the other kinds the line must
        // contain it.
        Assert.True(kind == "cut" || line.Contains(file, StringComparison.Ordinal), line);
        // The level must be checked in full before anything is written, or a refusal would leave
        // part of it here.
        Assert.False(Directory.Exists(Path.Combine(data, "levels", "scenes")), "a refused level left files behind");
    }

    // A code kept in a text file by an editor that puts a byte-order mark in front, or copied from a chat
    // with a zero-width space before it, is still the code.
    [Theory]
    [InlineData("")]
    [InlineData("\u200B ")]
    public void A_level_code_saved_with_a_byte_order_mark_is_imported(string before)
    {
        var data = Path.Combine(_root, "data");
        var env = TetherProcess.Displayless;
        var (_, code, _) = TetherProcess.Run(env, "export", "Level03", "--code");
        var codeFile = Path.Combine(_root, "code.txt");
        File.WriteAllText(codeFile, before + code, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        // This checks the setup and not the program: 0xEF is the first byte of the UTF-8 mark, and
        // without it the test would prove nothing about marks.
        Assert.Equal(0xEF, File.ReadAllBytes(codeFile)[0]);
        var (added, output, error) = TetherProcess.Run(env, "import", codeFile, "--data-dir", data);
        Assert.True(added == 0, output + error);
        Assert.Contains("Added Level03", output, StringComparison.Ordinal);
    }

    // The game would show none of the player's levels: saying the level was added would be a failure told as success.
    [Theory]
    [InlineData("cut")]
    [InlineData("record gone")]
    public void A_level_is_not_added_to_a_folder_whose_catalogue_the_game_cannot_read(string damage)
    {
        var data = Path.Combine(_root, "data");
        var env = TetherProcess.Displayless;
        var first = Path.Combine(_root, "first.tetherlevel");
        var second = Path.Combine(_root, "second.tetherlevel");
        Assert.Equal(0, TetherProcess.Run(env, "export", "Level02", first, "--data-dir", data).ExitCode);
        Assert.Equal(0, TetherProcess.Run(env, "export", "Level03", second, "--data-dir", data).ExitCode);
        // This import has to succeed before the damage, since it puts in place the catalogue and
        // the Level02 record that are spoiled below.
        Assert.Equal(0, TetherProcess.Run(env, "import", first, "--data-dir", data).ExitCode);
        var levels = Path.Combine(data, "levels");
        var catalogue = Path.Combine(levels, "assets", "MapAssetDB.json");
        if (damage == "cut")
        {
            // Losing its last four characters leaves the JSON unclosed, so it no longer parses.
            File.WriteAllText(catalogue, File.ReadAllText(catalogue).TrimEnd()[..^4]);
        }
        else
        {
            // Here the catalogue's text stays whole and only the record of the level added before
            // is missing; the refusal must still name the catalogue.
            File.Delete(Path.Combine(levels, "assets", "levels", "Level02.json"));
        }

        // Read after the damage, so the later comparison shows that the refused import neither
        // repaired nor extended the catalogue.
        var before = File.ReadAllText(catalogue);
        var (refused, output, error) = TetherProcess.Run(env, "import", second, "--data-dir", data);
        Assert.True(refused == 1, $"exit {refused}: {output}{error}");
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("The level was not added: ", line, StringComparison.Ordinal);
        Assert.Contains(catalogue, line, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllText(catalogue));
        // The catalogue has to be checked before the scene is written, or a refused import would
        // leave a scene that no catalogue lists.
        Assert.False(File.Exists(Path.Combine(levels, "scenes", "levels", "Level03.json")), "the refused level's scene was written");
    }
}
