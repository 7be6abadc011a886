using System.Globalization;
using System.Numerics;
using Tether.Engine;
using Tether.Tools.Maps;

namespace Tether.Tools.Checking;

/// <summary>
/// Whether a player sees the whole puzzle when a level opens: every table and the character inside the
/// level camera's view, drawn with the window's own projection, in a wide and in a squarer window, both
/// on the first frame and once the follow camera has come to rest over the standing character.
/// </summary>
internal static class LevelView
{
    /// <summary>The windows a level must fit: the design aspect and the squarest common one.</summary>
    public static readonly (string Name, float Aspect)[] Windows = [("16:9", 16f / 9f), ("4:3", 4f / 3f)];

    // Three seconds at the game's step: the follow closes an eighth of the gap a frame, so it has arrived.
    private const int SettleFrames = 180;

    // The suggested camera leaves this much of the window free at the edges, and more at the top, where
    // the restart button sits.
    private const float SuggestedMargin = 0.05f;
    private const float SuggestedTopMargin = 0.12f;

    /// <summary>Checks the view of the running level; what is out goes into the report's problems and its list of misses.</summary>
    public static void Check(EngineRuntime runtime, LevelScan scan, LevelReport report)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(scan);
        ArgumentNullException.ThrowIfNull(report);
        var camera = SceneObject.FindFirstOfType<Camera>();
        if (camera is null || !camera.IsActiveAndEnabled)
        {
            report.Problems.Add("the level has no enabled camera (Camera), so nothing of it can be seen");
            report.InView = false;
            return;
        }

        Look(camera, scan, "at the start", report);
        for (var frame = 0; frame < SettleFrames; frame++)
        {
            runtime.Step(HeadlessHost.StepSeconds);
        }

