/*
 * Checks a content folder and turns what it finds into a printed table and an exit code. Run opens
 * the library, reads the catalogue and every remaining file, then starts each level in its own
 * runtime and examines it there. Mistakes go to two places: those of files and of the catalogue
 * into one shared list printed first, those of a level into its LevelReport, printed under its
 * row. Either kind alone makes the result 1. Levels run one after another, and each runtime must
 * be shut down before the next one starts.
 */
using System.Globalization;
using Common;
using Tether.Engine;
using Tether.Engine.Storage;

namespace Tether.Tools;

/// <summary>
/// Proves the levels of a content folder playable before anyone plays them: every file reads, the
/// catalogue names real scenes, and each level of the catalogue, built as the game builds it, can be
/// won by takes and gives at tables the character can walk to and face. Prints one row per level with
/// its tables, items, connections, bulbs and the fewest moves that win it.
/// </summary>
public static class LevelChecker
{
    /// <summary>
    /// The bare asset name; messages add the folder and the extension. ReadEverything also uses it
    /// to leave the catalogue out.
    /// </summary>
    public const string CatalogueName = "MapAssetDB";

    /// <summary>Checks the content folder; returns 0 when every level passes, 1 otherwise.</summary>
    public static int Run(string contentDir, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(contentDir);
        ArgumentNullException.ThrowIfNull(output);
        ContentLibrary library;
        try
        {
            library = new ContentLibrary(contentDir, TypeRegistry.FromAssemblies(typeof(GameManager).Assembly));
        }
        catch (ContentException e)
        {
            // Without a library nothing else can be checked, so this ends the run with no table
            // and no summary line.
            output.WriteLine("FAIL " + e.Message);
            return 1;
        }

        var contentProblems = new List<string>();
        var catalogue = ReadCatalogue(library, contentProblems);
        // A missing or unreadable catalogue gives an empty list here, and a scene named by several
        // records is checked once.
        var levels = catalogue?.MapAssets.Where(static l => l?.SceneName is not null).Select(static l => l.SceneName!).Distinct(StringComparer.Ordinal).ToList() ?? [];

        // The level scenes are read with their levels, so that their mistakes show in their rows.
        ReadEverything(library, levels, contentProblems);
        foreach (var problem in contentProblems)
        {
            output.WriteLine("FAIL " + problem);
        }

        var reports = new List<LevelReport>();
        if (catalogue is not null)
        {
            // One folder serves all levels as their data and cache path, so that a check writes
            // nothing to a player's own. It goes in the finally, after Inspect has shut down each
            // runtime, even when a level throws.
            var scratch = Directory.CreateTempSubdirectory("tether-check-").FullName;
            try
            {
                foreach (var level in levels)
                {
                    reports.Add(library.HasScene(level) ? Inspect(library, level, scratch) : Missing(level));
                }
            }
            finally
            {
                Directory.Delete(scratch, recursive: true);
            }
        }

        Print(reports, output);
        var failed = reports.Count(static r => !r.Passed);
        // Catalogue problems count here but not in any row: three levels that all say ok with one
        // bad level record still print "0 failed, 1 content problem(s)" and return 1.
        if (contentProblems.Count == 0 && failed == 0 && reports.Count > 0)
        {
            output.WriteLine($"{reports.Count} levels checked: every one can be won, at tables the character can reach.");
            return 0;
        }

        output.WriteLine($"{reports.Count} levels checked: {failed} failed, {contentProblems.Count} content problem(s).");
        return 1;
    }

    /// <summary>
    /// The report is left unscanned, so its row shows dashes for the counts, and the problem makes
    /// it fail.
    /// </summary>
    private static LevelReport Missing(string level)
    {
        var report = new LevelReport(level);
        report.Problems.Add($"the catalogue names the scene '{level}', which is not in the content");
        return report;
    }

    /// <summary>
    /// What is read is thrown away; only the failure matters. Each read is caught on its own, so
    /// one broken file does not hide the next, but exceptions other than ContentException still end
    /// the run.
    /// </summary>
    private static void ReadEverything(ContentLibrary library, List<string> levels, List<string> problems)
    {
        foreach (var name in library.SceneNames.Except(levels, StringComparer.Ordinal))
        {
            Try(() => library.ReadScene(name));
        }

        foreach (var name in library.TemplateNames)
        {
            Try(() => library.ReadTemplate(name));
        }

        // ReadCatalogue has already read the catalogue, and reading it again would report the same
        // mistake twice.
        foreach (var name in library.AssetNames.Where(static n => n != CatalogueName))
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

    /// <summary>
    /// Null only when the catalogue is absent or does not read. One that reads but breaks a rule is
    /// still returned with its problems added, so its levels are checked in the same run.
    /// </summary>
    private static MapAssetDB? ReadCatalogue(ContentLibrary library, List<string> problems)
    {
        if (!library.HasAsset(CatalogueName))
        {
            problems.Add($"there is no level catalogue: expected the asset assets/{CatalogueName}.json");
            return null;
        }

        MapAssetDB catalogue;
        try
        {
            catalogue = library.ReadAsset<MapAssetDB>(CatalogueName);
        }
        catch (ContentException e)
        {
            problems.Add(e.Message);
            return null;
        }

        var where = $"assets/{CatalogueName}.json";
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
            // A nameless entry has no conditions worth checking; its place is given counting from
            // 1.
            if (level is null || string.IsNullOrEmpty(level.SceneName))
            {
                problems.Add($"{where}: MapAssets entry {i + 1} names no scene");
                continue;
            }

            // An empty list of conditions fails this too, and null entries in it are passed over.
            if (!level.WinConditions.Any(static c => c?.typeCondition == TypeCondition.AllItemsConnected))
            {
                problems.Add($"level record '{level.Name}': WinConditions lacks AllItemsConnected, so placing the items does not decide the win");
            }

            if (level.LoseConditions.Any(static c => c?.typeCondition == TypeCondition.None))
            {
                problems.Add($"level record '{level.Name}': LoseConditions holds None, which is always ready, so the level is lost at once");
            }
        }

        return catalogue;
    }

