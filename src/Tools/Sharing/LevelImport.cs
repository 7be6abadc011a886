using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tether.Engine.Logging;
using Tether.Tools.Editor;
using Tether.Tools.Generation;

namespace Tether.Tools.Sharing;

/// <summary>
/// Adds a level handed over by another player (a level file or a level code) to this player's own
/// levels, or refuses it with one message saying why: a name that is not a plain name, a scene the editor
/// cannot represent, templates this game does not ship, a level larger than the editor makes, or one the
/// checker does not prove winnable with every table in view. The same level twice is added once.
/// Checking builds the level as the game does, so nothing else may run the game meanwhile.
/// </summary>
public static class LevelImport
{
    public const int MaxNameLength = 40;

    /// <summary>More than any room the editor makes needs: tables, walls, furniture and floors together.</summary>
    public const int MaxPieces = 400;

    /// <summary>How far from the room's centre anything may stand, in world units.</summary>
    public const double MaxExtent = 100;

    // Scene objects in all, the character, camera, lights and screens included.
    private const int MaxObjects = 2000;

    /// <summary>Checks and adds <paramref name="level"/>; throws <see cref="FormatException"/> with the reason when it is refused.</summary>
    /// <param name="keepSceneText">Write the scene's text as it came (a level file) rather than as the editor writes it (a code).</param>
    public static ImportResult Import(SharedLevel level, string levelsDir, string shippedContentDir, bool keepSceneText)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(levelsDir);
        ArgumentNullException.ThrowIfNull(shippedContentDir);
        if (level.Name.Length > MaxNameLength || !LevelFolder.PlainName().IsMatch(level.Name))
        {
            throw new FormatException($"the level's name \"{Shown(level.Name)}\" is not a plain name (letters, digits, '_' or '-', at most {MaxNameLength})");
        }

        CheckObjects(level.SceneText, shippedContentDir);
        LevelDocument document;
        try
        {
            document = LevelDocument.Read(level.SceneText, level.RecordText, level.Name);
        }
        catch (FormatException e)
        {
            throw new FormatException("the level cannot be read: " + e.Message, e);
        }

        if (document.ReadOnlyReason is { } reason)
        {
            throw new FormatException("the level holds what the editor cannot represent: " + Shown(reason));
        }

        if (document.Title is { } title && (title.Length > MapAsset.MaxTitleLength || title.Trim().Length == 0 || title.Any(char.IsControl)))
        {
            throw new FormatException($"the level's title \"{Shown(title)}\" is not a name for its tile (at most {MapAsset.MaxTitleLength} characters, not blank, no control characters)");
        }

        if (document.Pieces.Count > MaxPieces)
        {
            throw new FormatException($"the level has {document.Pieces.Count} tables, walls and floors; a level has at most {MaxPieces}");
        }

        if (document.Pieces.FirstOrDefault(static p => !(Math.Abs(p.X) + (p.SizeX / 2) <= MaxExtent && Math.Abs(p.Z) + (p.SizeZ / 2) <= MaxExtent && p.SizeY <= MaxExtent && p.SizeX > 0 && p.SizeZ > 0)) is { } far)
        {
            throw new FormatException($"'{Shown(far.Id)}' reaches further than {MaxExtent} units from the room's centre");
        }

        var sceneText = keepSceneText ? level.SceneText : document.WriteScene();
        var canonical = document.WriteScene();
        if (Existing(levelsDir, canonical) is { } already)
        {
            return new ImportResult(already, AlreadyThere: true, Path.Combine(levelsDir, "scenes", "levels", already + ".json"), null);
        }

        var verdict = Prove(document, sceneText, shippedContentDir);
        if (!verdict.Passed || verdict.InView != true)
        {
            var why = verdict.Problems.Count > 0 ? ": " + verdict.Problems[0].Text : string.Empty;
            throw new FormatException($"the checker does not prove the level winnable with every table in view ({verdict.Verdict}){why}");
        }

