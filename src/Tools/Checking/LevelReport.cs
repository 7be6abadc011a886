using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tether.Tools.Checking;

// Inside the namespace, so the puzzle types are found before the namespace Tether.Puzzle itself.
using Tether.Puzzle;

/// <summary>What the level checker found for one level of the catalogue.</summary>
internal sealed class LevelReport(string name)
{
    public string Name { get; } = name;

    /// <summary>The level was built and read, so its counts mean something.</summary>
    public bool IsScanned { get; set; }

    public int Tables { get; set; }

    public int Items { get; set; }

    public int Connections { get; set; }

    public int Bulbs { get; set; }

    /// <summary>How many tables the character can walk to and use; null when the room could not be mapped.</summary>
    public int? ReachableTables { get; set; }

    /// <summary>The fewest takes plus gives that win the level; null when it was not found.</summary>
    public int? MinMoves { get; set; }

    /// <summary>The search reached its bound: <see cref="MinMoves"/> is the length of a known win, not proven fewest.</summary>
    public bool MovesUnproven { get; set; }

    /// <summary>How many times an item must be put where it does not belong on the way (moves beyond two per misplaced item, halved).</summary>
    public int? Parkings { get; set; }

    /// <summary>Carrying each misplaced item straight to a free table that wants it gets stuck.</summary>
    public bool? GreedyFails { get; set; }

    /// <summary>World units the character walks along the shortest plan, table to table.</summary>
    public float? WalkLength { get; set; }

    /// <summary>The CIEDE2000 difference of the two ropes that look most alike, to normal or colour-blind eyes; null below two ropes.</summary>
    public double? MinColorDistance { get; set; }

    /// <summary>How far, at the least, the level's lit bulbs stand out of their ring, the room and each other; null without bulbs.</summary>
    public double? MinBulbGlowDistance { get; set; }

    /// <summary>Each rope as drawn at the start: its name, the middle of its drawn colours and the pixels judged; empty when not drawn.</summary>
    public List<(string Name, Color Color, int Pixels)> DrawnRopes { get; } = [];

    /// <summary>As <see cref="MinColorDistance"/>, of the colours the ropes came out in on screen; null when not drawn or below two ropes.</summary>
    public double? MinDrawnColorDistance { get; set; }

    /// <summary>The two ropes of <see cref="MinDrawnColorDistance"/> and the eyes they are closest to.</summary>
    public (string First, string Second, string Vision)? ClosestDrawnRopes { get; set; }

    /// <summary>The two ropes of <see cref="MinColorDistance"/> and the eyes they are closest to.</summary>
    public (string First, string Second, string Vision)? ClosestRopes { get; set; }

    /// <summary>Every table and the character show in the camera's view at the start; null when not looked at.</summary>
    public bool? InView { get; set; }

    /// <summary>From every reachable place the settled follow camera shows every table and the character; null when not looked at.</summary>
    public bool? InViewThroughout { get; set; }

    /// <summary>The reachable place from which the follow camera leaves most out; null when none leaves anything out.</summary>
    public System.Numerics.Vector3? WorstViewPlace { get; set; }

    /// <summary>The level's caption covers nothing in any window looked at; null when the level has no caption.</summary>
    public bool? CaptionClear { get; set; }

    /// <summary>The window (size and interface scale) in which the caption covers most, and what it covers there; null when it covers nothing.</summary>
    public CaptionMiss? CaptionWorst { get; set; }

    /// <summary>What some window did not show, and when.</summary>
    public List<ViewMiss> OutOfView { get; } = [];

    /// <summary>The shortest plan as steps: "take from 'a'", "give to 'b'".</summary>
    public List<string> Solution { get; } = [];

    /// <summary>"can be won", "cannot be won" or "not proven".</summary>
    public string Verdict { get; set; } = "not checked";

    public List<string> Problems { get; } = [];

    /// <summary>Facts a designer should know that do not fail the level.</summary>
    public List<string> Notes { get; } = [];

    /// <summary>The level seen from above as SVG, when maps were asked for and the floor could be mapped.</summary>
    public string? Picture { get; set; }

    /// <summary>Where greedy play goes wrong, when it fails and the fewest moves are proven.</summary>
    public GreedyTrap? GreedyTrap { get; set; }

    /// <summary>The same for scripts, its tables and ropes named while the level still runs.</summary>
    public JsonObject? GreedyTrapJson { get; set; }

    /// <summary>How long checking the level took, from reading its scene to the last verdict, in milliseconds.</summary>
    public double? CheckMilliseconds { get; set; }

    public bool Passed => Problems.Count == 0 && MinMoves is not null;

