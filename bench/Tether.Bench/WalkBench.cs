/*
 * Measures whole frames of a small scene built in memory around the shipped Player template. The
 * scene text joins the shipped JSON files under a scene key, the runtime starts on it, and the
 * same runtime is timed first with the joystick turning and then with it released. The content
 * folder lookup here also serves the interaction suite.
 */
using Tether.Engine;

namespace Tether.Bench;

/// <summary>The shipped character on a floor with the follow camera: a frame while it walks round, and one while it stands.</summary>
internal static class WalkBench
{
    private const string Scene = """
        { "objects": [
          { "id": "floor", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "fields": { "Size": [200, 1, 200] } } ] },
          { "id": "wall", "position": [6, 1, 0], "components": [ { "type": "BoxCollider", "fields": { "Size": [1, 2, 4] } } ] },
          { "id": "table", "position": [-6, 0.5, 2], "components": [ { "type": "BoxCollider", "fields": { "Size": [2, 1, 1] } } ] },
          { "id": "stick", "components": [ { "type": "Joystick" } ] },
          { "template": "Player", "id": "player", "name": "player", "overrides": { "(root)": { "PlayerMove": { "joystick": "stick" } } } },
          { "id": "camera", "position": [0, 9, -7], "components": [
              { "type": "Camera" }, { "type": "CameraFollow", "fields": { "target": "player", "offset": [0, 9, -7] } } ] }
        ] }
        """;

    [BenchSuite("walk")]
    public static void Run(List<Measure.Result> results)
    {
        var gameAssembly = typeof(Common.GameManager).Assembly;
        var files = ShippedContent();
        // Added only to the dictionary, so the checkout's folder is not touched. The file name has
        // to agree with FirstScene below.
        files["scenes/WalkBench.json"] = Scene;
        var runtime = EngineRuntime.Start(new EngineOptions
        {
            Content = ContentLibrary.FromFiles(files, TypeRegistry.FromAssemblies(gameAssembly)),
            FirstScene = "WalkBench",
            GameAssemblies = [gameAssembly],
        });
        try
        {
            runtime.Step(1f / 60f);
            var stick = SceneObject.Find("stick")!.GetComponent<Joystick>()!;
            // Declared outside the loop so the angle carries on from one warm-up or timed round to
            // the next instead of starting again at zero.
            long frame = 0;
            results.Add(Measure.Run("walking character + camera, one frame", 200_000, n =>
            {
                // 126 steps of 0.05 make 6.3 radians, just over a full turn (about 6.283), so
                // going from 6.25 back to 0 is nearly as smooth as any other step.
                for (long i = 0; i < n; i++)
                {
                    // Round in a small circle, so the walk keeps turning.
                    var angle = (frame++ % 126) * 0.05f;
                    stick.SetRaw(MathF.Cos(angle), MathF.Sin(angle));
                    runtime.Step(1f / 60f);
                }
            }));
            // The next loop never sets the stick, so the last walking direction has to be cleared
            // before it is timed.
            stick.Clear();
            results.Add(Measure.Run("standing character + camera, one frame", 200_000, n =>
            {
                for (long i = 0; i < n; i++)
                {
                    runtime.Step(1f / 60f);
                }
            }));
        }
        finally
        {
            runtime.Shutdown();
        }
    }

    /// <summary>The content folder of the checkout, found upward from the program.</summary>
    public static string ShippedContentFolder()
    {
        // Climbs from the program's own folder to the drive's root. Testing for Player.json, not
        // just for a folder named content, passes over an unrelated folder of that name on the
        // way.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(content, "templates", "Player.json")))
            {
                return content;
            }
        }

        throw new InvalidOperationException("The content folder with templates/Player.json was not found above " + AppContext.BaseDirectory);
    }

    private static Dictionary<string, string> ShippedContent()
    {
        var content = ShippedContentFolder();
        return Directory.EnumerateFiles(content, "*.json", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(content, f).Replace('\\', '/'), File.ReadAllText);
    }
}
