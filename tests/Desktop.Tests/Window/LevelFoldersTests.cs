/*
 * Checks LevelFolders against real files on disk. CopiedFile and List are called as statics, with
 * the level extension passed in; StartAt, Places, Remember, Read and Poll go through an instance
 * built from a data folder, a home folder and a function that returns the clipboard text. Write
 * lays out the files under the test's temporary root and sets their ages, which the order of a
 * listing depends on. Dispose deletes the root afterwards.
 */
using Tether.Desktop.Window;

namespace Tether.Desktop.Tests.Window;

/// <summary>What the Import panel is shown of the disk: where it opens, which entries a folder lists and in what order.</summary>
public sealed class LevelFoldersTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the files of one test never show
    /// up in the listing of another.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("tether-folders-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Creates the parent folders too, so "Zeta/a.json" is also the way to make a folder Zeta. The
    /// absolute path comes back, ready to compare with what LevelFolders returns.
    /// </summary>
    private string Write(string relative, string text, int minutesAgo = 0)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        // Must follow the write, which would set the time to now again.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(-minutesAgo));
        return path;
    }

    [Fact]
    public void A_copied_path_or_file_address_of_an_existing_file_is_the_one_to_select()
    {
        var copied = Write("my level.tetherlevel", "x");
        var older = Write("older.tetherlevel", "x");
        var code = Write("code.TXT", "TL1.abc");
        var photo = Write("photo.png", "x");
        // Pairs of clipboard text and the path expected back. A text file with a level code counts
        // whatever the case of its extension; the photo does not, and with ".tetherlevel" added it
        // names a file that does not exist. Spaces and line breaks around a path are dropped, the
        // first of two lines wins, and a bare file name, a folder or a code itself gives null.
        var cases = new (string? Clipboard, string? Chosen)[]
        {
            (code, code),
            (photo, null),
            (photo + ".tetherlevel", null),
            (copied, copied),
            ("  " + copied + "\n", copied),
            (new Uri(copied).AbsoluteUri, copied),
            (copied + "\n" + older, copied),
            ("my level.tetherlevel", null),
            (Path.Combine(_root, "gone.tetherlevel"), null),
            (_root, null),
            ("TL1.abcdef", null),
            (new string('/', 5000), null),
            (null, null),
        };
        foreach (var (clipboard, chosen) in cases)
        {
            // One test runs through all the pairs, so the message has to say which clipboard text
            // failed.
            Assert.True(chosen == LevelFolders.CopiedFile(clipboard, ".tetherlevel"), $"clipboard '{clipboard}': expected {chosen}");
        }
    }

    [Fact]
    public void A_folder_lists_its_folders_by_name_then_level_files_and_code_files_newest_first_and_nothing_hidden()
    {
        // The mixed case is deliberate: an ordinal sort would give Beta, Zeta, alpha, while the
        // list expected below has alpha, Beta, Zeta.
        Write("Zeta/a.json", "{}");
        Write("alpha/b.json", "{}");
        Write("Beta/c.json", "{}");
        Write(".secret/d.tetherlevel", "x");
        // Neither the order of writing nor that of the names matches the ages of 30, 1 and 10
        // minutes, so only a sort by time gives new, middle, old. The text file code.txt, written
        // with no age, comes before all three.
        Write("old.tetherlevel", "x", minutesAgo: 30);
        Write("new.TETHERLEVEL", "x", minutesAgo: 1);
        Write("middle.tetherlevel", "x", minutesAgo: 10);
        Write(".hidden.tetherlevel", "x");
        // A byte order mark and two spaces stand before the code, and the file must still be known
        // as a code file. The next two text files hold no code and must be left out.
        Write("code.txt", "\uFEFF  TL1.abcdef");
        Write("notes.txt", "shopping: milk");
        Write("empty.txt", string.Empty);
        Write("photo.png", "x");

        // A link to nothing, a link to a folder, and a pipe that would never answer a read.
        File.CreateSymbolicLink(Path.Combine(_root, "dangling.tetherlevel"), Path.Combine(_root, "nowhere"));
        Directory.CreateSymbolicLink(Path.Combine(_root, "linked"), Path.Combine(_root, "Zeta"));
        // Opening a named pipe to read waits until something writes to it, so a listing that
        // looked into each .txt for a code would hang here.
        var mkfifo = System.Diagnostics.Process.Start("mkfifo", Path.Combine(_root, "pipe.txt"));
        // The pipe has to exist before the folder is listed, or the case is not tested.
        mkfifo.WaitForExit();

        var listing = LevelFolders.List(_root, ".tetherlevel");

        Assert.Null(listing.Problem);
        Assert.Equal(
            ["alpha", "Beta", "linked", "Zeta", "code.txt", "new.TETHERLEVEL", "middle.tetherlevel", "old.tetherlevel"],
            listing.Entries.Select(static e => e.Name));
        Assert.Equal([true, true, true, true, false, false, false, false], listing.Entries.Select(static e => e.IsFolder));
        // This holds for "linked" as well: its path is that of the link in this folder, not of the
        // Zeta folder it points to.
        Assert.All(listing.Entries, e => Assert.Equal(Path.Combine(_root, e.Name), e.Path));
        var old = listing.Entries.Single(static e => e.Name == "old.tetherlevel");
        // Write stamps the file in UTC, but the text shown is local time, to the minute.
        Assert.Equal(File.GetLastWriteTime(old.Path).ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture), old.When);
    }

    [Fact]
    public void A_folder_that_is_not_there_or_is_a_file_is_said_so_and_a_big_one_is_listed_whole()
    {
        // Three ways to have no folder: a missing one, a path that is a file, and a path below a
        // file. All give an empty list and the same message instead of an exception.
        var file = Write("plain.tetherlevel", "x");
        foreach (var folder in new[] { Path.Combine(_root, "gone"), file, Path.Combine(file, "below") })
        {
            var listing = LevelFolders.List(folder, ".tetherlevel");
            Assert.Empty(listing.Entries);
            Assert.Equal("This folder is not there (any more).", listing.Problem);
        }

        // Thousands of files, most of them not levels: the worker lists them in well under the time a
        // player waits, and keeps only the level files.
        var big = Path.Combine(_root, "big");
        Directory.CreateDirectory(big);
        // Every tenth file is a level, from level00000.tetherlevel on, which makes the 2,000
        // expected of 20,000. They are empty, so the extension alone gets a level file listed.
        for (var i = 0; i < 20_000; i++)
        {
            File.WriteAllText(Path.Combine(big, (i % 10 == 0 ? "level" : "photo") + i.ToString("00000", System.Globalization.CultureInfo.InvariantCulture) + (i % 10 == 0 ? ".tetherlevel" : ".jpg")), string.Empty);
        }

        // Started after the files are made, so only the listing is timed.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var many = LevelFolders.List(big, ".tetherlevel");
        Assert.Equal(2_000, many.Entries.Count);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"20,000 files took {clock.Elapsed.TotalSeconds:0.0} s to list");
    }

    [Fact]
    public void The_panel_opens_at_the_copied_file_else_the_folder_last_imported_from_else_downloads_else_home()
    {
        var home = Path.Combine(_root, "home");
        var data = Path.Combine(_root, "data");
        Directory.CreateDirectory(home);
        // The lambda below captures the variable, not its value, so a later assignment is what the
        // same instance sees on its next StartAt.
        string? clipboard = null;
        var folders = new LevelFolders(data, home, () => clipboard);

        // Neither Downloads nor the data folder exists yet, which leaves home. The second value is
        // the file to select, null unless the clipboard names one.
        Assert.Equal((home, (string?)null), folders.StartAt());
        var downloads = Path.Combine(home, "Downloads");
        Directory.CreateDirectory(downloads);
        Assert.Equal((downloads, (string?)null), folders.StartAt());

        var elsewhere = Write("elsewhere/one.tetherlevel", "x");
        // Takes the imported file's path; StartAt then gives the folder that holds it. The data
        // folder must exist after this call, since the test writes into it next.
        folders.Remember(elsewhere);
        Assert.Equal((Path.GetDirectoryName(elsewhere)!, (string?)null), folders.StartAt());

        // A remembered folder since deleted, or a file of it damaged, falls back to Downloads.
        File.WriteAllText(Path.Combine(data, LevelFolders.LastFolderFile), "\0\0not a path");
        // The folder "elsewhere" is still on the disk, so it is the damaged text alone that brings
        // Downloads back.
        Assert.Equal((downloads, (string?)null), folders.StartAt());

        var copied = Write("copied/two.tetherlevel", "x");
        clipboard = copied;
        Assert.Equal((Path.GetDirectoryName(copied)!, copied), folders.StartAt());

        // The places are those that exist, the exports folder once something was exported.
        Assert.Equal(["Downloads", "Home"], folders.Places().Select(static p => p.Name));
        Directory.CreateDirectory(Path.Combine(home, "Documents"));
        Directory.CreateDirectory(Path.Combine(data, "exports"));
        // The same instance now gives four places, so the disk is looked at on each call. Their
        // order is fixed: Documents comes between Downloads and Home, though it was made later.
        Assert.Equal(["Downloads", "Documents", "Home", "Exports"], folders.Places().Select(static p => p.Name));
    }

    [Fact]
    public void A_folder_read_is_answered_on_the_polling_thread_only()
    {
        Write("one.tetherlevel", "x");
        // The data folder lies inside the folder being listed. It must not be created by the
        // constructor or by Read, or "data" would appear in the entries below.
        var folders = new LevelFolders(Path.Combine(_root, "data"), _root, static () => null);
        Common.FolderListing? got = null;
        folders.Read(_root, listing => got = listing);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (got is null && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(20);
            // By now the read has had at least 20 ms to finish, yet the callback must not have
            // run: only the Poll on the next line may deliver the listing, on the thread that
            // calls it.
            Assert.Null(got);
            folders.Poll();
        }

        // If ten seconds passed without an answer, got is still null and this line fails the test.
        Assert.Equal(["one.tetherlevel"], got!.Entries.Select(static e => e.Name));
    }
}
