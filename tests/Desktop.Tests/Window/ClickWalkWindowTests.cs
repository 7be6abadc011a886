using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tether.Engine.Mathematics;
using Tether.Engine.Rendering;

namespace Tether.Desktop.Tests.Window;

/// <summary>Click to walk in the real window, from a real mouse click: a table behind a wall is walked round to and used.</summary>
[Collection(WindowCollection.Name)]
public sealed class ClickWalkWindowTests(XvfbDisplay display)
{
    [XdotoolFact]
    public void A_click_on_a_table_across_the_inner_wall_walks_the_character_round_and_takes_its_parcel()
    {
        var root = Directory.CreateTempSubdirectory("tether-clickwalk-").FullName;
        try
        {
            // The eighth level, whose inner wall parts the character from Table 7; played as an install that knows the game.
            var data = Path.Combine(root, "data");
            Directory.CreateDirectory(data);
            const string State = """{"MapSwitchState":{"CurrentScene":"Level08"},"StatisticState":{"CurrentLevelState":{"LevelName":"Level08","LevelId":8,"LaunchCount":1}},"GeneralState":{"isTutorialCompleted":true}}""";
            File.WriteAllText(Path.Combine(data, "preferences.json"), JsonSerializer.Serialize(new Dictionary<string, string> { ["game_state_save"] = State }));

            var content = Path.Combine(AppContext.BaseDirectory, "content");
            var click = TableOnScreen(Path.Combine(content, "scenes", "levels", "Level08.json"), "table7");
            using var game = new XdotoolGame(display, content, data, frames: 100_000);
            game.Click((int)click.X, (int)click.Y);
            Assert.True(game.WaitForLog("Walking to 'Table 7'", 10), "the click started no walk to Table 7:\n" + game.Log);
            Assert.True(game.WaitForLog("The walk to 'Table 7' ended with a take: 'Parcel B2' is in the hands.", 30), "the walk did not take the parcel:\n" + game.Log);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    // Where the table's top shows in a 1280x720 window, seen from the level's camera at its authored place,
    // which is where it follows the character to while the character stands at its start.
    private static Vector2 TableOnScreen(string scene, string id)
    {
        var objects = JsonNode.Parse(File.ReadAllText(scene))!["objects"]!.AsArray();
        Vector3 Read(JsonNode node) => new((float)node[0]!, (float)node[1]!, (float)node[2]!);
        var camera = objects.First(static o => (string?)o!["id"] == "camera")!;
        var table = objects.First(o => (string?)o!["id"] == id)!;
        var angles = Read(camera["rotation"]!);
        var fov = (float)camera["components"]![0]!["fields"]!["FieldOfView"]!;
        var viewProjection = ViewProjection.Of(fov, 0.3f, 100f, Read(camera["position"]!), GameMath.Euler(angles.X, angles.Y, angles.Z), 1280f / 720f);
        Assert.True(ViewProjection.TryProject(viewProjection, Read(table["position"]!) + new Vector3(0f, 0.85f, 0f), new Vector2(1280, 720), out var pixel));
        return pixel;
    }
}
