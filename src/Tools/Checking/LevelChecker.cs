using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Common;
using Tether.Engine;
using Tether.Engine.Storage;

namespace Tether.Tools.Checking;

// Inside the namespace, so the puzzle types are found before the namespace Tether.Puzzle itself.
using Tether.Puzzle;
using Tether.Tools.Maps;

/// <summary>
/// Proves the levels of a content folder playable before anyone plays them: every file reads, the
/// catalogue names real scenes, and each level of the catalogue, built as the game builds it, can be
/// won by takes and gives at tables the character can walk to and face. Prints one row per level with
/// its tables, items, connections, bulbs, the fewest moves that win it and whether its camera shows it all.
/// </summary>
public static partial class LevelChecker
{
    public const string CatalogueName = "MapAssetDB";

    /// <summary>The fewest pixels of a rope's inside that a drawn start must show for its colour to be judged.</summary>
    public const int MinDrawnRopePixels = 12;

    /// <summary>Checks the content folder; returns 0 when every level passes, 1 otherwise.</summary>
    /// <param name="jsonPath">Also write the rows, verdicts and reasons as JSON to this file.</param>
    /// <param name="printSolution">Print each level's shortest plan, take by take and give by give.</param>
    /// <param name="mapDir">Also draw each level seen from above, with its plan, as an SVG file in this folder.</param>
    /// <param name="drawing">Also draw each level's start and judge its ropes by the colours they came out in on screen.</param>
    public static int Run(string contentDir, TextWriter output, string? jsonPath = null, bool printSolution = false, string? mapDir = null, IRopeDrawing? drawing = null)
    {
        ArgumentNullException.ThrowIfNull(contentDir);
        ArgumentNullException.ThrowIfNull(output);
        var clock = Stopwatch.StartNew();
        ContentLibrary library;
        try
        {
            library = new ContentLibrary(contentDir, TypeRegistry.FromAssemblies(typeof(GameManager).Assembly));
        }
        catch (ContentException e)
        {
            output.WriteLine("FAIL " + e.Message);
            return 1;
        }

        var contentProblems = new List<string>();

        // Every record is read on its own, so that one that fails to read costs only its own row.
        var records = ReadRecords(contentDir, library, contentProblems, out var catalogue);
        var levels = records.Where(static r => r.Scene is not null).Select(static r => r.Scene!).Distinct(StringComparer.Ordinal).ToList();

        // The level scenes are read with their levels, so that their mistakes show in their rows.
        ReadEverything(library, levels, records.Select(static r => r.Name), contentProblems);
        var reports = new List<LevelReport>();
        if (catalogue is not null)
        {
            var scratch = Directory.CreateTempSubdirectory("tether-check-").FullName;
            var done = new HashSet<string>(StringComparer.Ordinal);
            try
            {
                foreach (var record in records)
                {
                    if (record.Problem is { } broken)
                    {
                        var unread = new LevelReport(record.Name);
                        unread.Problems.Add(broken);
                        reports.Add(unread);
                    }
                    else if (done.Add(record.Scene!))
                    {
                        reports.Add(library.HasScene(record.Scene) ? Inspect(library, record, scratch, mapDir is not null, drawing: drawing) : Missing(record));
                    }
                }
            }
            finally
            {
                Directory.Delete(scratch, recursive: true);
            }
        }

        foreach (var report in reports)
        {
            // A mistake can show up in more than one check; the designer needs to read it once.
            var distinct = report.Problems.Distinct(StringComparer.Ordinal).ToList();
            report.Problems.Clear();
            report.Problems.AddRange(distinct);
        }

        // A broken record also breaks every file that includes the catalogue (the boot scene): it is
        // told once, in its level's row, and other mistakes once each.
        var told = reports.SelectMany(static r => r.Problems).ToHashSet(StringComparer.Ordinal);
        var distinctProblems = contentProblems.Distinct(StringComparer.Ordinal).Where(p => !told.Contains(p)).ToList();
        contentProblems.Clear();
        contentProblems.AddRange(distinctProblems);
        foreach (var problem in contentProblems)
        {
            output.WriteLine("FAIL " + problem);
        }

        Print(reports, output, printSolution);
        if (reports.Count > 0)
        {
            var slowest = reports.MaxBy(static r => r.CheckMilliseconds ?? 0)!;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Checking took {clock.Elapsed.TotalSeconds:0.00} s in all; the slowest level, {slowest.Name}, {slowest.CheckMilliseconds ?? 0:0} ms."));
        }

        if (jsonPath is not null)
        {
            File.WriteAllText(jsonPath, LevelReport.ToJson(reports, contentProblems));
            output.WriteLine("The same as JSON: " + Path.GetFullPath(jsonPath));
        }

        if (mapDir is not null)
        {
            Directory.CreateDirectory(mapDir);
            var drawn = 0;
            foreach (var report in reports.Where(static r => r.Picture is not null))
            {
                File.WriteAllText(Path.Combine(mapDir, report.Name + ".svg"), report.Picture);
                drawn++;
            }

            output.WriteLine($"Maps of {drawn} level(s) seen from above: {Path.GetFullPath(mapDir)}");
        }

        var failed = reports.Count(static r => !r.Passed);
        if (contentProblems.Count == 0 && failed == 0 && reports.Count > 0)
        {
            output.WriteLine($"{reports.Count} levels checked: every one can be won, at tables the character can reach, all in view at the start.");
            return 0;
        }

        output.WriteLine($"{reports.Count} levels checked: {failed} failed, {contentProblems.Count} content problem(s).");
        return 1;
    }

