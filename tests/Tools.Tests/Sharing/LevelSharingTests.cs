/*
 * Takes levels through the ways they can be shared, as a level file and as a text code, and checks
 * that they come back the same or are refused with a reason. The usual path is Export from the
 * shipped content, then write and read the file or encode and decode the code, then Import into a
 * scratch folder or a LevelDocument comparison. Built supplies small editor-made rooms where a
 * test needs a level with a known defect or a known solution. Tests that import write only below
 * _root, while Shipped is just read from.
 */
using System.Text;
using System.Text.Json.Nodes;
using Tether.Tools.Bots;
using Tether.Tools.Editor;
using Tether.Tools.Sharing;
using Xunit.Abstractions;

namespace Tether.Tools.Tests.Sharing;

/// <summary>
/// Classes in one xUnit collection do not run at the same time as each other. TableReachTests and
/// WalkingMapTests, which start the engine, carry this same collection name.
/// </summary>
[Collection(EngineRunCollection.Name)]
public sealed class LevelSharingTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Static because DamagedFiles needs it, and xUnit calls that static member without an instance
    /// of this class.
    /// </summary>
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// xUnit makes a new instance for each fact and each theory row, so every case starts with an
    /// empty folder. The "levels" folder inside it does not exist until an import creates it.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("tether-share-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Every_shipped_level_travels_as_a_file_keeps_its_scene_byte_for_byte_comes_in_once_and_is_won_by_the_bot()
    {
        var levels = Path.Combine(_root, "levels");
        var catalogue = LevelFolder.Catalogue(Shipped);
        foreach (var level in catalogue)
        {
            // The level goes through the bytes of a real file rather than being handed to Import
            // directly, so writing, UTF-8 encoding and reading are covered as well.
            var shared = LevelImport.Export(Shipped, level);
            var file = Encoding.UTF8.GetBytes(LevelPackage.Write(shared.Name, shared.SceneText, shared.RecordText));
            var read = LevelPackage.Read(file, level + LevelPackage.Extension);
            var first = LevelImport.Import(read, levels, Shipped, keepSceneText: true);
            Assert.False(first.AlreadyThere, level);
            Assert.Equal(shared.SceneText, File.ReadAllText(first.ScenePath));

            // Importing the same content a second time must find the first copy and return its
            // name. The file count after the loop relies on this: a second copy would push it
            // above the catalogue's count.
            var again = LevelImport.Import(read, levels, Shipped, keepSceneText: true);
            Assert.True(again.AlreadyThere, level + " was added twice");
            Assert.Equal(first.Name, again.Name);
        }

        // One scene for each catalogue entry: fewer would mean that two levels landed on the same
        // name, more that one was stored twice.
        Assert.Equal(catalogue.Count, Directory.GetFiles(Path.Combine(levels, "scenes", "levels")).Length);

        var bot = new StringWriter();
        // The bot plays the imported folder, not the shipped one, so a level that lost something
        // on the way fails here. Its log is the assertion message, since the exit code alone does
        // not say which level failed.
        var code = Autoplay.Run(levels, Path.Combine(_root, "bot"), null, bot, headless: true);
        Assert.True(code == 0, bot.ToString());
        output.WriteLine(bot.ToString());
    }

    [Fact]
    public void Every_shipped_level_pasted_back_from_its_code_is_the_same_level()
    {
        var lengths = new List<int>();
        var firstVersion = new List<int>();
        foreach (var level in LevelFolder.Catalogue(Shipped))
        {
            var shared = LevelImport.Export(Shipped, level);
            var code = LevelCode.Encode(shared);
            lengths.Add(code.Length);
            // The alphabet has no spaces or characters that need escaping in a URL. The prefix
            // matters too: Encode falls back to TL1 for a level the editor cannot represent, so
            // this also shows that the shipped levels take the compact form.
            Assert.Matches("^TL2\\.[A-Za-z0-9_-]+$", code);
            var older = LevelCode.Text(shared);
            firstVersion.Add(older.Length);
            Assert.Matches("^TL1\\.[A-Za-z0-9_-]+$", older);

            // A code of either version gives the level back as the editor has it, to the last value it writes.
            var original = LevelDocument.Read(shared.SceneText, shared.RecordText, level);
            foreach (var back in new[] { LevelCode.Decode(code), LevelCode.Decode(older) })
            {
                // The name is compared by itself because the documents below are both read under
                // the catalogue's name and would not show a difference in it.
                Assert.Equal(shared.Name, back.Name);
                var pasted = LevelDocument.Read(back.SceneText, back.RecordText, level);
                Assert.Equal(original.WriteScene(), pasted.WriteScene());
                Assert.Equal(original.WriteRecord(), pasted.WriteRecord());
            }
        }

        // The editor's own room with one table holding a parcel.
        var session = new EditorSession(LevelDocument.NewRoom("Fixture", 12, 9));
        session.PutItem(session.PlaceTable(0, 1)!);
        var made = new SharedLevel("Fixture", session.Document.WriteScene(), session.Document.WriteRecord());
        var room = LevelCode.Encode(made);
        Assert.StartsWith("TL2.", room, StringComparison.Ordinal);
        // The record passed in is the one made above, not the decoded one, so this assertion is
        // about the scene alone.
        Assert.Equal(session.Document.WriteScene(), LevelDocument.Read(LevelCode.Decode(room).SceneText, made.RecordText, "room").WriteScene());
        output.WriteLine($"code lengths: {lengths.Min()} to {lengths.Max()} characters, {lengths.Average():0} on average (the first version's: {firstVersion.Min()} to {firstVersion.Max()}, {firstVersion.Average():0}); an editor-made room of one table: {room.Length}");
        // Zip pairs by position, so the loop above must add one length per level in catalogue
        // order.
        output.WriteLine("per level: " + string.Join(", ", LevelFolder.Catalogue(Shipped).Zip(lengths, static (l, n) => $"{l} {n}")));
    }

    public static TheoryData<string, string> DamagedFiles()
    {
        // The replacements below need a level whose scene has an object with the id "sun" and one
        // with the template "Table". Choosing another index means checking that both are there.
        var good = LevelImport.Export(Shipped, LevelFolder.Catalogue(Shipped)[1]);
        var text = LevelPackage.Write(good.Name, good.SceneText, good.RecordText);
        // Each row pairs a file's text with a fragment its refusal must contain. Replace returns
        // the text unchanged when it finds nothing, so if the writer's spacing changes, say to
        // "version":1, the row becomes a good file and fails for want of an exception. Rows that
        // alter SceneText or RecordText before Write keep the outer file well formed, so the fault
        // lies only in the part it carries. The title of 29 characters is one over the limit of
        // 28.
        return new()
        {
            { text[..(text.Length / 2)], "damaged at line" },
            { text.Replace("\"version\": 1", "\"version\": 7", StringComparison.Ordinal), "newer version of the game (level file version 7" },
            { text.Replace("\"format\": \"tether-level\"", "\"format\": \"other\"", StringComparison.Ordinal), "not a level file of this game" },
            { LevelPackage.Write("../../outside", good.SceneText, good.RecordText), "is not a plain name" },
            { LevelPackage.Write("evil\u001b[2J", good.SceneText, good.RecordText), "evil\\u001B[2J" },
            { LevelPackage.Write(good.Name, good.SceneText.Replace("\"template\": \"Table\"", "\"template\": \"Trapdoor\"", StringComparison.Ordinal), good.RecordText), "template this game does not have" },

            // Damage inside the scene a good level file carries: each is said, never thrown as something else.
            { LevelPackage.Write(good.Name, good.SceneText.Replace("\"id\": \"sun\"", "\"id\": \"sun\", \"id\": \"moon\"", StringComparison.Ordinal), good.RecordText), "Duplicate property 'id'" },
            { LevelPackage.Write(good.Name, good.SceneText.Replace("\"name\": \"Sun\"", "\"name\": \"S\\ud800un\"", StringComparison.Ordinal), good.RecordText), "escapes make half a character" },
            { LevelPackage.Write(good.Name, good.SceneText.Replace("\"name\": \"Sun\"", "\"S\\udc00\": \"Sun\"", StringComparison.Ordinal), good.RecordText), "escapes make half a character" },
            { LevelPackage.Write(good.Name, "[1, 2]", good.RecordText), "not one JSON object" },
            { LevelPackage.Write(good.Name, good.SceneText.Replace("\"objects\": [", "\"objects\": [ 7, [], ", StringComparison.Ordinal), good.RecordText), "the editor cannot represent" },
            { LevelPackage.Write(good.Name, good.SceneText, good.RecordText.Replace("\"fields\"", "\"fields\": 3, \"fields\"", StringComparison.Ordinal)), "Duplicate property 'fields'" },
            { text.Replace("\"name\"", "\"name\": \"Other\", \"name\"", StringComparison.Ordinal), "Duplicate property 'name'" },
            { text.Replace("\"name\": \"", "\"name\": \"\\ud800", StringComparison.Ordinal), "escapes make half a character" },
            { text[..(text.Length / 3)] + new string('\n', 40) + "x", "damaged at line" },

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
        // Without these wants the rope has no table to go to, which is how the unwinnable row is
        // made.
        if (wins)
        {
            // Two tables want the rope, one holding its parcel already: one take and one give win it.
            session.SetWants(home, rope);
            // The parcel on home is already in place, so only the one at (3, 1) has to move, to
            // this empty table at (0, 4).
            session.SetWants(session.PlaceTable(0, 4)!, rope);
        }

        // Runs last, so the caller's change sees the finished room and is not overwritten by the
        // set-up. The package name stays "Fixture" even when the change sets another title.
        change(session);
        return LevelPackage.Write("Fixture", session.Document.WriteScene(), session.Document.WriteRecord());
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_unsafe_or_unwinnable_level_file_is_refused_with_its_reason_and_adds_nothing(string file, string reason)
    {
        var levels = Path.Combine(_root, "levels");
        // Read and Import share one lambda because either may be the step that refuses.
        // Assert.Throws accepts exactly FormatException, so a JSON or index exception that escapes
        // fails the row.
        var refusal = Assert.Throws<FormatException>(() => LevelImport.Import(LevelPackage.Read(Encoding.UTF8.GetBytes(file), "shared.tetherlevel"), levels, Shipped, keepSceneText: true));
        Assert.Contains(reason, refusal.Message, StringComparison.Ordinal);
        // A folder that was never created and one left empty both count as nothing added. Exists
        // comes first because enumerating a missing folder throws.
        Assert.False(Directory.Exists(levels) && Directory.EnumerateFileSystemEntries(levels).Any(), "the refused level left files behind");
    }

    // Saved again by a text editor that puts a byte-order mark in front, or cut short right after it.
    [Fact]
    public void A_level_file_with_a_byte_order_mark_reads_as_the_same_file()
    {
        var good = LevelImport.Export(Shipped, LevelFolder.Catalogue(Shipped)[1]);
        var file = Encoding.UTF8.GetBytes(LevelPackage.Write(good.Name, good.SceneText, good.RecordText));
        // These three bytes are the UTF-8 byte-order mark.
        var marked = LevelPackage.Read([0xEF, 0xBB, 0xBF, .. file], "marked.tetherlevel");
        Assert.Equal(good, marked);
        // With nothing after the mark, the reader must still answer with a message that names the
        // file.
        var empty = Assert.Throws<FormatException>(() => LevelPackage.Read([0xEF, 0xBB, 0xBF], "marked.tetherlevel"));
        Assert.StartsWith("marked.tetherlevel is not a level file", empty.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_imported_level_keeps_its_title_and_stores_the_proven_figures_not_the_files_claims()
    {
        var file = Built(static s =>
        {
            s.Document.Title = "Two tables, one rope";
            // These two claims are deliberately wrong for this room, so that keeping them can be
            // told from working them out.
            s.Document.FewestMoves = 99;
            s.Document.Parkings = 5;
        });
        var levels = Path.Combine(_root, "levels");

        var result = LevelImport.Import(LevelPackage.Read(Encoding.UTF8.GetBytes(file), "shared.tetherlevel"), levels, Shipped, keepSceneText: true);

        // Reads back what was stored on disk, the scene from its reported path and the record by
        // the imported name, rather than trusting the result object.
        var record = LevelDocument.Read(File.ReadAllText(result.ScenePath), File.ReadAllText(Path.Combine(levels, "assets", "levels", result.Name + ".json")), result.Name);
        Assert.Equal("Two tables, one rope", record.Title);
        // One take and one give make 2 moves, so the file's claim of 99 must have been replaced.
        Assert.Equal(2, record.FewestMoves);
        Assert.Equal(0, record.Parkings);
    }

    [Fact]
    public void A_code_cut_short_altered_or_from_a_newer_version_says_which()
    {
        var shared = LevelImport.Export(Shipped, LevelFolder.Catalogue(Shipped)[0]);
        foreach (var code in new[] { LevelCode.Encode(shared), LevelCode.Text(shared) })
        {
            var middle = code.Length / 2;
            // Swaps one character for another from the same alphabet, so length and characters
            // stay valid and only the checksum can tell. An 'A' becomes 'B' and anything else 'A',
            // so the code does change.
            var altered = code[..middle] + (code[middle] == 'A' ? 'B' : 'A') + code[(middle + 1)..];
            // The prefix is four characters long: code[..6] keeps it and two more, and code[4..]
            // drops it so that "TL3." can take its place.
            var cases = new (string Code, string Says)[]
            {
                (code[..(code.Length - 10)], "cut short"),
                (code[..(code.Length - 1)], "cut short"),
                (code[..6], "cut short"),
                (altered, "altered: its checksum does not match"),
                (code.Insert(middle, "!"), "altered: '!'"),
                ("TL3." + code[4..], "newer version of the game (code version 3"),
                ("hello", "not a level code"),
            };
            foreach (var (damaged, says) in cases)
            {
                var refusal = Assert.Throws<FormatException>(() => LevelCode.Decode(damaged));
                Assert.Contains(says, refusal.Message, StringComparison.Ordinal);
            }

            // Wrapped over lines by a chat window, broken with zero-width spaces or joiners where it wraps a
            // long word, or saved after a byte-order mark, it still reads.
            Assert.Equal(LevelCode.Decode(code), LevelCode.Decode(string.Join("\n  ", code.Chunk(60).Select(static c => new string(c)))));
            Assert.Equal(LevelCode.Decode(code), LevelCode.Decode("\uFEFF" + string.Join("\u200B", code.Chunk(25).Select(static c => new string(c))) + "\u2060"));
            // Chunks of 7 put the first break three characters after the prefix, and two invisible
            // characters in a row at each break.
            Assert.Equal(LevelCode.Decode(code), LevelCode.Decode(string.Join("\u200D\u00AD", code.Chunk(7).Select(static c => new string(c)))));
        }
    }

    [Fact]
    public void A_level_cut_anywhere_or_changed_in_any_byte_behind_a_good_checksum_is_refused_with_a_message_or_read_never_crashing()
    {
        // Such a code was made wrongly rather than changed on its way; reading it must still end in a message.
        var level = CompactLevel.Write(LevelImport.Export(Shipped, LevelFolder.Catalogue(Shipped)[4]))!;
        for (var cut = 0; cut < level.Length; cut++)
        {
            // Framed is given the bytes already cut, so the checksum matches them and the level
            // reader itself has to notice the early end. The leading 0 marks a form the reader
            // knows; the 7 tried further down is refused.
            var refusal = Assert.Throws<FormatException>(() => LevelCode.Decode(LevelCode.Framed([0, .. level.AsSpan(0, cut)])));
            Assert.Contains("level code", refusal.Message, StringComparison.Ordinal);
        }

        var read = 0;
        for (var at = 0; at < level.Length; at++)
        {
            var changed = level.ToArray();
            // XOR with a value other than zero alters the byte whatever it held, for example 0x00
            // becomes 0x5A.
            changed[at] ^= 0x5A;
            // Both outcomes are accepted, since a changed byte may still give a valid level. Any
            // exception other than FormatException escapes the catch and fails the test.
            try
            {
                var back = LevelCode.Decode(LevelCode.Framed([0, .. changed]));
                // Decoding alone is not enough: the texts it returns must also be read or refused
                // by the editor's reader.
                LevelDocument.Read(back.SceneText, back.RecordText, "changed");
                read++;
            }
            catch (FormatException)
            {
            }
        }

        Assert.Throws<FormatException>(() => LevelCode.Decode(LevelCode.Framed([7, .. level])));
        output.WriteLine($"{level.Length} bytes; of the changed ones {read} still read as a level");
    }

    [Fact]
    public void A_level_the_editor_cannot_represent_still_travels_in_the_first_form_unchanged()
    {
        var shared = LevelImport.Export(Shipped, LevelFolder.Catalogue(Shipped)[2]);
        var scene = JsonNode.Parse(shared.SceneText)!;
        var table = scene["objects"]!.AsArray().First(static o => (string?)o!["template"] == "Table")!.AsObject();
        // Changes the parsed tree in place, so the same tree serves as the expected value at the
        // end.
        table["scale"] = new JsonArray(1, 2, 1);
        var odd = shared with { SceneText = scene.ToJsonString() };
        // Makes sure the premise holds: if the editor could represent this scale, the fallback
        // below would not be tested.
        Assert.True(LevelDocument.Read(odd.SceneText, odd.RecordText, "odd").IsReadOnly);

        var code = LevelCode.Encode(odd);
        Assert.StartsWith("TL1.", code, StringComparison.Ordinal);
        var back = LevelCode.Decode(code);
        // Compares as JSON, so spacing and the order of properties do not matter, but the uneven
        // scale must survive.
        Assert.True(JsonNode.DeepEquals(scene, JsonNode.Parse(back.SceneText)), back.SceneText);
        Assert.Equal(odd.Name, back.Name);
    }

    [Fact]
    public void A_code_made_by_this_version_reads_the_same_later()
    {
        // Codes name colours and the usual objects by their places in lists the game carries; a code
        // already shared must keep reading as the level it was made from when those lists grow. Both
        // were made by this version from an editor room (three tables, one a bulb table, a rope, an inner wall).
        var fixture = Path.Combine(AppContext.BaseDirectory, "Sharing", "kept-room");
        // The kept code must not be regenerated when the format or its lists change. A fresh one
        // would only compare the present writer with the present reader and hide that older codes
        // had stopped reading correctly.
        var back = LevelCode.Decode(File.ReadAllText(fixture + ".code"));
        Assert.Equal("Kept", back.Name);
        var made = LevelDocument.Read(File.ReadAllText(fixture + ".scene.json"), File.ReadAllText(fixture + ".record.json"), "the file");
        var pasted = LevelDocument.Read(back.SceneText, back.RecordText, "the code");
        Assert.Equal(made.WriteScene(), pasted.WriteScene());
        Assert.Equal(made.WriteRecord(), pasted.WriteRecord());
    }
}