        Look(camera, scan, "once the camera has settled", report);
        report.InView = report.OutOfView.Count == 0;
        if (report.InView == false)
        {
            var points = Shapes(scan).SelectMany(static s => s.Corners).ToArray();
            var rotation = camera.Transform.Rotation;
            var framed = ViewProjection.Frame(points, rotation, camera.FieldOfView, ViewProjection.DesignAspect, SuggestedMargin, 1f - SuggestedMargin, SuggestedMargin, 1f - SuggestedTopMargin);
            var offset = framed - scan.Character.Position;
            report.Problems.Add(string.Create(CultureInfo.InvariantCulture,
                $"the camera '{camera.Name}' (field of view {camera.FieldOfView:0.#}, pitch {camera.Transform.EulerAngles.X:0.#}) would show everything from ({framed.X:0.##}, {framed.Y:0.##}, {framed.Z:0.##}), an offset of ({offset.X:0.##}, {offset.Y:0.##}, {offset.Z:0.##}) from the character's start"));
        }
    }

    // Of the window, what stays free at each edge for the room to count as in view from a place.
    private const float ThroughoutMargin = 0.03f;

    /// <summary>
    /// Whether the room stays in view during play: from every place of the floor the character can reach
    /// (a cell in two of each axis of the walking map), the follow camera at rest over the character shows
    /// every table and the character with a margin, in both windows. The worst place (the one that leaves
    /// out most) and what it leaves out go into the report.
    /// </summary>
    public static void CheckThroughout(LevelScan scan, LevelMap map, int start, LevelReport report)
    {
        ArgumentNullException.ThrowIfNull(scan);
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(report);
        var camera = SceneObject.FindFirstOfType<Camera>();
        var follow = camera?.GetComponent<CameraFollow>();
        if (camera is null || start < 0)
        {
            return;
        }

        var shapes = Shapes(scan);

        // Each shape by the eight corners of its box: what lies inside shows when they do, the view being convex.
        var boxes = shapes.Select(static s => (s.Name, Corners: Box(s.Corners))).ToList();
        var still = follow is null || follow.IsStill;
        var tablesMissing = new Dictionary<string, List<string>>();
        if (still)
        {
            foreach (var (name, aspect) in Windows)
            {
                var matrix = ViewProjection.Of(camera, camera.Transform.Position, camera.Transform.Rotation, aspect);
                tablesMissing[name] = [.. boxes.Take(boxes.Count - 1).Where(b => !AllSeen(matrix, b.Corners, Vector3.Zero)).Select(static b => b.Name)];
            }
        }

        var feet = scan.Character.Position;
        var reachable = map.Reachable(start);
        var (low, high) = (new Vector3(float.MaxValue), new Vector3(float.MinValue));
        var worst = (Count: 0, Place: Vector3.Zero, Window: string.Empty, Missing: new List<string>());
        var places = 0;
        var failing = 0;
        var missing = new List<string>();
        for (var cell = 0; cell < reachable.Length; cell++)
        {
            var (column, row) = (cell % map.Width, cell / map.Width);
            if (!reachable[cell] || column % 2 != 0 || row % 2 != 0)
            {
                continue;
            }

            places++;
            var place = map.Center(cell) with { Y = feet.Y };
            (low, high) = (Vector3.Min(low, place), Vector3.Max(high, place));
            var eye = follow is null ? camera.Transform.Position : follow.SettledOver(place);
            var moved = place - feet;
            var failed = false;
            foreach (var (name, aspect) in Windows)
            {
                var matrix = ViewProjection.Of(camera, eye, camera.Transform.Rotation, aspect);
                missing.Clear();
                if (still)
                {
                    missing.AddRange(tablesMissing[name]);
                }
                else
                {
                    for (var b = 0; b < boxes.Count - 1; b++)
                    {
                        if (!AllSeen(matrix, boxes[b].Corners, Vector3.Zero))
                        {
                            missing.Add(boxes[b].Name);
                        }
                    }
                }

                if (!AllSeen(matrix, boxes[^1].Corners, moved))
                {
                    missing.Add(boxes[^1].Name);
                }

                failed |= missing.Count > 0;
                if (missing.Count > worst.Count)
                {
                    worst = (missing.Count, place, name, [.. missing]);
                }
            }

            failing += failed ? 1 : 0;
        }

        report.InViewThroughout = places > 0 && failing == 0;
        report.WorstViewPlace = worst.Count > 0 ? worst.Place : null;
        if (worst.Count > 0)
        {
            // A still camera framing every table and the character at each corner of the reachable floor
            // shows them from everywhere between, the view being convex.
            var points = new List<Vector3>();
            foreach (var (_, corners) in shapes.Take(shapes.Count - 1))
            {
                points.AddRange(corners);
            }

            foreach (var corner in new[] { low, high, low with { X = high.X }, low with { Z = high.Z } })
            {
                points.AddRange(shapes[^1].Corners.Select(c => c + (corner - feet)));
            }

            var framed = ViewProjection.Frame([.. points], camera.Transform.Rotation, camera.FieldOfView, ViewProjection.DesignAspect, SuggestedMargin, 1f - SuggestedMargin, SuggestedMargin, 1f - SuggestedTopMargin);
            report.Problems.Add(string.Create(CultureInfo.InvariantCulture,
                $"not in view throughout: from {failing} of {places} reachable places the settled follow camera leaves something out; worst at ({worst.Place.X:0.##}, {worst.Place.Z:0.##}) in a {worst.Window} window: {string.Join(", ", worst.Missing)}; a still camera (smoothSpeed 0) at ({framed.X:0.##}, {framed.Y:0.##}, {framed.Z:0.##}) would show them from everywhere"));
        }
    }

    internal static Vector3[] Box(Vector3[] corners)
    {
        var (low, high) = (corners[0], corners[0]);
        foreach (var c in corners)
        {
            (low, high) = (Vector3.Min(low, c), Vector3.Max(high, c));
        }

        var box = new Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            box[i] = new Vector3((i & 1) == 0 ? low.X : high.X, (i & 2) == 0 ? low.Y : high.Y, (i & 4) == 0 ? low.Z : high.Z);
        }

        return box;
    }

    private static bool AllSeen(Matrix4x4 matrix, Vector3[] corners, Vector3 moved)
    {
        foreach (var corner in corners)
        {
            if (!SeesWithMargin(matrix, corner + moved))
            {
                return false;
            }
        }

        return true;
    }

    private static bool SeesWithMargin(Matrix4x4 matrix, Vector3 point)
    {
        var clip = Vector4.Transform(new Vector4(point, 1f), matrix);
        var edge = clip.W * (1f - (2f * ThroughoutMargin));
        return clip.W > 0f && MathF.Abs(clip.X) <= edge && MathF.Abs(clip.Y) <= edge && MathF.Abs(clip.Z) <= clip.W;
    }

    private static void Look(Camera camera, LevelScan scan, string when, LevelReport report)
    {
        var shapes = Shapes(scan);
        foreach (var (name, aspect) in Windows)
        {
            var matrix = ViewProjection.Of(camera, camera.Transform.Position, camera.Transform.Rotation, aspect);
            var missing = shapes.Where(s => !s.Corners.All(c => ViewProjection.Sees(matrix, c))).Select(static s => s.Name).ToList();
            if (missing.Count > 0)
            {
                report.OutOfView.Add(new ViewMiss(name, when, missing));
                report.Problems.Add($"out of view {when} in a {name} window: {string.Join(", ", missing)}");
            }
        }
    }

    // The drawn shapes of each table (with what lies on it) and of the character, as the corners of
    // their unit meshes' boxes: a shape counts as in view only when all of it is.
    internal static List<(string Name, Vector3[] Corners)> Shapes(LevelScan scan)
    {
        var shapes = new List<(string, Vector3[])>(scan.Tables.Count + 1);
        foreach (var table in scan.Tables)
        {
            shapes.Add(("table " + LevelScan.Describe(table), Corners(table.Transform)));
        }

        shapes.Add(($"the character '{scan.Character.SceneObject.Name}'", Corners(scan.Character)));
        return shapes;
    }

    private static Vector3[] Corners(Transform root)
    {
        var corners = new List<Vector3>();
        var renderers = new List<MeshRenderer>();
        var pending = new Stack<Transform>();
        pending.Push(root);
        while (pending.TryPop(out var node))
        {
            if (!node.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            renderers.Clear();
            node.SceneObject.GetComponents(renderers);
            foreach (var renderer in renderers.Where(static r => r.IsActiveAndEnabled))
            {
                var world = node.LocalToWorld;
                for (var i = 0; i < 8; i++)
                {
                    var unit = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
                    corners.Add(Vector3.Transform(unit, world));
                }
            }

            for (var i = 0; i < node.ChildCount; i++)
            {
                pending.Push(node.GetChild(i));
            }
        }

        // Something with nothing drawn is still somewhere: its place must be in view.
        if (corners.Count == 0)
        {
            corners.Add(root.Position);
        }

        return [.. corners];
    }
}

/// <summary>What a window did not show at one moment of a level's start.</summary>
internal sealed record ViewMiss(string Window, string When, List<string> Objects);