    /// <summary>Checks one level of a library as the game builds it, without its catalogue: the editor's live verdict.</summary>
    internal static LevelReport Check(ContentLibrary library, string scene, int storedFewest, string scratch, int? storedParkings = null) =>
        Inspect(library, new LevelRecord(scene, "the level record", scene, null, storedFewest, storedParkings), scratch, draw: false, walk: false);

    private static LevelReport Missing(LevelRecord record)
    {
        var report = new LevelReport(record.Scene!);
        report.Problems.Add($"{record.File}: SceneName '{record.Scene}' is not a scene of the content (level record '{record.Name}')");
        return report;
    }

    private static void ReadEverything(ContentLibrary library, List<string> levels, IEnumerable<string> records, List<string> problems)
    {
        foreach (var name in library.SceneNames.Except(levels, StringComparer.Ordinal))
        {
            Try(() => library.ReadScene(name));
        }

        foreach (var name in library.TemplateNames)
        {
            Try(() => library.ReadTemplate(name));
        }

        foreach (var name in library.AssetNames.Where(static n => n != CatalogueName).Except(records, StringComparer.Ordinal))
        {
            Try(() => library.ReadAsset<Asset>(name));
        }

        void Try(Action read)
        {
            try
            {
                read();
            }
            catch (ContentException e)
            {
                problems.Add(e.Message);
            }
        }
    }

    /// <summary>A level record of the catalogue: its scene, or why it could not be read.</summary>
    private sealed record LevelRecord(string Name, string File, string? Scene, string? Problem, int FewestMoves = 0, int? Parkings = null, string? Title = null);

    // The catalogue's records in its order, each read on its own. The catalogue itself (null when it
    // cannot be read for a reason of its own) is checked for what makes the campaign go round.
    private static List<LevelRecord> ReadRecords(string contentDir, ContentLibrary library, List<string> problems, out MapAssetDB? catalogue)
    {
        catalogue = null;
        var where = AssetFile(contentDir, CatalogueName);
        if (!library.HasAsset(CatalogueName))
        {
            problems.Add($"there is no level catalogue: expected the asset assets/{CatalogueName}.json");
            return [];
        }

        var records = new List<LevelRecord>();
        try
        {
            catalogue = library.ReadAsset<MapAssetDB>(CatalogueName);
        }
        catch (ContentException e) when (e.File is { } file && file != where && RecordNames(contentDir, where) is { } names)
        {
            // A record failed to read: the others still get their rows, and the catalogue's own checks
            // wait for the file to be mended.
            catalogue = new MapAssetDB();
            foreach (var name in names)
            {
                records.Add(Record(contentDir, library, name));
            }

            return records;
        }
        catch (ContentException e)
        {
            problems.Add(e.Message);
            return [];
        }

        for (var i = 0; i < catalogue.MapAssets.Count; i++)
        {
            var level = catalogue.MapAssets[i];
            if (level is null || string.IsNullOrEmpty(level.SceneName))
            {
                problems.Add($"{where}: MapAssets entry {i + 1} names no scene");
                continue;
            }

            records.Add(new LevelRecord(level.Name, AssetFile(contentDir, level.Name), level.SceneName, null, level.FewestMoves, level.Parkings, level.Title));
        }

        CheckCatalogue(catalogue, library, where, name => AssetFile(contentDir, name), problems);
        return records;
    }

