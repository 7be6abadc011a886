using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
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
            recordText = File.ReadAllText(recordPath);
            string? named;
            try
            {
                named = (JsonNode.Parse(recordText)?["fields"]?["SceneName"] as JsonValue) is { } value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : null;
            }
            catch (JsonException e)
            {
                throw new FormatException($"{recordPath}: not JSON (line {e.LineNumber + 1}): {e.Message}", e);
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

        var document = LevelDocument.Read(File.ReadAllText(scenePath), recordText, scenePath);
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
    public static string Save(LevelDocument document, string levelsDir, string shippedContentDir)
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
        if (IsInside(target, shipped) || IsInside(shipped, target))
        {
            throw new InvalidOperationException($"{target} holds the shipped levels, which the editor never overwrites; levels are saved into the player's own folder");
        }

        var scenePath = Path.Combine(target, "scenes", "levels", document.SceneName + ".json");
        var recordPath = Path.Combine(target, "assets", "levels", document.RecordName + ".json");
        var cataloguePath = Path.Combine(target, "assets", LevelChecker.CatalogueName + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(scenePath)!);
        Directory.CreateDirectory(Path.GetDirectoryName(recordPath)!);
        if (!File.Exists(cataloguePath))
        {
            LevelGenerator.CopyStage(shipped, target);
        }

        AtomicFile.WriteAllText(scenePath, document.WriteScene());
        AtomicFile.WriteAllText(recordPath, document.WriteRecord());
        AtomicFile.WriteAllText(cataloguePath, WithLevel(File.Exists(cataloguePath) ? File.ReadAllText(cataloguePath) : null, document.RecordName, cataloguePath));
        return scenePath;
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

    private static bool IsInside(string path, string folder)
    {
        var relative = Path.GetRelativePath(folder, path);
        return relative == "." || (!relative.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(relative));
    }

    private static string? Find(string contentDir, string kind, string name)
    {
        var root = Path.Combine(contentDir, kind);
        return Directory.Exists(root)
            ? Directory.GetFiles(root, name + ".json", SearchOption.AllDirectories).Order(StringComparer.Ordinal).FirstOrDefault()
            : null;
    }

    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    private static partial Regex PlainName();

    [GeneratedRegex("\"MapAssets\"\\s*:\\s*\\[(?<items>[^\\]]*)(?<end>\\])")]
    private static partial Regex MapAssets();
}
