using System.Globalization;
using System.Numerics;
using System.Text;
using Tether.Engine;
using Tether.Tools.Checking;
using Tether.Tools.Generation;

namespace Tether.Tools.Maps;

// Inside the namespace, so the puzzle types are found before the namespace Tether.Puzzle itself.
using Tether.Puzzle;

/// <summary>
/// A level seen from above as an SVG picture, for a designer to see what the checker saw: floor and
/// the floor the character can reach (shaded), walls and furniture, each table outlined in the colour
/// of the rope it wants (plain when it wants none, a ring for a bulb), the items where they start in
/// their rope's colour, where the character starts, and the shortest plan as numbered steps along the
/// walk the bot takes: each step a label of its own on a white tag, stacked above its table when the
/// table is used more than once, and the whole plan listed beside the map. Where greedy play fails, its
/// trapping carry is drawn as a dashed arrow and the tables it is stuck with are ringed. World x runs
/// right and world z up, as the camera sees the room.
/// </summary>
internal static class LevelPicture
{
    /// <summary>Pixels per world unit.</summary>
    public const float Scale = 32f;
    private const float Margin = 1.2f;
    private const string Plain = "#B0B0B0";
    private const string TrapColor = "#7B2CBF";

    // The list beside the map, in world units across; its lines, in world units apart.
    private const float ListWidth = 9f;
    private const float ListLine = 0.5f;

    // Step tags stacked above a table, this far apart.
    private const float TagStep = 0.5f;

    public static string Draw(LevelScan scan, LevelMap map, int start, IReadOnlyList<int>? plan, GreedyTrap? trap = null)
    {
        ArgumentNullException.ThrowIfNull(scan);
        ArgumentNullException.ThrowIfNull(map);
        var min = map.Origin - new Vector2(Margin);
        var mapMax = map.Origin + (new Vector2(map.Width - 1, map.Depth - 1) * LevelMap.CellSize) + new Vector2(Margin);
        var lines = (plan?.Count ?? 0) + (trap is null ? 0 : 3) + 2;
        var max = new Vector2(mapMax.X + ListWidth, MathF.Max(mapMax.Y, min.Y + (lines * ListLine) + 1f));
        var svg = new Svg(min, max);
        svg.Open();

        var walls = new List<ColliderVolume>();
        var solids = new List<BoxCollider>();
        SceneObject.FindAllOfType(solids);
        foreach (var box in solids)
        {
            if (box.IsActiveAndEnabled && !box.IsTrigger && !LevelMap.BelongsToFurniture(box.Transform) && ColliderVolume.TryCreate(box, out var volume))
            {
                if (volume.TopY <= map.FloorY + 0.1f)
                {
                    svg.Shape(volume, "#E4E0D8", "none");
                }
                else
                {
                    walls.Add(volume);
                }
            }
        }

        if (start >= 0)
        {
            // The floor the character can walk to, one run of cells per row.
            var reachable = map.Reachable(start);
            for (var z = 0; z < map.Depth; z++)
            {
                for (var x = 0; x < map.Width; x++)
                {
                    var run = x;
                    while (run < map.Width && reachable[(z * map.Width) + run])
                    {
                        run++;
                    }

                    if (run > x)
                    {
                        var left = map.Center((z * map.Width) + x);
                        svg.Rect(new Vector2(left.X, left.Z) - new Vector2(LevelMap.CellSize / 2), new Vector2((run - x) * LevelMap.CellSize, LevelMap.CellSize), "#BFE3C0", "none");
                        x = run;
                    }
                }
            }
        }

        foreach (var wall in walls)
        {
            svg.Shape(wall, "#5B6170", "#3A3F4A");
        }

        var ropeColors = scan.Connections.Select(static (c, i) => c.GetComponent<RopeRenderer>() is { } rope ? Hex(rope.Color) : LevelDesign.RopeColors[i % LevelDesign.RopeColors.Length]).ToList();
        for (var t = 0; t < scan.Tables.Count; t++)
        {
            var table = scan.Tables[t];
            var wants = WantedRope(scan, table);
            foreach (var volume in scan.TableVolumes[t])
            {
                svg.Shape(volume, wants < 0 ? "#F4F4F4" : ropeColors[wants], wants < 0 ? Plain : "#222222", wants < 0 ? 1.5f : 2.5f, wants < 0 ? 1f : 0.45f);
            }

            var at = new Vector2(table.Position.X, table.Position.Z);
            if (table is BulbTableInteractBlock)
            {
                svg.Circle(at + new Vector2(0.45f, 0.3f), 0.16f, "#FFF3A0", "#8A7A00");
            }

            svg.Text(at - new Vector2(0f, 0.75f), table.Name, 9, "#333333");
        }

        foreach (var item in scan.Items)
        {
            if (item.Block is { } block)
            {
                var rope = IndexOfRope(scan, item);
                svg.Circle(new Vector2(block.Position.X, block.Position.Z), 0.22f, rope < 0 ? Plain : ropeColors[rope], "#222222");
            }
        }

        var character = scan.Character.Position;
        svg.Circle(new Vector2(character.X, character.Z), 0.3f, "#2E6BD1", "#FFFFFF");
        svg.Text(new Vector2(character.X, character.Z) - new Vector2(0f, 0.65f), "start", 10, "#2E6BD1");

        if (trap is not null)
        {
            // The carry that trapped greedy play, and the misplaced items it is stuck with.
            if (trap.TrapMove >= 0 && trap.From >= 0)
            {
                var from = scan.Tables[trap.From].Position;
                var to = scan.Tables[trap.To].Position;
                svg.Arrow(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z), TrapColor);
            }

            for (var t = 0; t < trap.StuckTables.Count; t++)
            {
                var kind = trap.StuckTables[t];
                if (kind >= 0 && scan.Puzzle.Matters(kind) && !scan.Puzzle.Accepts(t, kind))
                {
                    var at = scan.Tables[t].Position;
                    svg.Ring(new Vector2(at.X, at.Z), 0.8f, TrapColor);
                }
            }
        }

