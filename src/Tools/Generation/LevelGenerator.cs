using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Tether.Tools.Generation;

// Inside the namespace, so the puzzle types are found before the namespace Tether.Puzzle itself.
using Tether.Puzzle;
using Tether.Tools.Checking;

/// <summary>
/// Makes new levels in a room layout to a target: ropes, items per rope, bulbs, fewest moves, parkings
/// and whether greedy play must get stuck. It tries start arrangements (what each table wants and
/// holds) with the solver, improving one by swaps until the solver's figures meet the target, then
/// builds the level and lets the level checker play judge on the real scene, reachability included.
/// Only a level the checker passes with the target's figures is written. Everything random comes from
/// the seed, so a seed and a target always give the same level.
/// </summary>
public static partial class LevelGenerator
{
    public const int MaxRopes = 10;
    public const int MaxItemsPerRope = 12;

    // Arrangements the solver may judge before the generator gives up; the search never looks at the clock,
    // so that the same seed gives the same level on any machine.
    private const int SolverBudget = 60_000;

    // A start that stops improving for this many swaps is dropped for a fresh one.
    private const int StallLimit = 250;

    // Levels built and given to the checker before the generator gives up.
    private const int CheckBudget = 8;

    // The solver's figures must be proven, and a generated level small enough to prove quickly.
    private const int StateLimit = 200_000;

    /// <summary>Generates one level into <paramref name="outDir"/>; returns 0 when it was written, 1 when no level met the target, 2 when the target or folders were refused.</summary>
    /// <param name="contentDir">The content whose templates and boot scene the level is built and checked with.</param>
    /// <param name="outDir">A content folder to add the level to (its catalogue gets it last), or a new folder to start one.</param>
    /// <param name="errors">Where a refusal is told; <paramref name="output"/> when not given.</param>
    public static int Run(GeneratorTarget target, string contentDir, string outDir, TextWriter output, TextWriter? errors = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(contentDir);
        ArgumentNullException.ThrowIfNull(outDir);
        ArgumentNullException.ThrowIfNull(output);
        var clock = Stopwatch.StartNew();
        RoomLayout layout;
        try
        {
            layout = target.LayoutPath is { } path ? RoomLayout.Read(path) : RoomLayout.Hall(target.Tables ?? ((target.Ropes * target.ItemsPerRope) + 2));
        }
        catch (FormatException e)
        {
            (errors ?? output).WriteLine("The room layout cannot be used: " + e.Message);
            return 2;
        }

        if (Refusal(target, layout) is { } refusal)
        {
            (errors ?? output).WriteLine(refusal);
            return 2;
        }

        var name = target.Name ?? FreeName(outDir);
        if (!SceneName().IsMatch(name))
        {
            (errors ?? output).WriteLine($"--name '{name}' must be letters, digits, '_' or '-'.");
            return 2;
        }

        var scenePath = Path.Combine(outDir, "scenes", "levels", name + ".json");
        var recordPath = Path.Combine(outDir, "assets", "levels", name + ".json");
        if (File.Exists(scenePath) || File.Exists(recordPath))
        {
            (errors ?? output).WriteLine($"{outDir} already has a level {name}; give another --name.");
            return 2;
        }

        var cataloguePath = Path.Combine(outDir, "assets", LevelChecker.CatalogueName + ".json");
        if (File.Exists(cataloguePath) && !MapAssets().IsMatch(File.ReadAllText(cataloguePath)))
        {
            (errors ?? output).WriteLine($"{cataloguePath} has no MapAssets list to add the level to.");
            return 2;
        }

        var search = new Search(target, layout);
        string? lastRefusal = null;
        var checks = 0;
        foreach (var design in search.Candidates())
        {
            checks++;
            design.Comment = Describe(target, search.Figures);
            var scene = design.Scene();
            var (report, checkerText) = Check(contentDir, name, scene);
            if (report is not null && Meets(target, report))
            {
                Write(contentDir, outDir, name, scene, scenePath, recordPath);
                output.Write(checkerText);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"Wrote {name} ({layout.Tables.Count} tables, {search.Figures}) to {Path.GetFullPath(scenePath)} in {clock.Elapsed.TotalSeconds:0.00} s: {search.Judged} arrangements judged, {checks} level(s) checked, seed {target.Seed}."));
                return 0;
            }

