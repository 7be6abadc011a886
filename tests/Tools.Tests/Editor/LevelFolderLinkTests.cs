/*
 * Builds a temporary tree with a copy of the content, a data folder and an "elsewhere" folder,
 * places symbolic links in it, and calls LevelFolder.Save and Open through them. Refusals are
 * checked by the link and target named in the message, and for Save also by fingerprints of both
 * protected folders taken before and after. A separate test shows that a plain folder and a
 * harmless link still save.
 */
using System.Security.Cryptography;
using Tether.Tools.Editor;

namespace Tether.Tools.Tests.Editor;

/// <summary>Symbolic links in or as the player's levels folder never let the editor write into shipped content or out of the folder.</summary>
public sealed class LevelFolderLinkTests : IDisposable
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// xUnit creates a new instance for each test case, so every case gets its own root and no link
    /// carries over to the next.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("tether-links-").FullName;

    public LevelFolderLinkTests()
    {
        // A copy stands in for the shipped content, so a failure here cannot damage the real one.
        Content = Path.Combine(_root, "content");
        // Save is given this copy as the content folder, so links into it count as links into
        // shipped content.
        CopyTree(Shipped, Content);
        Directory.CreateDirectory(Elsewhere);
    }

    private string Content { get; }

    /// <summary>
    /// The constructor does not create this folder; tests that put a link in it create its parent
    /// folders first.
    /// </summary>
    private string Data => Path.Combine(_root, "data");

    private string Elsewhere => Path.Combine(_root, "elsewhere");

    /// <summary>
    /// The recursive delete removes links without following them, so their targets outside the root
    /// are left alone, including "/" in the last test.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    public static TheoryData<string, string, string> Links() => new()
    {
        // where the levels folder is taken from, the link made, and where it points
        { "levels", "levels", "content" },
        { "mine-link", "mine-link", "content" },
        { "levels", "levels/assets", "content/assets" },
        { "levels", "levels/scenes/levels", "content/scenes/levels" },
        { "levels", "levels/assets", "elsewhere" },
        { "levels", "levels/scenes", "elsewhere" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void A_link_into_the_shipped_content_or_out_of_the_folder_is_refused_naming_the_link_and_its_target(string levels, string link, string target)
    {
        var linkPath = Path.Combine(Data, link);
        // Just the link's parents are created, since a link cannot be made where a folder already
        // exists. For "levels/scenes/levels" that means data/levels/scenes.
        Directory.CreateDirectory(Path.GetDirectoryName(linkPath)!);
        Directory.CreateSymbolicLink(linkPath, Path.Combine(_root, target));
        var contentBefore = Fingerprint(Content);
        var elsewhereBefore = Fingerprint(Elsewhere);

        var session = new EditorSession(LevelDocument.NewRoom("Mine", 8, 6));
        session.PutItem(session.PlaceTable(1, 1)!);
        // The document has a table and an item, so there is something to write, and the refusal
        // must come from the link.
        var refusal = Assert.Throws<InvalidOperationException>(() => LevelFolder.Save(session.Document, Path.Combine(Data, levels), Content));

        Assert.Contains($"{linkPath} is a link to {Path.Combine(_root, target)}", refusal.Message, StringComparison.Ordinal);
        Assert.Equal(contentBefore, Fingerprint(Content));
        Assert.Equal(elsewhereBefore, Fingerprint(Elsewhere));
    }

    [Fact]
    public void A_plain_folder_and_a_folder_reached_through_a_link_outside_the_content_both_save()
    {
        Directory.CreateDirectory(Path.Combine(_root, "real-levels"));
        Directory.CreateDirectory(Data);
        // The levels folder is itself a link here, but it leads to neither the content nor
        // anything inside it, so Save must follow it and the level must appear in real-levels.
        Directory.CreateSymbolicLink(Path.Combine(Data, "levels"), Path.Combine(_root, "real-levels"));
        var session = new EditorSession(LevelDocument.NewRoom("Mine", 8, 6));
        session.PutItem(session.PlaceTable(1, 1)!);

        LevelFolder.Save(session.Document, Path.Combine(Data, "levels"), Content);
        LevelFolder.Save(session.Document, Path.Combine(_root, "plain"), Content);

        Assert.True(File.Exists(Path.Combine(_root, "real-levels", "scenes", "levels", "Mine.json")));
        Assert.Equal(["Mine"], LevelFolder.Catalogue(Path.Combine(_root, "plain")));
    }

    [Fact]
    public void Opening_follows_no_link_out_of_the_folder_and_says_which_link_it_did_not_follow()
    {
        var session = new EditorSession(LevelDocument.NewRoom("Mine", 8, 6));
        session.PutItem(session.PlaceTable(1, 1)!);
        var levels = Path.Combine(Data, "levels");
        LevelFolder.Save(session.Document, Path.Combine(Elsewhere, "other"), Content);
        LevelFolder.Save(session.Document, levels, Content);
        // The saved scene is swapped for a link to a valid one of the same name outside the
        // folder. Following the link would open a readable level, so the refusal cannot be put
        // down to a missing or broken file.
        File.Delete(Path.Combine(levels, "scenes", "levels", "Mine.json"));
        var outside = Path.Combine(Elsewhere, "other", "scenes", "levels", "Mine.json");
        File.CreateSymbolicLink(Path.Combine(levels, "scenes", "levels", "Mine.json"), outside);
        // A search that followed this link would run through the whole file system.
        Directory.CreateSymbolicLink(Path.Combine(levels, "scenes", "levels", "root"), "/");

        var refusal = Assert.Throws<FormatException>(() => LevelFolder.Open(levels, "Mine"));

        Assert.Contains(Path.Combine(levels, "scenes", "levels", "Mine.json") + " is a link to " + outside, refusal.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Gives one line per file, with its relative path and the SHA-256 of its bytes, in ordinal
    /// order so that two runs compare equal. An added, removed, renamed or altered file changes the
    /// result; an empty directory does not.
    /// </summary>
    private static string Fingerprint(string folder)
    {
        var lines = Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(f => Path.GetRelativePath(folder, f) + " " + Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))));
        return string.Join('\n', lines);
    }

    /// <summary>
    /// Folders are recreated from the paths of the files in them, so an empty folder is not copied.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
