using System.Globalization;
using System.Numerics;
using Common;
using Tether.Engine;
using Tether.Engine.Storage;
using Tether.Tools.Checking;
using Tether.Tools.Maps;
using Xunit.Abstractions;
using static Tether.Tools.Tests.CheckerContent;

namespace Tether.Tools.Tests;

/// <summary>
/// The walking map against the character itself: the real character, steered through the joystick in
/// a headless run, walks at a gap in a wall across the room, and the map must say the far side is
/// reachable exactly when the character got there.
/// </summary>
[Collection(EngineRunCollection.Name)]
public sealed class WalkingMapTests(ITestOutputHelper output)
{
    private const double WallZ = 1;

    // Where the gap's middle lies across the room: off the map's cells, and on a cell's centre line.
    public static TheoryData<string, double> Obstacles => new()
    {
        { "door", 0.37 },
        { "door", 0.45 },
        { "pillars", 0.37 },
        { "pillars", 0.51 },
    };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void The_map_opens_exactly_the_gaps_the_character_walks_through(string obstacle, double gapX)
    {
        var rows = new List<string>();
        var disagreements = new List<string>();
        var (walkedSome, stoppedSome) = (false, false);
        for (var tenths = 6; tenths <= 14; tenths++)
        {
            var width = tenths / 10.0;
            using var content = new CheckerContent(12, 9, [.. Parcel(), .. (obstacle == "door" ? Door(width, gapX) : Pillars(width, gapX))]);
            var (mapOpen, walked) = Try(content.Root, gapX);
            rows.Add(string.Create(CultureInfo.InvariantCulture, $"{obstacle} at x {gapX}, {width:0.0}: character {(walked ? "walks through" : "is stopped")}, map {(mapOpen ? "open" : "closed")}"));
            if (mapOpen != walked)
            {
                disagreements.Add(rows[^1]);
            }

            (walkedSome, stoppedSome) = (walkedSome || walked, stoppedSome || !walked);
        }

        output.WriteLine(string.Join('\n', rows));
        Assert.True(disagreements.Count == 0, string.Join('\n', disagreements));

        // Both verdicts occur, so the table measures the edge rather than one side of it.
        Assert.True(walkedSome && stoppedSome, string.Join('\n', rows));
    }

    // A rope of one parcel, its table beyond the wall and a free table before it: a level the scan reads.
    private static string[] Parcel() =>
    [
        Connections("ropeA"), Rope("ropeA", "a1"), Item("a1"),
        Table("far", -4, 3.6, item: "a1"), Table("near", 4, -2.5, need: "ropeA"),
    ];

    // A wall across the room with a door of the given width.
    private static string[] Door(double width, double gapX) =>
    [
        Wall("wallWest", ((-6.2 + gapX - (width / 2)) / 2), WallZ, (gapX - (width / 2)) + 6.2, 0.3),
        Wall("wallEast", ((6.2 + gapX + (width / 2)) / 2), WallZ, 6.2 - (gapX + (width / 2)), 0.3),
    ];

    // A wall with an opening, and a round pillar in it leaving a gap of the given width on each side.
    private static string[] Pillars(double width, double gapX)
    {
        const double Radius = 0.5;
        var half = Radius + width;
        return
        [
            Wall("wallWest", ((-6.2 + gapX - half) / 2), WallZ, (gapX - half) + 6.2, 0.3),
            Wall("wallEast", ((6.2 + gapX + half) / 2), WallZ, 6.2 - (gapX + half), 0.3),
            FormattableString.Invariant($$"""{ "id": "pillar", "name": "pillar", "position": [{{gapX}}, 1, {{WallZ}}], "components": [ { "type": "CapsuleCollider", "fields": { "Radius": {{Radius}}, "Height": 2 } } ] }"""),
        ];
    }

    // The map's verdict on the far side, then the character's own walk at the gap through the joystick.
    private static (bool MapOpen, bool Walked) Try(string root, double gapX)
    {
        var library = new ContentLibrary(root, TypeRegistry.FromAssemblies(typeof(GameManager).Assembly));
        var scratch = Directory.CreateTempSubdirectory("tether-walk-").FullName;
        var runtime = EngineRuntime.Start(new EngineOptions
        {
            Content = library,
            FirstScene = CheckerContent.Level,
            GameAssemblies = [typeof(GameManager).Assembly],
            Preferences = new MemoryPreferenceStore(),
            PersistentDataPath = scratch,
            TemporaryCachePath = scratch,
        });
        try
        {
            runtime.Step(HeadlessHost.StepSeconds);
            var problems = new List<string>();
            var scan = LevelScan.Read(runtime, problems) ?? throw new InvalidOperationException(string.Join("; ", problems));
            var map = LevelMap.Build(scan, problems) ?? throw new InvalidOperationException(string.Join("; ", problems));
            var start = map.NearestFree(scan.Character.Position, 0.6f);
            var beyond = map.NearestFree(new Vector3((float)gapX, 0, (float)WallZ + 2), 0.3f);
            var mapOpen = start >= 0 && beyond >= 0 && map.Reachable(start)[beyond];

            // Straight at the gap and on beyond it: the body slides along whatever it meets.
            var character = scan.Character;
            var stick = new Aim(character, new Vector2((float)gapX, (float)WallZ + 2));
            scan.Joystick.Source = stick;
            for (var frame = 0; frame < 6 * 60 && character.Position.Z < WallZ + 1; frame++)
            {
                runtime.Step(HeadlessHost.StepSeconds);
            }

            return (mapOpen, character.Position.Z > WallZ + 0.5);
        }
        finally
        {
            runtime.Shutdown();
            Directory.Delete(scratch, recursive: true);
        }
    }

    private sealed class Aim(Transform character, Vector2 goal) : IJoystickSource
    {
        public Vector2 ReadDeflection()
        {
            var to = goal - new Vector2(character.Position.X, character.Position.Z);
            return to.LengthSquared() > 1e-4f ? Vector2.Normalize(to) : Vector2.Zero;
        }
    }
}