            lastRefusal = checkerText;
            if (checks >= CheckBudget)
            {
                break;
            }
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"No level met the target within {search.Judged} arrangements and {checks} check(s) ({clock.Elapsed.TotalSeconds:0.0} s); try another seed or a looser target."));
        if (search.Closest is { } closest)
        {
            output.WriteLine("The closest arrangement found: " + closest);
        }

        if (lastRefusal is not null)
        {
            output.WriteLine("What the checker said of the last level built:");
            output.Write(lastRefusal);
        }

        return 1;
    }

    private static string? Refusal(GeneratorTarget target, RoomLayout layout)
    {
        var items = target.Ropes * target.ItemsPerRope;
        if (target.Ropes is < 1 or > MaxRopes)
        {
            return $"--ropes must be from 1 to {MaxRopes}, so that each rope has a colour of its own.";
        }

        if (target.ItemsPerRope is < 1 or > MaxItemsPerRope)
        {
            return $"--items must be from 1 to {MaxItemsPerRope} items per rope.";
        }

        if (layout.Tables.Count < items + 1)
        {
            return $"{items} items need at least {items + 1} tables (one free to move anything), but the layout has {layout.Tables.Count}.";
        }

        if (target.Bulbs is { } bulbs && (bulbs < 0 || bulbs > items))
        {
            return $"--bulbs must be from 0 to {items}: bulbs go on tables that want a rope.";
        }

        if (target.Moves is { } moves && (moves < 2 || moves % 2 != 0 || moves > 2 * (items + layout.Tables.Count)))
        {
            return "--moves must be an even number from 2 (every item taken is given again): " + moves.ToString(CultureInfo.InvariantCulture) + " cannot be the fewest moves here.";
        }

        if (target.Moves is { } m && target.Parkings is { } p && m < 2 * (p + 1))
        {
            return $"{m} moves leave no room for {p} parking(s): each parking adds two moves to the two of every misplaced item.";
        }

        return null;
    }

    private static bool Meets(GeneratorTarget target, JsonNode level) =>
        (bool?)level["passed"] == true && (bool?)level["minMovesProven"] == true &&
        Score(target, (int?)level["minMoves"] ?? -1, (int?)level["parkings"] ?? -1, (bool?)level["greedyFails"] ?? false) == 0;

    internal static int Score(GeneratorTarget target, int moves, int parkings, bool greedyFails) =>
        (target.Moves is { } m ? Math.Abs(moves - m) : 0) +
        (target.Parkings is { } p ? 2 * Math.Abs(parkings - p) : 0) +
        (target.GreedyFails is { } g && g != greedyFails ? 2 : 0);

    private static string Describe(GeneratorTarget target, string figures) =>
        string.Create(CultureInfo.InvariantCulture, $"Generated from seed {target.Seed}: {figures}.");

    // The checker on a content folder of the templates, the boot scene and this one level.
    private static (JsonNode? Level, string Text) Check(string contentDir, string name, string scene)
    {
        var scratch = Directory.CreateTempSubdirectory("tether-generate-").FullName;
        try
        {
            CopyStage(contentDir, scratch);
            WriteFile(Path.Combine(scratch, "scenes", "levels", name + ".json"), scene);
            WriteFile(Path.Combine(scratch, "assets", "levels", name + ".json"), LevelDesign.Record(name));
            WriteFile(Path.Combine(scratch, "assets", LevelChecker.CatalogueName + ".json"), Catalogue(name));
            var json = Path.Combine(scratch, "check.json");
            var text = new StringWriter();
            LevelChecker.Run(scratch, text, json);
            var level = File.Exists(json) ? JsonNode.Parse(File.ReadAllText(json))?["levels"]?[0] : null;

            // The note of where the JSON went names the scratch folder, which is gone by now.
            var lines = text.ToString().Split('\n').Where(static l => !l.StartsWith("The same as JSON", StringComparison.Ordinal));
            return (level, string.Join('\n', lines));
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    private static void Write(string contentDir, string outDir, string name, string scene, string scenePath, string recordPath)
    {
        var cataloguePath = Path.Combine(outDir, "assets", LevelChecker.CatalogueName + ".json");
        if (File.Exists(cataloguePath))
        {
            var text = File.ReadAllText(cataloguePath);

            // Added at the end of the list in place, so the rest of the file stays as its author wrote it.
            var list = MapAssets().Match(text);
            if (!list.Success)
            {
                throw new InvalidOperationException($"{cataloguePath} has no MapAssets list to add {name} to");
            }

            var items = list.Groups["items"];
            var at = items.Index + items.Value.TrimEnd().Length;
            text = text[..at] + (items.Value.Trim().Length == 0 ? $" \"{name}\"" : $", \"{name}\"") + text[at..];
            WriteFile(scenePath, scene);
            WriteFile(recordPath, LevelDesign.Record(name));
            WriteFile(cataloguePath, text);
            return;
        }

        // A new content folder: the shipped stage, and a catalogue of this level alone.
        CopyStage(contentDir, outDir);
        WriteFile(scenePath, scene);
        WriteFile(recordPath, LevelDesign.Record(name));
        WriteFile(cataloguePath, Catalogue(name));
    }

    private static string Catalogue(string name) =>
        "{\n  \"type\": \"MapAssetDB\",\n  \"fields\": {\n" +
        $"    \"DefaultSceneName\": \"{name}\",\n    \"StartAssetForNewCycle\": \"{name}\",\n    \"MapAssets\": [ \"{name}\" ]\n" +
        "  }\n}\n";

    // Everything a level is built with but no level of its own: templates, fonts, the boot scene.
    internal static void CopyStage(string contentDir, string target)
    {
        foreach (var file in Directory.GetFiles(contentDir, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(contentDir, file).Replace('\\', '/');
            if (relative.StartsWith("scenes/levels/", StringComparison.Ordinal) || relative.StartsWith("assets/", StringComparison.Ordinal))
            {
                continue;
            }

            var copy = Path.Combine(target, relative);
            if (!File.Exists(copy))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
                File.Copy(file, copy);
            }
        }
    }

    private static void WriteFile(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static string FreeName(string outDir)
    {
        for (var n = 1; ; n++)
        {
            var name = string.Create(CultureInfo.InvariantCulture, $"Level{n:00}");
            if (!File.Exists(Path.Combine(outDir, "scenes", "levels", name + ".json")) && !File.Exists(Path.Combine(outDir, "assets", "levels", name + ".json")))
            {
                return name;
            }
        }
    }

    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    private static partial Regex SceneName();

    [GeneratedRegex("\"MapAssets\"\\s*:\\s*\\[(?<items>[^\\]]*)(?<end>\\])")]
    private static partial Regex MapAssets();

    /// <summary>The arrangement search: hill climbing by swaps from seeded random starts.</summary>
    private sealed class Search(GeneratorTarget target, RoomLayout layout)
    {
        private readonly Random _random = new(target.Seed);
        private int _closestScore = int.MaxValue;

        public int Judged { get; private set; }

        /// <summary>The solver's figures of the last candidate.</summary>
        public string Figures { get; private set; } = string.Empty;

        public string? Closest { get; private set; }

        public IEnumerable<LevelDesign> Candidates()
        {
            var tableCount = layout.Tables.Count;
            var ropes = target.Ropes;
            var perRope = target.ItemsPerRope;
            while (Judged < SolverBudget)
            {
                // What each table wants: a shuffled pick of tables, perRope per rope; the rest want nothing.
                var order = Shuffled(tableCount);
                var needs = new int[tableCount];
                Array.Fill(needs, -1);
                for (var i = 0; i < ropes * perRope; i++)
                {
                    needs[order[i]] = i / perRope;
                }

                var puzzle = Build(needs, ropes);
                var places = new int[tableCount];
                Array.Fill(places, -1);
                var spots = Shuffled(tableCount);
                for (var i = 0; i < ropes * perRope; i++)
                {
                    places[spots[i]] = i / perRope;
                }

                var (score, figures) = Judge(puzzle, places);
                var stall = 0;
                while (score > 0 && stall < StallLimit && Judged < SolverBudget)
                {
                    // Swap two tables' contents (an item and an empty table moves the item).
                    var a = _random.Next(tableCount);
                    var b = _random.Next(tableCount - 1);
                    b += b >= a ? 1 : 0;
                    if (places[a] == places[b])
                    {
                        stall++;
                        continue;
                    }

                    (places[a], places[b]) = (places[b], places[a]);
                    var (next, nextFigures) = Judge(puzzle, places);
                    if (next <= score)
                    {
                        stall = next < score ? 0 : stall + 1;
                        (score, figures) = (next, nextFigures);
                    }
                    else
                    {
                        (places[a], places[b]) = (places[b], places[a]);
                        stall++;
                    }
                }

                if (score == 0)
                {
                    Figures = figures;
                    yield return Design(needs, places, ropes, perRope);
                }
            }
        }

        private (int Score, string Figures) Judge(Puzzle puzzle, int[] places)
        {
            Judged++;
            var solution = PuzzleSolver.Solve(puzzle, places, -1, StateLimit);
            if (solution.Moves is not { Count: > 0 } moves)
            {
                // Not winnable, already won, or not proven: never a candidate.
                return (int.MaxValue - 1, string.Empty);
            }

            var parkings = solution.ExtraMoves!.Value / 2;
            var figures = string.Create(CultureInfo.InvariantCulture,
                $"{target.Ropes} rope(s) of {target.ItemsPerRope}, {moves.Count} moves, {parkings} parking(s), greedy play {(solution.GreedyFails ? "fails" : "wins")}");
            var score = Score(target, moves.Count, parkings, solution.GreedyFails);
            if (score < _closestScore)
            {
                (_closestScore, Closest) = (score, figures);
            }

            return (score, figures);
        }

        private LevelDesign Design(int[] needs, int[] places, int ropes, int perRope)
        {
            var design = new LevelDesign(layout);
            for (var r = 0; r < ropes; r++)
            {
                design.Ropes.Add(perRope);
            }

            // Bulbs on tables that want a rope, picked from the seed as well.
            var bulbs = new HashSet<int>(Shuffled(needs.Length).Where(t => needs[t] >= 0).Take(target.Bulbs ?? Math.Min(ropes, ropes * perRope)));
            var numbers = new int[ropes];
            for (var t = 0; t < needs.Length; t++)
            {
                (int, int)? item = places[t] >= 0 ? (places[t], ++numbers[places[t]]) : null;
                design.Tables.Add((needs[t], item, bulbs.Contains(t)));
            }

            return design;
        }

        private static Puzzle Build(int[] needs, int ropes)
        {
            var accepts = new bool[needs.Length, ropes];
            for (var t = 0; t < needs.Length; t++)
            {
                if (needs[t] >= 0)
                {
                    accepts[t, needs[t]] = true;
                }
            }

            return new Puzzle(Enumerable.Repeat(true, ropes).ToArray(), accepts);
        }

        private int[] Shuffled(int count)
        {
            var order = Enumerable.Range(0, count).ToArray();
            for (var i = count - 1; i > 0; i--)
            {
                var j = _random.Next(i + 1);
                (order[i], order[j]) = (order[j], order[i]);
            }

            return order;
        }
    }
}
