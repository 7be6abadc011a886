using System.Text;
using Tether.Tools.Bots;
using Tether.Tools.Editor;
using Tether.Tools.Sharing;
using Xunit.Abstractions;

namespace Tether.Tools.Tests.Sharing;

[Collection(EngineRunCollection.Name)]
public sealed class LevelSharingTests(ITestOutputHelper output) : IDisposable
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    private readonly string _root = Directory.CreateTempSubdirectory("tether-share-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Every_shipped_level_travels_as_a_file_keeps_its_scene_byte_for_byte_comes_in_once_and_is_won_by_the_bot()
    {
        var levels = Path.Combine(_root, "levels");
        var catalogue = LevelFolder.Catalogue(Shipped);
        foreach (var level in catalogue)
        {
            var shared = LevelImport.Export(Shipped, level);
            var file = Encoding.UTF8.GetBytes(LevelPackage.Write(shared.Name, shared.SceneText, shared.RecordText));
            var read = LevelPackage.Read(file, level + LevelPackage.Extension);
            var first = LevelImport.Import(read, levels, Shipped, keepSceneText: true);
            Assert.False(first.AlreadyThere, level);
            Assert.Equal(shared.SceneText, File.ReadAllText(first.ScenePath));

            var again = LevelImport.Import(read, levels, Shipped, keepSceneText: true);
            Assert.True(again.AlreadyThere, level + " was added twice");
            Assert.Equal(first.Name, again.Name);
        }

        Assert.Equal(catalogue.Count, Directory.GetFiles(Path.Combine(levels, "scenes", "levels")).Length);

        var bot = new StringWriter();
        var code = Autoplay.Run(levels, Path.Combine(_root, "bot"), null, bot, headless: true);
        Assert.True(code == 0, bot.ToString());
        output.WriteLine(bot.ToString());
    }

    [Fact]
    public void Every_shipped_level_pasted_back_from_its_code_is_the_same_level()
    {
        var lengths = new List<int>();
        foreach (var level in LevelFolder.Catalogue(Shipped))
        {
            var shared = LevelImport.Export(Shipped, level);
            var code = LevelCode.Encode(shared);
            lengths.Add(code.Length);
            Assert.Matches("^TL1\\.[A-Za-z0-9_-]+$", code);

            var back = LevelCode.Decode(code);
            Assert.Equal(shared.Name, back.Name);
            var original = LevelDocument.Read(shared.SceneText, shared.RecordText, level);
            var pasted = LevelDocument.Read(back.SceneText, back.RecordText, level);
            Assert.Equal(original.WriteScene(), pasted.WriteScene());
            Assert.Equal(original.WriteRecord(), pasted.WriteRecord());
        }

        output.WriteLine($"code lengths: {lengths.Min()} to {lengths.Max()} characters, {lengths.Average():0} on average");
    }

    public static TheoryData<string, string> DamagedFiles()
    {
        var good = LevelImport.Export(Shipped, LevelFolder.Catalogue(Shipped)[1]);
        var text = LevelPackage.Write(good.Name, good.SceneText, good.RecordText);
        return new()
        {
            { text[..(text.Length / 2)], "damaged at line" },
            { text.Replace("\"version\": 1", "\"version\": 7", StringComparison.Ordinal), "newer version of the game (level file version 7" },
            { text.Replace("\"format\": \"tether-level\"", "\"format\": \"other\"", StringComparison.Ordinal), "not a level file of this game" },
            { LevelPackage.Write("../../outside", good.SceneText, good.RecordText), "is not a plain name" },
            { LevelPackage.Write("evil\u001b[2J", good.SceneText, good.RecordText), "evil\\u001B[2J" },
            { LevelPackage.Write(good.Name, good.SceneText.Replace("\"template\": \"Table\"", "\"template\": \"Trapdoor\"", StringComparison.Ordinal), good.RecordText), "template this game does not have" },

            // A rope whose parcels no table wants: no win can ever be had.
            { Built(static s => { }, wins: false), "does not prove the level winnable" },
            { Built(static s => s.PlaceSolid(PieceKind.Furniture, "Crate", 150, 0, 1, 1, 0.8)), "reaches further than" },
            { Built(static s => s.Document.Title = "Bell\u0007\u001b[2J"), "title \"Bell\\u0007\\u001B[2J\" is not a name for its tile" },
            { Built(static s => s.Document.Title = new string('x', 29)), "at most 28 characters" },
        };
    }

    // A level file of a room of the editor's with two parcels on one rope, changed by the designer.
    private static string Built(Action<EditorSession> change) => Built(change, wins: true);

    private static string Built(Action<EditorSession> change, bool wins)
    {
        var session = new EditorSession(LevelDocument.NewRoom("Fixture", 12, 9));
        var home = session.PlaceTable(-3, 1)!;
        var a = session.PutItem(home)!;
        var b = session.PutItem(session.PlaceTable(3, 1)!)!;
        var rope = session.DrawRope(a, b)!;
        if (wins)
        {
            // Two tables want the rope, one holding its parcel already: one take and one give win it.
            session.SetWants(home, rope);
            session.SetWants(session.PlaceTable(0, 4)!, rope);
        }

        change(session);
        return LevelPackage.Write("Fixture", session.Document.WriteScene(), session.Document.WriteRecord());
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_unsafe_or_unwinnable_level_file_is_refused_with_its_reason_and_adds_nothing(string file, string reason)
    {
        var levels = Path.Combine(_root, "levels");
        var refusal = Assert.Throws<FormatException>(() => LevelImport.Import(LevelPackage.Read(Encoding.UTF8.GetBytes(file), "shared.tetherlevel"), levels, Shipped, keepSceneText: true));
        Assert.Contains(reason, refusal.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(levels) && Directory.EnumerateFileSystemEntries(levels).Any(), "the refused level left files behind");
    }

    [Fact]
    public void An_imported_level_keeps_its_title_and_stores_the_proven_figures_not_the_files_claims()
    {
        var file = Built(static s =>
        {
            s.Document.Title = "Two tables, one rope";
            s.Document.FewestMoves = 99;
            s.Document.Parkings = 5;
        });
        var levels = Path.Combine(_root, "levels");

        var result = LevelImport.Import(LevelPackage.Read(Encoding.UTF8.GetBytes(file), "shared.tetherlevel"), levels, Shipped, keepSceneText: true);

        var record = LevelDocument.Read(File.ReadAllText(result.ScenePath), File.ReadAllText(Path.Combine(levels, "assets", "levels", result.Name + ".json")), result.Name);
        Assert.Equal("Two tables, one rope", record.Title);
        Assert.Equal(2, record.FewestMoves);
        Assert.Equal(0, record.Parkings);
    }

    [Fact]
    public void A_code_cut_short_altered_or_from_a_newer_version_says_which()
    {
        var code = LevelCode.Encode(LevelImport.Export(Shipped, LevelFolder.Catalogue(Shipped)[0]));
        var middle = code.Length / 2;
        var altered = code[..middle] + (code[middle] == 'A' ? 'B' : 'A') + code[(middle + 1)..];
        var cases = new (string Code, string Says)[]
        {
            (code[..(code.Length - 10)], "cut short"),
            (code[..(code.Length - 1)], "cut short"),
            (altered, "altered: its checksum does not match"),
            (code.Insert(middle, "!"), "altered: '!'"),
            ("TL2." + code[4..], "newer version of the game (code version 2"),
            ("hello", "not a level code"),
        };
        foreach (var (damaged, says) in cases)
        {
            var refusal = Assert.Throws<FormatException>(() => LevelCode.Decode(damaged));
            Assert.Contains(says, refusal.Message, StringComparison.Ordinal);
        }

        // Wrapped over lines by a chat window, it still reads.
        Assert.Equal(LevelCode.Decode(code), LevelCode.Decode(string.Join("\n  ", code.Chunk(60).Select(static c => new string(c)))));
    }
}
