using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Common;
using Tether.Engine.Scenes;
using Tether.Engine.Storage;
using Tether.Tools.Checking;
using Tether.Tools.Generation;

namespace Tether.Tools.Editor;

/// <summary>
/// Where levels are read from and saved to. A level opens from any content folder, by the name of its
/// level record or of its scene; it is saved only into a folder of the player's own levels, with its own
/// catalogue, never over shipped content. Every file is written atomically, like the game's store.
/// </summary>
public static partial class LevelFolder
{
    /// <summary>Opens a level of a content folder; throws <see cref="FormatException"/> naming what is missing or unreadable.</summary>
    public static LevelDocument Open(string contentDir, string level)
    {
        ArgumentNullException.ThrowIfNull(contentDir);
        ArgumentNullException.ThrowIfNull(level);
        var recordPath = Find(contentDir, "assets", level);
        string? scenePath;
        string recordText;
        var record = level;
        if (recordPath is not null)
        {
            recordText = ReadBounded(recordPath);
            string? named;
            try
            {
                named = ((SceneText.Parse(recordText) as JsonObject)?["fields"] as JsonObject)?["SceneName"] as JsonValue is { } value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : null;
            }
            catch (JsonException e)
            {
                throw new FormatException($"{recordPath}: not JSON ({SceneText.Fault(e)})", e);
            }

            var scene = named ?? level;
            scenePath = Find(contentDir, "scenes", scene)
                ?? throw new FormatException($"{recordPath}: SceneName '{scene}' is not a scene of {contentDir}");
        }
        else
        {
            // A scene without a record of its own: it gets one when it is saved.
            scenePath = Find(contentDir, "scenes", level) ?? throw new FormatException($"{contentDir} has no level record or scene named '{level}'");
            recordText = LevelDesign.Record(level);
        }

        var document = LevelDocument.Read(ReadBounded(scenePath), recordText, scenePath);
        document.RecordName = record;
        return document;
    }

    /// <summary>The level records of a content folder's catalogue, in play order.</summary>
    public static IReadOnlyList<string> Catalogue(string contentDir)
    {
        var path = Path.Combine(contentDir, "assets", LevelChecker.CatalogueName + ".json");
        if (!File.Exists(path) || JsonNode.Parse(File.ReadAllText(path))?["fields"]?["MapAssets"] is not JsonArray list)
        {
            return [];
        }

        return [.. list.Select(static n => n?.GetValue<string>()).OfType<string>()];
    }

    /// <summary>
    /// Saves the level into the player's own folder: its scene under scenes/levels/, its record under
    /// assets/levels/, its name added to the folder's catalogue (made, with the shipped templates and
    /// boot scene, when the folder has none). Returns the scene's path.
    /// </summary>
    /// <exception cref="InvalidOperationException">The level is read-only, its name is not a plain name, or the folder is the shipped content.</exception>
    /// <param name="sceneText">The scene's text to write instead of the editor's own writing of it: a shared level keeps its file as its author wrote it.</param>
    public static string Save(LevelDocument document, string levelsDir, string shippedContentDir, string? sceneText = null)
    {
        ArgumentNullException.ThrowIfNull(document);
        ArgumentNullException.ThrowIfNull(levelsDir);
        ArgumentNullException.ThrowIfNull(shippedContentDir);
        if (document.ReadOnlyReason is { } reason)
        {
            throw new InvalidOperationException("the level is read-only, so it is not saved: the editor cannot represent " + reason);
        }

        if (!PlainName().IsMatch(document.SceneName) || !PlainName().IsMatch(document.RecordName))
        {
            throw new InvalidOperationException($"a level is saved under a name of letters, digits, '_' or '-', not '{document.SceneName}'");
        }

        var target = Path.GetFullPath(levelsDir);
        var shipped = Path.GetFullPath(shippedContentDir);
        var scenePath = Path.Combine(target, "scenes", "levels", document.SceneName + ".json");
        var recordPath = Path.Combine(target, "assets", "levels", document.RecordName + ".json");
        var cataloguePath = Path.Combine(target, "assets", LevelChecker.CatalogueName + ".json");
        CheckWritable(target, shipped, scenePath, recordPath, cataloguePath, Path.Combine(target, "templates"), Path.Combine(target, "scenes", "Boot.json"));
        if (File.Exists(cataloguePath))
        {
            CheckCatalogue(target, cataloguePath);
        }

        Directory.CreateDirectory(Path.GetDirectoryName(scenePath)!);
        Directory.CreateDirectory(Path.GetDirectoryName(recordPath)!);
        if (!File.Exists(cataloguePath))
        {
            LevelGenerator.CopyStage(shipped, target);
        }

        AtomicFile.WriteAllText(scenePath, sceneText ?? document.WriteScene());
        AtomicFile.WriteAllText(recordPath, document.WriteRecord());
        AtomicFile.WriteAllText(cataloguePath, WithLevel(File.Exists(cataloguePath) ? File.ReadAllText(cataloguePath) : null, document.RecordName, cataloguePath));
        return scenePath;
    }

