/*
 * Lays out a Downloads folder with three files of known age and one level file outside it, then
 * asks DroppedLevels.ChosenFile about a table of clipboard texts and folders, each with the path
 * it must return.
 */
using Tether.Desktop.Window;

namespace Tether.Desktop.Tests.Window;

/// <summary>Which file the level screen's Import takes: the one whose path was copied, else the newest in Downloads.</summary>
public sealed class ChosenLevelFileTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tether-chosen-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void A_copied_path_or_file_address_wins_and_otherwise_the_newest_level_file_in_downloads()
    {
        var downloads = Path.Combine(_root, "Downloads");
        Directory.CreateDirectory(downloads);
        var older = Path.Combine(downloads, "older.tetherlevel");
        var newer = Path.Combine(downloads, "newer.tetherlevel");
        var other = Path.Combine(downloads, "notes.txt");
        // The times are set by hand so that the order does not hang on how fast the files are
        // written. The text file is the newest at one minute, so its extension alone must rule it
        // out.
        foreach (var (file, minutes) in new[] { (older, 10), (newer, 5), (other, 1) })
        {
            File.WriteAllText(file, "x");
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(-minutes));
        }

        // It lies outside Downloads, so only the clipboard can lead to it, and the space in its
        // name becomes %20 in the file address.
        var copied = Path.Combine(_root, "my level.tetherlevel");
        File.WriteAllText(copied, "x");
        // Blanks around the path are ignored and the first of two copied lines wins. A bare name,
        // a missing file, other text or null falls back to newer.tetherlevel, and a missing folder
        // then gives null.
        var cases = new (string? Clipboard, string Downloads, string? Chosen)[]
        {
            (copied, downloads, copied),
            ("  " + copied + "\n", downloads, copied),
            (new Uri(copied).AbsoluteUri, downloads, copied),
            (copied + "\n" + older, downloads, copied),
            ("my level.tetherlevel", downloads, newer),
            (Path.Combine(_root, "gone.tetherlevel"), downloads, newer),
            ("TL1.abcdef", downloads, newer),
            (null, downloads, newer),
            (null, Path.Combine(_root, "nowhere"), null),
        };
        foreach (var (clipboard, folder, chosen) in cases)
        {
            Assert.True(chosen == DroppedLevels.ChosenFile(clipboard, folder), $"clipboard '{clipboard}' in {folder}: expected {chosen}");
        }
    }
}