    /// <summary>Greedy play's trap for scripts: the carry, the fewest moves after it, and what it is stuck with.</summary>
    public static JsonObject TrapJson(Puzzle puzzle, GreedyTrap trap) => new()
    {
        ["move"] = trap.TrapMove < 0 ? null : trap.TrapMove + 1,
        ["rope"] = trap.TrapMove < 0 ? null : puzzle.KindName(trap.Kind),
        ["from"] = trap.TrapMove < 0 || trap.From < 0 ? null : puzzle.TableName(trap.From),
        ["to"] = trap.TrapMove < 0 ? null : puzzle.TableName(trap.To),
        ["fewestAfter"] = trap.FewestAfter,
        ["stuckAfterMoves"] = trap.Moves.Count,
        ["stuck"] = new JsonArray([.. Enumerable.Range(0, trap.StuckTables.Count)
            .Where(t => trap.StuckTables[t] >= 0 && puzzle.Matters(trap.StuckTables[t]) && !puzzle.Accepts(t, trap.StuckTables[t]))
            .Select(t => JsonValue.Create($"{puzzle.KindName(trap.StuckTables[t])} on {puzzle.TableName(t)}"))]),
    };

    /// <summary>One object per level, plus the content problems that belong to no level, for scripts.</summary>
    public static string ToJson(IEnumerable<LevelReport> reports, IEnumerable<string> contentProblems)
    {
        ArgumentNullException.ThrowIfNull(reports);
        ArgumentNullException.ThrowIfNull(contentProblems);
        var levels = new JsonArray();
        foreach (var r in reports)
        {
            levels.Add(new JsonObject
            {
                ["level"] = r.Name,
                ["passed"] = r.Passed,
                ["verdict"] = r.Verdict,
                ["tables"] = r.IsScanned ? r.Tables : null,
                ["items"] = r.IsScanned ? r.Items : null,
                ["ropes"] = r.IsScanned ? r.Connections : null,
                ["bulbs"] = r.IsScanned ? r.Bulbs : null,
                ["minMoves"] = r.MinMoves,
                ["minMovesProven"] = r.MinMoves is not null && !r.MovesUnproven,
                ["parkings"] = r.Parkings,
                ["greedyFails"] = r.GreedyFails,
                ["greedyTrap"] = r.GreedyTrapJson?.DeepClone(),
                ["minColorDistance"] = r.MinColorDistance is { } d ? Math.Round(d, 2) : null,
                ["minBulbGlowDistance"] = r.MinBulbGlowDistance is { } glow ? Math.Round(glow, 2) : null,
                ["closestRopes"] = r.ClosestRopes is { } pair ? new JsonObject { ["first"] = pair.First, ["second"] = pair.Second, ["vision"] = pair.Vision } : null,
                ["drawnRopes"] = r.DrawnRopes.Count == 0 ? null : new JsonArray([.. r.DrawnRopes.Select(static d => new JsonObject
                {
                    ["rope"] = d.Name,
                    ["color"] = LevelChecker.Hex(d.Color),
                    ["pixels"] = d.Pixels,
                })]),
                ["minDrawnColorDistance"] = r.MinDrawnColorDistance is { } drawn ? Math.Round(drawn, 2) : null,
                ["closestDrawnRopes"] = r.ClosestDrawnRopes is { } seen ? new JsonObject { ["first"] = seen.First, ["second"] = seen.Second, ["vision"] = seen.Vision } : null,
                ["walkLength"] = r.WalkLength is { } w ? MathF.Round(w, 2) : null,
                ["inView"] = r.InView,
                ["inViewThroughout"] = r.InViewThroughout,
                ["worstViewPlace"] = r.WorstViewPlace is { } worst ? new JsonArray(MathF.Round(worst.X, 2), MathF.Round(worst.Z, 2)) : null,
                ["captionClear"] = r.CaptionClear,
                ["captionWorst"] = r.CaptionWorst is { } miss ? new JsonObject
                {
                    ["window"] = miss.Window,
                    ["interfaceScale"] = miss.InterfaceScale,
                    ["covers"] = new JsonArray([.. miss.Covers.Select(static c => JsonValue.Create(c))]),
                } : null,
                ["checkMs"] = r.CheckMilliseconds is { } ms ? Math.Round(ms, 1) : null,
                ["outOfView"] = new JsonArray([.. r.OutOfView.Select(static m => new JsonObject
                {
                    ["window"] = m.Window,
                    ["when"] = m.When,
                    ["objects"] = new JsonArray([.. m.Objects.Select(static o => JsonValue.Create(o))]),
                })]),
                ["solution"] = new JsonArray([.. r.Solution.Select(static step => JsonValue.Create(step))]),
                ["reasons"] = new JsonArray([.. r.Problems.Select(static p => JsonValue.Create(p))]),
                ["notes"] = new JsonArray([.. r.Notes.Select(static n => JsonValue.Create(n))]),
            });
        }

        var root = new JsonObject
        {
            ["levels"] = levels,
            ["contentProblems"] = new JsonArray([.. contentProblems.Select(static p => JsonValue.Create(p))]),
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }
}