    private static LevelReport Inspect(ContentLibrary library, string level, string scratch)
    {
        var report = new LevelReport(level);
        try
        {
            // Read once before any runtime exists, so that a mistake in the file becomes a problem
            // in this row.
            library.ReadScene(level);
        }
        catch (ContentException e)
        {
            report.Problems.Add(e.Message);
            return report;
        }

        var log = new MemoryLogSink();
        // Preferences are new and in memory for each level, so none saved by one level reaches the
        // next.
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

            Examine(runtime, report);
        }
        finally
        {
            // LevelMap finds the colliders and the physics world through static members, not
            // through this runtime, so the level must stay up until Examine returns and be gone
            // before another starts.
            runtime.Shutdown();
        }

        return report;
    }

    private static void Examine(EngineRuntime runtime, LevelReport report)
    {
        var problems = report.Problems;
        var scan = LevelScan.Read(runtime, problems);
        if (scan is null)
        {
            // The report stays unscanned with no move count, which is enough to make it fail.
            return;
        }

        report.IsScanned = true;
        report.Tables = scan.Tables.Count;
        report.Items = scan.Items.Count;
        report.Connections = scan.Connections.Count;
        report.Bulbs = scan.BulbCount;

        var tables = scan.ReadTables();
        if (PuzzleSolver.IsWon(scan.Puzzle, tables, scan.ReadHand()))
        {
            // Reach and solution are skipped, so the row shows its counts but "-" for the moves.
            problems.Add("every item already lies where it belongs at the start, so there is nothing to play");
            return;
        }

        var map = LevelMap.Build(scan, problems);
        // Build has already added its problem when it returns null. The puzzle is solved
        // regardless, so one run shows both kinds of mistake.
        if (map is not null)
        {
            CheckReach(scan, map, problems);
        }

        // The solver is given no map, so a level with an unreachable table can show a move count
        // and still say FAIL.
        var solution = PuzzleSolver.Solve(scan.Puzzle, tables, scan.ReadHand());
        if (solution.IsSolved)
        {
            report.MinMoves = solution.Moves!.Count;
        }
        else
        {
            problems.Add("the level cannot be won: " + solution.Failure);
        }
    }

    private static void CheckReach(LevelScan scan, LevelMap map, List<string> problems)
    {
        // Looks up to three 0.2 cells each way, as the start need not lie on a cell's centre.
        var start = map.NearestFree(scan.Character.Position, 0.6f);
        if (start < 0)
        {
            problems.Add(string.Create(CultureInfo.InvariantCulture,
                $"the character's start ({scan.Character.Position.X:0.##}, {scan.Character.Position.Z:0.##}) is not on free floor"));
            // Reachable uses the start as an array index, so -1 must not get there.
            return;
        }

        // One search from the start serves all tables; its flags are indexed by cell, as the spots
        // are.
        var reachable = map.Reachable(start);
        for (var table = 0; table < scan.Tables.Count; table++)
        {
            var spots = map.SpotsOf(table);
            var described = LevelScan.Describe(scan.Tables[table]);
            // No spots means that no free cell passed all the map's tests: touch with 0.15 to
            // spare, no wall between, and every other table near it more than 50 degrees (40 plus
            // a margin of 10) off the facing. Otherwise a single reachable spot is enough.
            if (spots.Count == 0)
            {
                problems.Add($"table {described} cannot be used: there is no free floor within the character's touch from which it faces this table alone");
            }
            else if (!spots.Any(spot => reachable[spot]))
            {
                problems.Add($"table {described} cannot be reached: no spot from which it can be used is connected to the character's start");
            }
        }
    }

    private static void Print(List<LevelReport> reports, TextWriter output)
    {
        // Max throws on an empty list, so this must come first.
        if (reports.Count == 0)
        {
            return;
        }

        // At least 5, the length of the heading "level"; the number columns below are likewise as
        // wide as their headings.
        var width = Math.Max(5, reports.Max(static r => r.Name.Length));
        output.WriteLine($"{"level".PadRight(width)}  tables  items  connections  bulbs  min moves  result");
        foreach (var r in reports)
        {
            var moves = r.MinMoves?.ToString(CultureInfo.InvariantCulture) ?? "-";
            // An unscanned level can be marked FAIL outright, since a move count is only set after
            // the scan.
            output.WriteLine(r.IsScanned
                ? $"{r.Name.PadRight(width)}  {r.Tables,6}  {r.Items,5}  {r.Connections,11}  {r.Bulbs,5}  {moves,9}  {(r.Passed ? "ok" : "FAIL")}"
                : $"{r.Name.PadRight(width)}  {"-",6}  {"-",5}  {"-",11}  {"-",5}  {moves,9}  FAIL");
            foreach (var problem in r.Problems)
            {
                output.WriteLine($"  {r.Name}: {problem}");
            }
        }
    }
}