        var list = new List<(string Text, string Class, string Color)>();
        if (plan is { Count: > 0 } && start >= 0 && map.WalkPaths(start, plan) is { } paths)
        {
            foreach (var path in paths)
            {
                svg.Line(path.Select(static p => new Vector2(p.X, p.Z)).ToList(), "#D1462E");
            }

            // Each step a tag of its own at its table, stacked upward in the order they come: "3↑".
            var used = new Dictionary<int, int>();
            var held = false;
            for (var i = 0; i < plan.Count; i++)
            {
                var table = plan[i];
                used[table] = used.TryGetValue(table, out var before) ? before + 1 : 1;
                var position = scan.Tables[table].Position;
                var at = new Vector2(position.X, position.Z) + new Vector2(0f, 0.35f + ((used[table] - 1) * TagStep));
                svg.Tag(at, string.Create(CultureInfo.InvariantCulture, $"{i + 1}{(held ? "↓" : "↑")}"));
                list.Add((string.Create(CultureInfo.InvariantCulture, $"{i + 1}. {(held ? "give to" : "take from")} '{scan.Tables[table].Name}'"), "plan", "#333333"));
                held = !held;
            }
        }

        if (trap is not null)
        {
            list.Add((trap.TrapMove >= 0 && trap.From >= 0
                ? $"dashed arrow: greedy play's trap, move {trap.TrapMove + 1}"
                : "greedy play is stuck from the start", "trap", TrapColor));
            list.Add(("ringed: what greedy play is stuck with", "trap", TrapColor));
        }

        // The plan beside the map, one line per step, so it reads however often a table is used.
        var top = new Vector2(mapMax.X + 0.3f, max.Y - 0.8f);
        svg.Text(top, plan is { Count: > 0 } ? "The shortest plan" : "No plan", 12, "#222222", anchor: "start");
        for (var i = 0; i < list.Count; i++)
        {
            svg.Text(top - new Vector2(0f, (i + 1) * ListLine), list[i].Text, 11, list[i].Color, anchor: "start", cssClass: list[i].Class);
        }