    private static LevelRecord Record(string contentDir, ContentLibrary library, string name)
    {
        var file = AssetFile(contentDir, name);
        try
        {
            var record = library.ReadAsset<MapAsset>(name);
            return string.IsNullOrEmpty(record.SceneName)
                ? new LevelRecord(name, file, null, $"{file}: SceneName is not set, so the record names no level")
                : new LevelRecord(name, file, record.SceneName, null, record.FewestMoves, record.Parkings, record.Title);
        }
        catch (ContentException e)
        {
            return new LevelRecord(name, file, null, e.Message);
        }
    }

    // The names the catalogue's MapAssets lists, read from its text; null when that cannot be read either.
    private static List<string>? RecordNames(string contentDir, string where)
    {
        try
        {
            var list = JsonNode.Parse(File.ReadAllText(Path.Combine(contentDir, where)), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })?["fields"]?["MapAssets"] as JsonArray;
            return list?.Select(static n => n?.GetValueKind() == JsonValueKind.String ? (string)n! : null).OfType<string>().ToList();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return null;
        }
    }

    // The file of an asset as messages name it, relative to the content folder.
    private static string AssetFile(string contentDir, string name)
    {
        var assets = Path.Combine(contentDir, "assets");
        var found = Directory.Exists(assets) ? Directory.GetFiles(assets, name + ".json", SearchOption.AllDirectories).Order(StringComparer.Ordinal).FirstOrDefault() : null;
        return found is null ? $"assets/{name}.json" : Path.GetRelativePath(contentDir, found).Replace('\\', '/');
    }

    private static void CheckCatalogue(MapAssetDB catalogue, ContentLibrary library, string where, Func<string, string> fileOf, List<string> problems)
    {
        if (catalogue.MapAssets.Count == 0)
        {
            problems.Add($"{where}: MapAssets lists no levels");
        }

        if (!library.HasScene(catalogue.DefaultSceneName))
        {
            problems.Add($"{where}: DefaultSceneName '{catalogue.DefaultSceneName}' is not a scene of the content");
        }

        if (catalogue.StartAssetForNewCycle is null)
        {
            problems.Add($"{where}: StartAssetForNewCycle is not set, so nothing follows the last level");
        }
        else if (!catalogue.MapAssets.Contains(catalogue.StartAssetForNewCycle))
        {
            problems.Add($"{where}: StartAssetForNewCycle '{catalogue.StartAssetForNewCycle.Name}' is not one of MapAssets");
        }

        for (var i = 0; i < catalogue.MapAssets.Count; i++)
        {
            var level = catalogue.MapAssets[i];
            if (level is null || string.IsNullOrEmpty(level.SceneName))
            {
                continue;
            }

            if (!level.WinConditions.Any(static c => c?.typeCondition == TypeCondition.AllItemsConnected))
            {
                problems.Add($"{fileOf(level.Name)}: WinConditions lacks AllItemsConnected, so placing the items does not decide the win");
            }

            if (level.LoseConditions.Any(static c => c?.typeCondition == TypeCondition.None))
            {
                problems.Add($"{fileOf(level.Name)}: LoseConditions holds None, which is always ready, so the level is lost at once");
            }
        }
    }

    // The walk's length is left out (walk false) where a verdict is wanted at once: it costs as much as the rest.
    private static LevelReport Inspect(ContentLibrary library, LevelRecord record, string scratch, bool draw, bool walk = true, IRopeDrawing? drawing = null)
    {
        var level = record.Scene!;
        var report = new LevelReport(level);
        var clock = Stopwatch.StartNew();
        try
        {
            library.ReadScene(level);
        }
        catch (ContentException e)
        {
            report.Problems.Add(e.Message);
            report.CheckMilliseconds = clock.Elapsed.TotalMilliseconds;
            return report;
        }

        var log = new MemoryLogSink();
        var runtime = EngineRuntime.Start(new EngineOptions
        {
            Content = library,
            FirstScene = level,
            GameAssemblies = [typeof(GameManager).Assembly],
            Preferences = new MemoryPreferenceStore(),
            PersistentDataPath = scratch,
            TemporaryCachePath = scratch,
            LogSinks = [log],
        });
        try
        {
            runtime.Step(HeadlessHost.StepSeconds);

            // Only what loading logged: the scan's own questions to the game may log too.
            foreach (var entry in log.Entries.Where(static e => e.Level >= LogLevel.Error).ToList())
            {
                report.Problems.Add("the level logged an error while loading: " + entry.Message);
            }

            Examine(runtime, report, draw, walk, drawing);
            CheckStoredFewest(record, report);
            CheckTitle(record, report);
        }
        finally
        {
            runtime.Shutdown();
            report.CheckMilliseconds = clock.Elapsed.TotalMilliseconds;
        }

        return report;
    }

    private static void Examine(EngineRuntime runtime, LevelReport report, bool draw, bool walk, IRopeDrawing? drawing)
    {
        var problems = report.Problems;
        var scan = LevelScan.Read(runtime, problems);
        if (scan is null)
        {
            report.Verdict = "cannot be played";
            return;
        }

        report.IsScanned = true;
        report.Tables = scan.Tables.Count;
        report.Items = scan.Items.Count;
        report.Connections = scan.Connections.Count;
        report.Bulbs = scan.BulbCount;
        CheckColors(scan, report);
        if (drawing is not null)
        {
            CheckDrawnColors(scan, report, drawing);
        }

        CheckBulbGlow(report);

        // Before the view's wait: the caption is up only until the first walk or hint.
        CaptionView.Check(scan, report);
        LevelView.Check(runtime, scan, report);

        var tables = scan.ReadTables();
        var hand = scan.ReadHand();
        if (PuzzleSolver.IsWon(scan.Puzzle, tables, hand))
        {
            problems.Add("every item already lies where it belongs at the start, so there is nothing to play");
            report.Verdict = "nothing to play";
            return;
        }

        var map = LevelMap.Build(scan, problems);
        var puzzle = scan.Puzzle;
        var start = -1;
        if (map is not null)
        {
            // The proof counts only the tables the character can walk to and use.
            var usable = CheckReach(scan, map, problems, out start);
            LevelView.CheckThroughout(scan, map, start, report);
            report.ReachableTables = usable.Count(static u => u);
            puzzle = puzzle.WithUsable(usable);
        }

        var solution = PuzzleSolver.Solve(puzzle, tables, hand);

        // Why greedy play fails costs a solve per greedy move: the full check says it, the live verdict does not wait for it.
        var trap = walk && solution.GreedyFails && solution.IsSolved ? GreedyTrap.Explain(puzzle, tables, hand) : null;
        if (trap is not null)
        {
            report.GreedyTrap = trap;
            report.GreedyTrapJson = LevelReport.TrapJson(puzzle, trap);
            report.Notes.Add(ExplainGreedy(puzzle, trap));
        }

        if (draw && map is not null)
        {
            report.Picture = LevelPicture.Draw(scan, map, start, solution.Plan, trap);
        }

        if (!solution.IsWinnable)
        {
            problems.Add("the level cannot be won: " + solution.Failure);
            report.Verdict = "cannot be won";
            return;
        }

        var plan = solution.Plan!;
        report.Verdict = solution.ReachedBound ? "can be won, fewest moves not proven" : "can be won";
        report.MinMoves = plan.Count;
        report.MovesUnproven = solution.ReachedBound;
        if (solution.ReachedBound)
        {
            report.Notes.Add(solution.Failure!);
        }

        report.Parkings = solution.ExtraMoves / 2;
        report.GreedyFails = solution.GreedyFails;
        var (places, held) = (tables, hand);
        foreach (var table in plan)
        {
            report.Solution.Add((held < 0 ? "take from " : "give to ") + LevelScan.Describe(scan.Tables[table]));
            (places, held) = PuzzleSolver.Apply(places, held, table);
        }

        if (walk && map is not null && start >= 0)
        {
            report.WalkLength = map.WalkLength(start, plan);
        }
    }

    /// <summary>The first carry that traps greedy play, and what it is stuck with, in words.</summary>
    internal static string ExplainGreedy(Puzzle puzzle, GreedyTrap trap)
    {
        var c = CultureInfo.InvariantCulture;
        var blame = trap.TrapMove < 0
            ? "greedy play gets stuck though every move it makes is on a shortest win: the parkings are needed whatever is done first"
            : string.Create(c, $"greedy play is trapped by its move {trap.TrapMove + 1}: it carries an item of {puzzle.KindName(trap.Kind)} {(trap.From < 0 ? "from the hands" : "from " + puzzle.TableName(trap.From))} to {puzzle.TableName(trap.To)}, ")
                + (trap.FewestAfter is { } after
                    ? string.Create(c, $"after which the level takes {after} moves at the fewest instead of {trap.FewestBefore}")
                    : "after which the level can no longer be won");
        var stuck = new List<string>();
        for (var table = 0; table < trap.StuckTables.Count; table++)
        {
            var kind = trap.StuckTables[table];
            if (kind >= 0 && puzzle.Matters(kind) && !puzzle.Accepts(table, kind))
            {
                stuck.Add($"{puzzle.KindName(kind)} on {puzzle.TableName(table)}");
            }
        }

        var holding = trap.StuckHand >= 0 ? $"holding an item of {puzzle.KindName(trap.StuckHand)}, " : string.Empty;
        return blame + string.Create(c, $"; after {trap.Moves.Count} move(s) it is stuck, {holding}with no free table wanting any of: {string.Join("; ", stuck)}");
    }

    // Every pair of ropes far enough apart in colour to tell them apart, also for colour-blind players.
    private static void CheckColors(LevelScan scan, LevelReport report)
    {
        var ropes = new List<RopeRenderer>();
        SceneObject.FindAllOfType(ropes);
        var looks = RopeStyle.Read(scan.Connections, ropes);
        var names = new List<string>();
        var colors = new List<Color>();
        for (var i = 0; i < looks.Length; i++)
        {
            if (looks[i] is { } look)
            {
                names.Add(scan.Connections[i].Name);
                colors.Add(look.Color);
            }
            else
            {
                report.Notes.Add($"connection '{scan.Connections[i].Name}' has no rope and no coloured item, so nothing shows which tables want it");
            }
        }

        var (distance, first, second, vision) = ColorScience.ClosestPair(colors);
        if (first < 0)
        {
            return;
        }

        var eyes = vision == ColorVision.Normal ? "normal vision" : vision.ToString().ToLowerInvariant();
        report.MinColorDistance = distance;
        report.ClosestRopes = (names[first], names[second], eyes);
        if (distance < RopePalette.MinDistance)
        {
            report.Problems.Add(string.Create(CultureInfo.InvariantCulture,
                $"ropes '{names[first]}' and '{names[second]}' look alike under {eyes}: their colours are {distance:0.0} apart (CIEDE2000), below {RopePalette.MinDistance:0}; take their colours from the rope palette"));
        }
    }

    // The same bound on the colours the ropes came out in on screen, which is what the player tells apart:
    // light, fog and the tone curve squeeze pale colours together that are far apart as authored.
    private static void CheckDrawnColors(LevelScan scan, LevelReport report, IRopeDrawing drawing)
    {
        var ropes = new List<RopeRenderer>();
        SceneObject.FindAllOfType(ropes);
        var drawn = drawing.DrawRopes();
        var names = new List<string>();
        var colors = new List<Color>();
        foreach (var connection in scan.Connections)
        {
            if (RopeStyle.RopeOf(connection, ropes) is not { } rope)
            {
                continue;
            }

            if (!drawn.TryGetValue(rope, out var seen) || seen.Pixels < MinDrawnRopePixels)
            {
                report.Problems.Add(string.Create(CultureInfo.InvariantCulture,
                    $"rope '{connection.Name}' hardly shows in the drawn start: {(drawn.TryGetValue(rope, out var few) ? few.Pixels : 0)} pixel(s) of it could be judged, fewer than {MinDrawnRopePixels}"));
                continue;
            }

            names.Add(connection.Name);
            colors.Add(seen.Color);
            report.DrawnRopes.Add((connection.Name, seen.Color, seen.Pixels));
        }

        var (distance, first, second, vision) = ColorScience.ClosestPair(colors);
        if (first < 0)
        {
            return;
        }

        var eyes = vision == ColorVision.Normal ? "normal vision" : vision.ToString().ToLowerInvariant();
        report.MinDrawnColorDistance = distance;
        report.ClosestDrawnRopes = (names[first], names[second], eyes);
        report.Notes.Add(string.Create(CultureInfo.InvariantCulture,
            $"ropes as drawn: {string.Join(", ", names.Select((n, i) => $"'{n}' {Hex(colors[i])}"))}; the closest, '{names[first]}' and '{names[second]}', {distance:0.0} apart under {eyes} (bound {RopePalette.MinDistance:0})"));
        if (distance < RopePalette.MinDistance)
        {
            report.Problems.Add(string.Create(CultureInfo.InvariantCulture,
                $"ropes '{names[first]}' and '{names[second]}' look alike on screen under {eyes}: drawn as {Hex(colors[first])} and {Hex(colors[second])}, they are {distance:0.0} apart (CIEDE2000), below {RopePalette.MinDistance:0}; give one of them a colour further from the other"));
        }
    }

    /// <summary>A colour as #RRGGBB.</summary>
    internal static string Hex(Color color) => string.Create(CultureInfo.InvariantCulture,
        $"#{Channel(color.R):X2}{Channel(color.G):X2}{Channel(color.B):X2}");

    private static int Channel(float value) => (int)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);

    // Each lit bulb must read against the room behind it: its glow, in its dark ring, far enough from the
    // floor, the walls and its own table, to every kind of eyes, and its two glows far from each other.
    private static void CheckBulbGlow(LevelReport report)
    {
        var views = new List<BulbView>();
        SceneObject.FindAllOfType(views);
        if (views.Count == 0)
        {
            return;
        }

        var renderers = new List<MeshRenderer>();
        SceneObject.FindAllOfType(renderers);
        var room = new List<(string Name, Color Color)>();
        foreach (var renderer in renderers)
        {
            // The room is what stands solid in it (floor, walls, furniture); tables and items are judged apart.
            var solid = renderer.SceneObject.GetComponentInParent<BoxCollider>();
            if (renderer.IsActiveAndEnabled && solid is not null && !LevelMap.BelongsToFurniture(renderer.Transform)
                && !room.Exists(r => r.Color == renderer.Material.Color))
            {
                room.Add(($"'{renderer.SceneObject.Name}'", renderer.Material.Color));
            }
        }

        var worst = double.PositiveInfinity;
        var told = new HashSet<string>(StringComparer.Ordinal);
        foreach (var view in views)
        {
            var table = view.SceneObject.GetComponentInParent<TableInteractBlock>();
            var name = table is null ? $"bulb '{view.SceneObject.Name}'" : "bulb table " + LevelScan.Describe(table);
            var around = new List<(string Name, Color Color)>(room);
            if (table is not null)
            {
                foreach (var part in renderers)
                {
                    if (part.SceneObject.GetComponentInParent<TableInteractBlock>() == table && part.SceneObject.GetComponentInParent<BulbView>() is null
                        && !around.Exists(r => r.Color == part.Material.Color))
                    {
                        around.Add(($"its table's '{part.SceneObject.Name}'", part.Material.Color));
                    }
                }
            }

            worst = Math.Min(worst, BulbGlow.Apart(view.CorrectLight, view.IncorrectLight).Distance);
            foreach (var glow in (Color[])[view.CorrectLight, view.IncorrectLight])
            {
                worst = Math.Min(worst, BulbGlow.Apart(glow, BulbGlow.RingColor).Distance);
                foreach (var (_, color) in around)
                {
                    worst = Math.Min(worst, BulbGlow.AgainstSurface(glow, color).Distance);
                }
            }

            foreach (var fault in BulbGlow.Faults(view.CorrectLight, view.IncorrectLight, around))
            {
                if (told.Add(fault))
                {
                    report.Problems.Add(string.Create(CultureInfo.InvariantCulture, $"{name} cannot be read against its room: {fault}, below {BulbGlow.MinDistance:0} (CIEDE2000)"));
                }
            }
        }

        report.MinBulbGlowDistance = worst;
        report.Notes.Add(string.Create(CultureInfo.InvariantCulture,
            $"bulb glow: {worst:0.0} at the least from its dark ring, the room's colours and the other glow, to every kind of eyes (bound {BulbGlow.MinDistance:0})"));
    }

    // The win screen shows the record's figure as the fewest possible, and the level screen marks the
    // levels whose stored parkings are above none: both must be the solver's.
    private static void CheckStoredFewest(LevelRecord record, LevelReport report)
    {
        if (report.MinMoves is not { } fewest)
        {
            return;
        }

        if (record.FewestMoves == 0)
        {
            report.Notes.Add($"{record.File}: FewestMoves is not stored, so the win screen cannot show the fewest possible (tether store-fewest-moves writes it)");
        }
        else if (report.MovesUnproven ? record.FewestMoves > fewest : record.FewestMoves != fewest)
        {
            report.Problems.Add(string.Create(CultureInfo.InvariantCulture,
                $"{record.File}: FewestMoves is {record.FewestMoves}, but the level is won in {(report.MovesUnproven ? "at most " : string.Empty)}{fewest} moves (tether store-fewest-moves writes the solver's figure)"));
        }

        if (report.MovesUnproven || report.Parkings is not { } parkings)
        {
            // A win that is not proven the shortest says nothing sure of the parkings it needs.
            return;
        }

        if (record.Parkings is not { } stored)
        {
            report.Notes.Add($"{record.File}: Parkings is not stored, so the level screen cannot mark whether the level needs a parking (tether store-fewest-moves writes it)");
        }
        else if (stored != parkings)
        {
            report.Problems.Add(string.Create(CultureInfo.InvariantCulture,
                $"{record.File}: Parkings is {stored}, but the fewest-move win needs {parkings} (tether store-fewest-moves writes the solver's figure)"));
        }
    }

    // The name shows on the level's tile and its win panel, so it must be one that fits there and reads.
    private static void CheckTitle(LevelRecord record, LevelReport report)
    {
        if (record.Title is not { } title)
        {
            return;
        }

        if (title.Trim().Length == 0)
        {
            report.Problems.Add($"{record.File}: Title is blank; leave it out for a level without a name");
        }
        else if (title.Length > MapAsset.MaxTitleLength)
        {
            report.Problems.Add(string.Create(CultureInfo.InvariantCulture,
                $"{record.File}: Title \"{LogText.Clip(title)}\" has {title.Length} characters, more than the {MapAsset.MaxTitleLength} that fit on a level's tile"));
        }
        else if (title.Any(char.IsControl) || title != title.Trim())
        {
            report.Problems.Add($"{record.File}: Title \"{LogText.Clip(title)}\" holds a control character or spaces at an end");
        }
    }

    /// <summary>
    /// Works out the fewest moves of every level of the catalogue and writes each into its level record
    /// as FewestMoves, with the parkings that win needs as Parkings, changing nothing else of the file; a
    /// figure the solver could not prove is left out.
    /// Returns 0 when every level got its figure.
    /// </summary>
    public static int StoreFewestMoves(string contentDir, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(contentDir);
        ArgumentNullException.ThrowIfNull(output);
        var library = new ContentLibrary(contentDir, TypeRegistry.FromAssemblies(typeof(GameManager).Assembly));
        var catalogue = library.ReadAsset<MapAssetDB>(CatalogueName);
        var json = Path.Combine(Directory.CreateTempSubdirectory("tether-fewest-").FullName, "levels.json");
        Run(contentDir, TextWriter.Null, json);
        var levels = JsonNode.Parse(File.ReadAllText(json))!["levels"]!.AsArray();
        Directory.Delete(Path.GetDirectoryName(json)!, recursive: true);
        var missed = 0;
        foreach (var record in catalogue.MapAssets.Where(static r => r is not null && !string.IsNullOrEmpty(r.SceneName)))
        {
            var level = levels.FirstOrDefault(l => (string?)l?["level"] == record.SceneName);
            var file = Path.Combine(contentDir, AssetFile(contentDir, record.Name));
            if (level?["minMoves"] is not { } moves || level["minMovesProven"]?.GetValue<bool>() != true)
            {
                output.WriteLine($"{record.Name}: no proven fewest moves, {file} left as it was");
                missed++;
                continue;
            }

            var fewest = moves.GetValue<int>();
            var parkings = level["parkings"]?.GetValue<int>() ?? 0;
            File.WriteAllText(file, WithField(WithField(File.ReadAllText(file), "Parkings", parkings), "FewestMoves", fewest));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{record.Name}: FewestMoves {fewest} (was {(record.FewestMoves == 0 ? "not stored" : record.FewestMoves)}), Parkings {parkings} (was {(record.Parkings is { } was ? was : "not stored")})"));
        }

        return missed == 0 ? 0 : 1;
    }

    // The record's text with one whole-number field set, in place when it has it, else first of its fields.
    internal static string WithField(string text, string name, int value)
    {
        var field = Regex.Match(text, "\"" + Regex.Escape(name) + "\"\\s*:\\s*(?<value>-?[0-9]+|null)");
        if (field.Success)
        {
            return text[..field.Groups["value"].Index] + value.ToString(CultureInfo.InvariantCulture) + text[(field.Groups["value"].Index + field.Groups["value"].Length)..];
        }

        var fields = FieldsStart().Match(text);
        if (!fields.Success)
        {
            throw new FormatException($"the level record has no \"fields\" object to store {name} in");
        }

        var at = fields.Index + fields.Length;
        return text[..at] + string.Create(CultureInfo.InvariantCulture, $"\n    \"{name}\": {value},") + text[at..];
    }

    [GeneratedRegex("\"fields\"\\s*:\\s*\\{")]
    private static partial Regex FieldsStart();

    // Per table: it can be used from a spot the character can walk to from its start.
    private static bool[] CheckReach(LevelScan scan, LevelMap map, List<string> problems, out int start)
    {
        var usable = new bool[scan.Tables.Count];
        start = map.NearestFree(scan.Character.Position, 0.6f);
        if (start < 0)
        {
            problems.Add(string.Create(CultureInfo.InvariantCulture,
                $"the character's start ({scan.Character.Position.X:0.##}, {scan.Character.Position.Z:0.##}) is not on free floor"));
            return usable;
        }

        var reachable = map.Reachable(start);
        for (var table = 0; table < scan.Tables.Count; table++)
        {
            var spots = map.SpotsOf(table);
            var described = LevelScan.Describe(scan.Tables[table]);
            usable[table] = spots.Any(spot => reachable[spot]);
            if (spots.Count == 0 && map.BlockedBy(table) is { } wall)
            {
                problems.Add($"table {described} cannot be used: '{wall}' stands between it and the character wherever the character touches and faces it, and a table is not used through a wall or furniture");
            }
            else if (spots.Count == 0)
            {
                problems.Add($"table {described} cannot be used: there is no free floor within the character's touch from which it faces this table alone");
            }
            else if (!usable[table] && map.BlockedBy(table, reachable) is { } near)
            {
                problems.Add($"table {described} cannot be used: '{near}' stands between it and the character wherever the character can walk to touch and face it, and a table is not used through a wall or furniture");
            }
            else if (!usable[table])
            {
                problems.Add($"table {described} cannot be reached: no spot from which it can be used is connected to the character's start");
            }
        }

        return usable;
    }

    private static void Print(List<LevelReport> reports, TextWriter output, bool printSolution)
    {
        if (reports.Count == 0)
        {
            return;
        }

        var c = CultureInfo.InvariantCulture;
        var width = Math.Max(5, reports.Max(static r => r.Name.Length));
        output.WriteLine($"{"level".PadRight(width)}  tables  items  ropes  bulbs  min moves  parkings  greedy  walk m  colour  in view  result  check ms");
        foreach (var r in reports)
        {
            var moves = r.MinMoves is { } m ? (r.MovesUnproven ? "<=" : string.Empty) + m.ToString(c) : "-";
            var parkings = r.Parkings?.ToString(c) ?? "-";
            var greedy = r.GreedyFails is { } fails ? (fails ? "fails" : "wins") : "-";
            var walk = r.WalkLength is { } w ? w.ToString("0.0", c) : "-";
            var view = r.InView is { } seen ? (seen ? "yes" : "no " + string.Join(" ", r.OutOfView.Select(static v => v.Window).Distinct())) : "-";
            var colour = r.MinColorDistance is { } d ? d.ToString("0.0", c) : "-";
            var took = r.CheckMilliseconds is { } ms ? ms.ToString("0", c) : "-";
            output.WriteLine(r.IsScanned
                ? $"{r.Name.PadRight(width)}  {r.Tables,6}  {r.Items,5}  {r.Connections,5}  {r.Bulbs,5}  {moves,9}  {parkings,8}  {greedy,6}  {walk,6}  {colour,6}  {view,-7}  {(r.Passed ? "ok  " : "FAIL")}  {took,8}"
                : $"{r.Name.PadRight(width)}  {"-",6}  {"-",5}  {"-",5}  {"-",5}  {moves,9}  {"-",8}  {"-",6}  {"-",6}  {"-",6}  {"-",-7}  FAIL  {took,8}");
            foreach (var problem in r.Problems)
            {
                output.WriteLine($"  {r.Name}: {problem}");
            }

            foreach (var note in r.Notes)
            {
                output.WriteLine($"  {r.Name} (note): {note}");
            }

            if (printSolution)
            {
                for (var i = 0; i < r.Solution.Count; i++)
                {
                    output.WriteLine(string.Create(c, $"  {i + 1,4}. {r.Solution[i]}"));
                }
            }
        }
    }
}
