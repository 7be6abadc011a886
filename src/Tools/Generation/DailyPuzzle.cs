using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tether.Engine.Storage;
using Tether.Tools.Checking;

namespace Tether.Tools.Generation;

/// <summary>
/// The level of the day: made from the date alone, so every player gets the same level on the same day
/// without asking any server. The date picks the room (a hall, two rooms joined by a door, or a hall
/// round a block in its middle) and the seed; the weekday sets how many parkings it needs (one on
/// Monday and Tuesday, two from Wednesday on) and how many ropes (more at the weekend). When the
/// generator cannot meet the day's target, the day's level is the closest it proves, trying fewer
/// parkings in turn.
/// </summary>
public static class DailyPuzzle
{
    /// <summary>The name its record has among the levels, which keeps its best apart from any other's: "daily:2027-01-08".</summary>
    public static string RecordName(DateOnly date) => DailyLevels.SceneName(date);

    /// <summary>The parkings the day asks for: one at the start of the week, two from Wednesday on.</summary>
    public static int Parkings(DateOnly date) => date.DayOfWeek is DayOfWeek.Monday or DayOfWeek.Tuesday ? 1 : 2;

    /// <summary>How many ropes the day's parcels hang on: the weekend's levels are the largest.</summary>
    public static int Ropes(DateOnly date) => date.DayOfWeek switch
    {
        DayOfWeek.Monday or DayOfWeek.Tuesday => 3,
        DayOfWeek.Saturday or DayOfWeek.Sunday => 5,
        _ => 4,
    };

    /// <summary>
    /// Generates the day's level into <paramref name="outDir"/> (a content folder of its own, made
    /// anew) under the scene name <paramref name="name"/>; returns what the checker proved of it.
    /// </summary>
    /// <exception cref="InvalidOperationException">Not even a level without parkings could be made (the content lacks templates).</exception>
    public static DailyLevel Generate(DateOnly date, string contentDir, string outDir, string name = "Daily")
    {
        ArgumentNullException.ThrowIfNull(contentDir);
        ArgumentNullException.ThrowIfNull(outDir);
        var seed = (date.Year * 10000) + (date.Month * 100) + date.Day;
        // More parcels and fewer free tables in the same room: more of them need parking on the way.
        var (ropes, items) = (Ropes(date), 2);
        var free = ropes == 5 ? 1 : ropes == 4 ? 3 : 4;
        var layout = Trimmed(Layout(date.DayNumber % 3), (ropes * items) + free);
        var layoutPath = Path.Combine(Directory.CreateTempSubdirectory("tether-daily-").FullName, "layout.json");
        File.WriteAllText(layoutPath, layout);
        try
        {
            var log = new StringWriter();
            for (var parkings = Parkings(date); parkings >= 0; parkings--)
            {
                if (Directory.Exists(outDir))
                {
                    Directory.Delete(outDir, recursive: true);
                }

                var target = new GeneratorTarget { LayoutPath = layoutPath, Ropes = ropes, ItemsPerRope = items, Parkings = parkings, Seed = seed, Name = name };
                if (LevelGenerator.Run(target, contentDir, outDir, log) == 0)
                {
                    // Proven once more as the game will load it, and its fewest moves kept in its record for the win panel.
                    var json = Path.Combine(Path.GetDirectoryName(layoutPath)!, "check.json");
                    if (LevelChecker.Run(outDir, log, json) != 0 || JsonNode.Parse(File.ReadAllText(json))?["levels"]?[0] is not { } proof)
                    {
                        continue;
                    }

                    var fewest = (int?)proof["minMoves"];
                    var recordPath = Path.Combine(outDir, "assets", "levels", name + ".json");
                    var record = JsonNode.Parse(File.ReadAllText(recordPath))!;
                    record["fields"]!["FewestMoves"] = fewest;
                    record["fields"]!["Parkings"] = (int?)proof["parkings"];
                    AtomicFile.WriteAllText(recordPath, record.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
                    return new DailyLevel(date, RecordName(date), Path.Combine(outDir, "scenes", "levels", name + ".json"), (int?)proof["parkings"] ?? parkings, Parkings(date), fewest);
                }
            }

            throw new InvalidOperationException("no level of the day could be made: " + log);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(layoutPath)!, recursive: true);
        }
    }

    // The room with its first tables only: the rest of its floor stays open.
    private static string Trimmed(string layout, int tables)
    {
        var room = JsonNode.Parse(layout)!.AsObject();
        var list = room["tables"]!.AsArray();
        while (list.Count > tables)
        {
            list.RemoveAt(list.Count - 1);
        }

        return room.ToJsonString();
    }

    // The day's room: tables placed so that every one is in view of the usual camera and has room round it.
    private static string Layout(int kind) => kind switch
    {
        // Two rooms joined by a door in the wall between them.
        1 => """
            { "theme": "mint", "rooms": [[-7.5, -4, 7.5, 7]], "walls": [[0, -4, 0, 0.5], [0, 2.5, 0, 7]],
              "tables": [[-5, -1.2], [-2.3, -1.2], [-5, 2], [-2.3, 2], [-5, 5.2], [-2.3, 5.2], [2.3, -1.2], [5, -1.2], [2.3, 2], [5, 2], [2.3, 5.2], [5, 5.2]],
              "start": [-1.5, -3], "camera": [0, 12.5, -9.5] }
            """,

        // A hall round a block in its middle.
        2 => """
            { "theme": "sand", "rooms": [[-7.5, -4, 7.5, 7.5]],
              "furniture": [{ "kind": "Block", "x": 0, "z": 2, "sizeX": 4, "sizeZ": 2, "height": 0.8 }],
              "tables": [[-5.4, -1.3], [-2.7, -1.3], [0, -1.3], [2.7, -1.3], [5.4, -1.3], [-5.4, 2], [5.4, 2], [-5.4, 5.3], [-2.7, 5.3], [0, 5.3], [2.7, 5.3], [5.4, 5.3]],
              "start": [0, -3], "camera": [0, 13, -10] }
            """,

        // A plain hall in two rows.
        _ => """
            { "theme": "slate", "rooms": [[-8.5, -4, 8.5, 6]],
              "tables": [[-6.75, 0.5], [-4.05, 0.5], [-1.35, 0.5], [1.35, 0.5], [4.05, 0.5], [6.75, 0.5], [-6.75, 3.7], [-4.05, 3.7], [-1.35, 3.7], [1.35, 3.7], [4.05, 3.7], [6.75, 3.7]],
              "start": [0, -2.5], "camera": [0, 12.5, -9.5] }
            """,
    };
}
