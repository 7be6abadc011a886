using System.Numerics;
using Tether.Engine;

namespace Tether.Game.Tests.Interaction;

/// <summary>
/// The shipped character and table as a player meets them: walked up to through the joystick from every
/// side and corner, not placed in front of the table's centre.
/// </summary>
[Collection("GameRun")]
public sealed class ApproachTests
{
    // Half the shipped tables' footprint (their colliders are 1.3 × 1.0).
    private const float HalfX = 0.65f;
    private const float HalfZ = 0.5f;

    // Enough for a walk of several metres and a dwell; a miss shows as a timeout, not a hang.
    private const int WalkFrames = 180;

    private static Dictionary<string, string> Content(string table)
    {
        var files = Directory.EnumerateFiles(ShippedContent.Root, "*.json", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(ShippedContent.Root, f).Replace('\\', '/'), File.ReadAllText);
        files["scenes/Approach.json"] = """
            { "objects": [
              { "id": "floor", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "fields": { "Size": [40, 1, 40] } } ] },
              { "id": "stick", "components": [ { "type": "Joystick" } ] },
              { "id": "connections", "components": [ { "type": "ItemConnectionController", "fields": { "_connections": ["rope"] } } ] },
              { "id": "rope", "components": [ { "type": "ItemConnection", "fields": { "_items": ["parcel"] } } ] },
              { "template": "Item", "id": "parcel", "name": "parcel" },
              { "template": "TABLE", "id": "table", "name": "table", "overrides": { "block": { "CurrentItem": "parcel" } } },
              { "template": "Player", "id": "player", "name": "player", "position": [0, 0, -6], "overrides": { "(root)": { "PlayerMove": { "joystick": "stick" } } } }
            ] }
            """.Replace("TABLE", table, StringComparison.Ordinal);
        return files;
    }

    /// <summary>
    /// Where on the table's outline the walk aims and the stick's direction, for both kinds of shipped
    /// table. The sides are met near one end, where the table's centre lies well off the line of the
    /// walk; the corners diagonally.
    /// </summary>
    public static TheoryData<string, string, float, float, float, float> Approaches()
    {
        const float NearEnd = 0.9f;
        var diagonal = MathF.Sqrt(0.5f);
        var ways = new (string Name, float X, float Z, float StickX, float StickZ)[]
        {
            ("front side, near its right end", NearEnd * HalfX, HalfZ, 0f, -1f),
            ("back side, near its left end", -NearEnd * HalfX, -HalfZ, 0f, 1f),
            ("right side, near its back end", HalfX, -NearEnd * HalfZ, -1f, 0f),
            ("left side, near its front end", -HalfX, NearEnd * HalfZ, 1f, 0f),
            ("front right corner", HalfX, HalfZ, -diagonal, -diagonal),
            ("front left corner", -HalfX, HalfZ, diagonal, -diagonal),
            ("back right corner", HalfX, -HalfZ, -diagonal, diagonal),
            ("back left corner", -HalfX, -HalfZ, diagonal, diagonal),
        };
        var data = new TheoryData<string, string, float, float, float, float>();
        foreach (var table in new[] { "Table", "BulbTable" })
        {
            foreach (var (name, x, z, stickX, stickZ) in ways)
            {
                data.Add(table, name, x, z, stickX, stickZ);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Approaches))]
    public void Walked_up_to_from_any_side_or_corner_the_table_gives_its_item_and_takes_it_back(string template, string approach, float aimX, float aimZ, float stickX, float stickZ)
    {
        using var run = new GameRun(contentFiles: Content(template), firstScene: "Approach");
        run.Frames();
        var body = SceneObject.Find("player")!;
        var stick = SceneObject.Find("stick")!.GetComponent<Joystick>()!;
        var hands = body.GetComponent<InteractBlockController>()!;
        var table = SceneObject.Find("table")!.GetComponent<TableInteractBlock>()!;
        var (takes, gives) = (0, 0);
        hands.OnBlockGetItem += () => takes++;
        hands.OnBlockGiveItem += () => gives++;

        // Start 4 m back along the line of the walk, already facing the way it goes.
        var heading = new Vector3(stickX, 0f, stickZ);
        var start = new Vector3(aimX, 0f, aimZ) - (4f * heading);
        body.GetComponent<Player>()!.SetPosition(start);
        body.Transform.Rotation = GameMath.Euler(0f, MathF.Atan2(stickX, stickZ) * GameMath.Rad2Deg, 0f);
        run.Frames();

        Walk(run, stick, stickX, stickZ, until: () => takes == 1);
        Assert.True(takes == 1, $"{approach}: no take, the character stopped at {body.Transform.Position}");
        Assert.False(table.CanGetItem());

        // Back off out of reach, then come again the same way with the item.
        Walk(run, stick, -stickX, -stickZ, frames: 60);
        Walk(run, stick, stickX, stickZ, until: () => gives == 1);
        Assert.True(gives == 1, $"{approach}: no give, the character stopped at {body.Transform.Position}");
        Assert.True(table.CanGetItem());
        Assert.Equal((1, 1), (takes, gives));
    }

    private static void Walk(GameRun run, Joystick stick, float x, float z, Func<bool>? until = null, int frames = WalkFrames)
    {
        stick.SetRaw(x, z);
        for (var i = 0; i < frames && !(until?.Invoke() ?? false); i++)
        {
            run.Frames();
        }

        stick.Clear();
    }
}