        var name = FreeName(levelsDir, level.Name);
        document.SceneName = name;
        document.RecordName = name;
        document.StoreProof(verdict);
        var path = LevelFolder.Save(document, levelsDir, shippedContentDir, sceneText);
        return new ImportResult(name, AlreadyThere: false, path, document.FewestMoves);
    }

    /// <summary>A level of a content folder as one travels: the scene's text as its file holds it, and its record.</summary>
    public static SharedLevel Export(string contentDir, string level)
    {
        var document = LevelFolder.Open(contentDir, level);
        if (document.ReadOnlyReason is { } reason)
        {
            throw new FormatException($"{level} holds what the editor cannot represent, so it cannot be shared: {reason}");
        }

        var scenePath = Directory.GetFiles(Path.Combine(contentDir, "scenes"), document.SceneName + ".json", SearchOption.AllDirectories).Order(StringComparer.Ordinal).First();
        return new SharedLevel(document.RecordName, File.ReadAllText(scenePath), document.WriteRecord());
    }

    /// <summary>Text from a file, fit to print: control characters shown as escapes, and not too long.</summary>
    public static string Shown(string text) => LogText.Clip(text, 80);

    private static EditorVerdict Prove(LevelDocument document, string sceneText, string shippedContentDir)
    {
        using var live = new LiveVerdict(shippedContentDir);
        return live.Check(0, document.SceneName, sceneText, 0, [], Stopwatch.GetTimestamp());
    }

    // Every object's template must be one the game ships, and the scene no larger than a level gets.
    private static void CheckObjects(string sceneText, string shippedContentDir)
    {
        var known = Directory.GetFiles(Path.Combine(shippedContentDir, "templates"), "*.json", SearchOption.AllDirectories)
            .Select(Path.GetFileNameWithoutExtension).OfType<string>().ToHashSet(StringComparer.Ordinal);
        JsonNode? scene;
        try
        {
            scene = SceneText.Parse(sceneText, maxDepth: 32);
        }
        catch (JsonException e)
        {
            throw new FormatException($"the level's scene is not JSON ({SceneText.Fault(e)})", e);
        }

        var count = 0;
        var pending = new Stack<JsonNode?>([(scene as JsonObject)?["objects"]]);
        while (pending.TryPop(out var node))
        {
            if (node is not JsonArray objects)
            {
                continue;
            }

            foreach (var o in objects)
            {
                if (++count > MaxObjects)
                {
                    throw new FormatException($"the level's scene has more than {MaxObjects} objects");
                }

                if (o is not JsonObject json)
                {
                    continue;
                }

                if (json["template"] is JsonValue t && (!t.TryGetValue<string>(out var template) || !known.Contains(template)))
                {
                    throw new FormatException($"the level uses a template this game does not have: \"{Shown(t.ToJsonString())}\"");
                }

                pending.Push(json["children"]);
            }
        }
    }

    // A level of the player's own that is this one already, whatever it was called.
    private static string? Existing(string levelsDir, string canonicalScene)
    {
        var scenes = Path.Combine(levelsDir, "scenes", "levels");
        if (!Directory.Exists(scenes))
        {
            return null;
        }

        foreach (var path in Directory.GetFiles(scenes, "*.json").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            try
            {
                if (LevelDocument.Read(File.ReadAllText(path), LevelDesign.Record(name), path).WriteScene() == canonicalScene)
                {
                    return name;
                }
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                // A level of the player's own that cannot be read is not this one.
            }
        }

        return null;
    }

    private static string FreeName(string levelsDir, string wanted)
    {
        for (var n = 1; ; n++)
        {
            var name = n == 1 ? wanted : FormattableString.Invariant($"{wanted}-{n}");
            if (!File.Exists(Path.Combine(levelsDir, "scenes", "levels", name + ".json")) && !File.Exists(Path.Combine(levelsDir, "assets", "levels", name + ".json")))
            {
                return name;
            }
        }
    }
}