        svg.Text(new Vector2(min.X + 0.2f, min.Y + 0.3f), "↑ take  ↓ give  · shaded: floor the character can reach", 10, "#444444", anchor: "start");
        return svg.Close();
    }

    private static int WantedRope(LevelScan scan, TableInteractBlock table)
    {
        for (var c = 0; c < scan.Connections.Count; c++)
        {
            foreach (var item in scan.Connections[c].Items)
            {
                if (item.IsAlive() && table.GetState(item) == TableBlockState.Correct)
                {
                    return c;
                }
            }
        }

        return -1;
    }

    private static int IndexOfRope(LevelScan scan, CarriedItem item)
    {
        for (var c = 0; c < scan.Connections.Count; c++)
        {
            if (scan.Connections[c].Contains(item))
            {
                return c;
            }
        }

        return -1;
    }

    private static string Hex(Color color) =>
        string.Create(CultureInfo.InvariantCulture, $"#{Byte(color.R):X2}{Byte(color.G):X2}{Byte(color.B):X2}");

    private static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    private sealed class Svg(Vector2 min, Vector2 max)
    {
        private readonly StringBuilder _text = new();

        public void Open() => _text.Append(F($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{(max.X - min.X) * Scale:0}\" height=\"{(max.Y - min.Y) * Scale:0}\" viewBox=\"0 0 {(max.X - min.X) * Scale:0} {(max.Y - min.Y) * Scale:0}\" font-family=\"DejaVu Sans, sans-serif\">\n"))
            .Append("<rect width=\"100%\" height=\"100%\" fill=\"#FAFAF7\"/>\n");

        public string Close() => _text.Append("</svg>\n").ToString();

        public void Shape(ColliderVolume volume, string fill, string stroke, float width = 1f, float opacity = 1f)
        {
            var (corners, center, radius) = volume.Footprint();
            if (corners is null)
            {
                Circle(center, radius, fill, stroke);
                return;
            }

            var points = string.Join(' ', corners.Select(c => F($"{X(c):0.#},{Y(c):0.#}")));
            _text.Append(F($"<polygon points=\"{points}\" fill=\"{fill}\" fill-opacity=\"{opacity:0.##}\" stroke=\"{stroke}\" stroke-width=\"{width:0.#}\"/>\n"));
        }

        public void Rect(Vector2 corner, Vector2 size, string fill, string stroke) =>
            _text.Append(F($"<rect x=\"{X(corner):0.#}\" y=\"{Y(corner + size):0.#}\" width=\"{size.X * Scale:0.#}\" height=\"{size.Y * Scale:0.#}\" fill=\"{fill}\" stroke=\"{stroke}\"/>\n"));

        public void Circle(Vector2 at, float radius, string fill, string stroke) =>
            _text.Append(F($"<circle cx=\"{X(at):0.#}\" cy=\"{Y(at):0.#}\" r=\"{radius * Scale:0.#}\" fill=\"{fill}\" stroke=\"{stroke}\" stroke-width=\"1.5\"/>\n"));

        public void Line(List<Vector2> points, string stroke) =>
            _text.Append(F($"<polyline points=\"{string.Join(' ', points.Select(p => F($"{X(p):0.#},{Y(p):0.#}")))}\" fill=\"none\" stroke=\"{stroke}\" stroke-width=\"2\" stroke-opacity=\"0.55\" stroke-linejoin=\"round\"/>\n"));

        public void Text(Vector2 at, string text, int size, string fill, string anchor = "middle", string? cssClass = null) =>
            _text.Append(F($"<text{(cssClass is null ? string.Empty : $" class=\"{cssClass}\"")} x=\"{X(at):0.#}\" y=\"{Y(at):0.#}\" font-size=\"{size}\" fill=\"{fill}\" text-anchor=\"{anchor}\">{Escape(text)}</text>\n"));

        // A step number on a white tag with a dark edge and halo, so it reads over any table colour, item or walk.
        public void Tag(Vector2 at, string text)
        {
            var width = (text.Length * 7.5f) + 8f;
            _text.Append(F($"<rect x=\"{X(at) - (width / 2):0.#}\" y=\"{Y(at) - 12:0.#}\" width=\"{width:0.#}\" height=\"16\" rx=\"4\" fill=\"#FFFFFF\" stroke=\"#5A1A0C\" stroke-width=\"1\"/>\n"));
            _text.Append(F($"<text class=\"step\" x=\"{X(at):0.#}\" y=\"{Y(at):0.#}\" font-size=\"12\" font-weight=\"bold\" fill=\"#8E1F0B\" stroke=\"#FFFFFF\" stroke-width=\"2\" paint-order=\"stroke\" text-anchor=\"middle\">{Escape(text)}</text>\n"));
        }

        public void Arrow(Vector2 from, Vector2 to, string stroke)
        {
            var along = Vector2.Normalize(to - from);
            var side = new Vector2(-along.Y, along.X);
            var tip = to - (along * 0.55f);
            var tail = from + (along * 0.55f);
            _text.Append(F($"<line class=\"trap\" x1=\"{X(tail):0.#}\" y1=\"{Y(tail):0.#}\" x2=\"{X(tip):0.#}\" y2=\"{Y(tip):0.#}\" stroke=\"{stroke}\" stroke-width=\"3\" stroke-dasharray=\"8 5\"/>\n"));
            var a = tip - (along * 0.3f) + (side * 0.18f);
            var b = tip - (along * 0.3f) - (side * 0.18f);
            _text.Append(F($"<polygon class=\"trap\" points=\"{X(tip):0.#},{Y(tip):0.#} {X(a):0.#},{Y(a):0.#} {X(b):0.#},{Y(b):0.#}\" fill=\"{stroke}\"/>\n"));
        }

        public void Ring(Vector2 at, float radius, string stroke) =>
            _text.Append(F($"<circle class=\"trap\" cx=\"{X(at):0.#}\" cy=\"{Y(at):0.#}\" r=\"{radius * Scale:0.#}\" fill=\"none\" stroke=\"{stroke}\" stroke-width=\"2.5\" stroke-dasharray=\"6 4\"/>\n"));

        private static string F(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

        private static string Escape(string text) => text.Replace("&", "&amp;", StringComparison.Ordinal).Replace("<", "&lt;", StringComparison.Ordinal).Replace(">", "&gt;", StringComparison.Ordinal);

        private float X(Vector2 p) => (p.X - min.X) * Scale;

        // World z grows up the picture.
        private float Y(Vector2 p) => (max.Y - p.Y) * Scale;
    }
}
