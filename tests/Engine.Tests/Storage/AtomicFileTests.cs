/*
 * Drives AtomicFile.WriteAllText against real files and checks what is left on disk: the new text
 * at the path, the text before it in a .bak, and no temporary file. xUnit builds a new instance of
 * the class for each test, so the folder is not shared between tests and Dispose removes it after
 * each one.
 */
using System.Text;
using Tether.Engine.Storage;

namespace Tether.Engine.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Each_write_replaces_the_file_as_plain_utf8_and_keeps_the_one_before_as_bak()
    {
        var path = _folder.PathOf("data.json");
        const string first = "first é";
        // Long enough to go out in several chunks, with four-byte characters so that some chunk
        // boundary falls inside one of them.
        var second = string.Concat(Enumerable.Repeat("a🎮", 20_000));

        AtomicFile.WriteAllText(path, first);
        AtomicFile.WriteAllText(path, second);

        // Each repeat is 1 + 4 bytes in UTF-8, so the second text is 100,000 bytes. GetBytes adds
        // no byte order mark, so a file that starts with one fails here.
        Assert.Equal(Encoding.UTF8.GetBytes(second), File.ReadAllBytes(path));
        Assert.Equal(Encoding.UTF8.GetBytes(first), File.ReadAllBytes(path + ".bak"));
        Assert.Equal(
            [path, path + ".bak"],
            Directory.GetFileSystemEntries(_folder.Root).Order(StringComparer.Ordinal));
    }

    [Fact]
    public async Task Writers_racing_on_one_file_never_fail_on_each_others_backup()
    {
        var path = _folder.PathOf("data.json");
        AtomicFile.WriteAllText(path, "start");
        var writers = Enumerable.Range(0, 4).Select(w => Task.Run(() =>
        {
            for (var i = 0; i < 300; i++)
            {
                AtomicFile.WriteAllText(path, $"writer {w} write {i}");
            }
        }));

        await Task.WhenAll(writers);

        Assert.StartsWith("writer ", File.ReadAllText(path), StringComparison.Ordinal);
        // Which writer ends last is not fixed, so only the prefix is checked. That is enough to
        // show "start" is gone from the backup too.
        Assert.StartsWith("writer ", File.ReadAllText(path + ".bak"), StringComparison.Ordinal);
    }

    [Fact]
    public void A_write_that_fails_at_the_last_step_leaves_no_temporary_file_behind()
    {
        // A folder where the file should go: everything works up to the final rename.
        var path = _folder.PathOf("taken");
        Directory.CreateDirectory(path);

        var error = Record.Exception(() => AtomicFile.WriteAllText(path, "lost"));

        Assert.True(error is IOException or UnauthorizedAccessException, $"unexpected: {error}");
        Assert.Equal([path], Directory.GetFileSystemEntries(_folder.Root));
    }
}
