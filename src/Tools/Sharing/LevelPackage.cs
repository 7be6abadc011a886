using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tether.Tools.Editor;

namespace Tether.Tools.Sharing;

/// <summary>
/// A level in one file, to hand to another player: its scene exactly as its file holds it, its level
/// record, and the version of this format. Reading one checks only that it is this format; whether
/// the level may be added to a player's levels is <see cref="LevelImport"/>'s to decide.
/// </summary>
public static class LevelPackage
{
    /// <summary>What a level file is recognised by.</summary>
    public const string Format = "tether-level";

    /// <summary>The newest version of the format this game writes and reads.</summary>
    public const int Version = 1;

    /// <summary>The file name ending the game offers and recognises for a dropped file.</summary>
    public const string Extension = ".tetherlevel";

    /// <summary>No level of the editor's sizes comes near this; a larger file is not read at all.</summary>
    public const int MaxBytes = 1 << 20;

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>The file's text for a level: its scene text as written, its record, its name.</summary>
    public static string Write(string name, string sceneText, string recordText)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(sceneText);
        ArgumentNullException.ThrowIfNull(recordText);
        var file = new JsonObject
        {
            ["format"] = Format,
            ["version"] = Version,
            ["name"] = name,
            ["scene"] = sceneText,
            ["record"] = recordText,
        };
        return file.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    /// <summary>Reads a level file's bytes; throws <see cref="FormatException"/> with one sentence naming what is wrong.</summary>
    public static SharedLevel Read(ReadOnlySpan<byte> bytes, string where)
    {
        if (bytes.Length > MaxBytes)
        {
            throw new FormatException($"{where} is {bytes.Length / 1024} KB; a level file is at most {MaxBytes / 1024} KB");
        }

        string text;
        try
        {
            // A text editor may have put a byte-order mark in front when the file was saved again.
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes.StartsWith(Utf8Bom) ? bytes[Utf8Bom.Length..] : bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new FormatException($"{where} is not a level file: it is not text");
        }

        JsonObject file;
        try
        {
            file = SceneText.Parse(text, maxDepth: 16) as JsonObject
                ?? throw new FormatException($"{where} is not a level file: it holds no object");
        }
        catch (JsonException e)
        {
            throw new FormatException(e.LineNumber is { } line
                ? FormattableString.Invariant($"{where} is not a level file: it is damaged at line {line + 1}")
                : $"{where} is not a level file: it is damaged ({e.Message})");
        }

        if (String(file, "format") != Format)
        {
            throw new FormatException($"{where} is not a level file of this game");
        }

        var version = file["version"] is JsonValue v && v.TryGetValue<int>(out var n) ? n : 0;
        if (version > Version)
        {
            throw new FormatException($"{where} was made by a newer version of the game (level file version {version}; this game reads up to {Version})");
        }

        if (version < 1)
        {
            throw new FormatException($"{where} has no level file version");
        }

        return new SharedLevel(
            String(file, "name") ?? throw new FormatException($"{where} names no level"),
            String(file, "scene") ?? throw new FormatException($"{where} holds no scene"),
            String(file, "record") ?? throw new FormatException($"{where} holds no level record"));
    }

    private static string? String(JsonObject file, string key) =>
        file[key] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;
}