    // The game reads the player's catalogue, with the records it lists, whole or not at all: a level
    // added to one it cannot read would be reported saved while the level screen shows none of them.
    private static void CheckCatalogue(string target, string cataloguePath)
    {
        try
        {
            new ContentLibrary(target, TypeRegistry.FromAssemblies(typeof(GameManager).Assembly)).ReadAsset<MapAssetDB>(LevelChecker.CatalogueName);
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"the levels of {target} cannot be read as the game reads them, so nothing was saved (mend or move {cataloguePath} or the file named here first): {e.Message}", e);
        }
    }

    // The catalogue with the level at the end of its list (unless listed already); the rest as its author wrote it.
    internal static string WithLevel(string? catalogue, string record, string where)
    {
        if (catalogue is null)
        {
            return "{\n  \"type\": \"MapAssetDB\",\n  \"fields\": {\n" +
                $"    \"DefaultSceneName\": \"{record}\",\n    \"StartAssetForNewCycle\": \"{record}\",\n    \"MapAssets\": [ \"{record}\" ]\n" +
                "  }\n}\n";
        }

        var list = MapAssets().Match(catalogue);
        if (!list.Success)
        {
            throw new InvalidOperationException($"{where} has no MapAssets list to add {record} to");
        }

        var items = list.Groups["items"].Value;
        if (items.Split(',').Any(i => i.Trim().Trim('"') == record))
        {
            return catalogue;
        }

        var at = list.Groups["items"].Index + items.TrimEnd().Length;
        return catalogue[..at] + (items.Trim().Length == 0 ? $" \"{record}\"" : $", \"{record}\"") + catalogue[at..];
    }

    // Every path the save writes is followed through its links first: a folder of the player's that is
    // (or holds) a link into the shipped content, or out of the player's folder, is refused, naming the link.
    private static void CheckWritable(string target, string shipped, params string[] writes)
    {
        var realShipped = RealPath.Of(shipped);
        var realTarget = RealPath.Of(target);
        if (RealPath.IsInside(realTarget, realShipped) || RealPath.IsInside(realShipped, realTarget))
        {
            throw new InvalidOperationException(Blame(RealPath.Walk(target), 0, realShipped, inside: true)
                + $"{target} holds the shipped levels, which the editor never overwrites; levels are saved into the player's own folder");
        }

        foreach (var path in writes)
        {
            var steps = RealPath.Walk(path);
            var real = steps[^1].Resolved;
            if (RealPath.IsInside(real, realShipped))
            {
                throw new InvalidOperationException(Blame(steps, 0, realShipped, inside: true)
                    + $"{path} is in the shipped levels, which the editor never overwrites; levels are saved into the player's own folder");
            }

            if (!RealPath.IsInside(real, realTarget))
            {
                throw new InvalidOperationException(Blame(steps, RealPath.Walk(target).Count, realTarget, inside: false)
                    + $"{path} leads to {real}, outside {target}; the editor saves only inside the player's own folder");
            }
        }
    }

    // "X is a link to Y: " for the link that takes the path into (or out of) the folder; empty when no link does.
    private static string Blame(IReadOnlyList<RealPath.Step> steps, int from, string folder, bool inside)
    {
        for (var i = from; i < steps.Count; i++)
        {
            var step = steps[i];
            if (step.IsLink && RealPath.IsInside(step.Resolved, folder) == inside)
            {
                return $"{step.Written} is a link to {step.Resolved}: ";
            }
        }

        return string.Empty;
    }

    // A file far bigger than any level is refused before it is read.
    private static string ReadBounded(string path) =>
        ContentLimits.Default.FileProblem(new FileInfo(path).Length) is { } tooBig ? throw new FormatException($"{path} {tooBig}") : File.ReadAllText(path);

    // Links that lead out of the folder are not followed; when nothing else has the name, the refusal says why.
    private static string? Find(string contentDir, string kind, string name)
    {
        var root = Path.Combine(contentDir, kind);
        var refused = new List<string>();
        var found = RealPath.Files(root, name + ".json", contentDir, refused.Add).Order(StringComparer.Ordinal).FirstOrDefault();
        if (found is null && refused.Find(r => r.Contains(Path.DirectorySeparatorChar + name + ".json ", StringComparison.Ordinal)) is { } link)
        {
            throw new FormatException(link);
        }

        return found;
    }

    /// <summary>A level's name as saved: letters, digits, '_' or '-'.</summary>
    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    internal static partial Regex PlainName();

    [GeneratedRegex("\"MapAssets\"\\s*:\\s*\\[(?<items>[^\\]]*)(?<end>\\])")]
    private static partial Regex MapAssets();
}
