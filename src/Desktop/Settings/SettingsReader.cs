using System.Text.Json;
using Tether.Engine.Logging;
using Tether.Platform.Input;

namespace Tether.Desktop.Settings;

/// <summary>
/// Reads the settings: the defaults, then the settings file, then the environment variables. The file
/// is read once here for every part of the program that keeps settings in it (the window's and the
/// analytics client's). A value that cannot be used never stops the game: it is reported with where it
/// came from and the value used instead. Keys nobody knows are left alone.
/// </summary>
internal static class SettingsReader
{
    /// <summary>The file's key for the keys and pad buttons of each action.</summary>
    public const string BindingsKey = "bindings";

    /// <summary>A settings file is a few hundred bytes; one far larger is not read at all.</summary>
    public const long MaxFileBytes = 1L << 20;

    public static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <param name="path">The settings file; a missing file is no problem.</param>
    /// <param name="env">Reads an environment variable.</param>
    /// <param name="problems">Receives one readable line per value that was not used.</param>
    public static ProgramSettings Read(string path, Func<string, string?> env, List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(env);
        ArgumentNullException.ThrowIfNull(problems);
        using var document = ParseFile(path, problems);
        var root = document?.RootElement;
        return new ProgramSettings(ReadDesktop(root, path, env, problems), AnalyticsSetup.Read(root, path, env, problems));
    }

    /// <summary>
    /// Readies what a reading of the settings first needs (the defaults, the controls, the analytics
    /// address, the JSON reader), so that the reading itself is quick when the program gets to it. Runs
    /// on a worker while the command line is read; it reads no file and has no effect of its own.
    /// </summary>
    public static void WarmUp()
    {
        using var document = JsonDocument.Parse("{\"a\": [1, 0.5, true, null, \"b\"]}", JsonOptions);
        var root = document.RootElement;
        _ = ReadDesktop(root, string.Empty, static _ => null, []);
        _ = AnalyticsSetup.Read(root, string.Empty, static _ => null, []);
    }

    private static DesktopSettings ReadDesktop(JsonElement? root, string path, Func<string, string?> env, List<string> problems)
    {
        var settings = new DesktopSettings();
        var defaults = settings;
        var fromFile = new HashSet<string>(StringComparer.Ordinal);
        if (root is { } file)
        {
            ReportDuplicates(file, path, problems);
            settings = ReadFileValues(file, path, settings, problems, fromFile);
            try
            {
                if (file.TryGetProperty(BindingsKey, out var bindings))
                {
                    settings = settings with { Bindings = KeyBindings.Read(bindings, path, problems) };
                }
            }
            catch (InvalidOperationException e)
            {
                problems.Add($"Settings file {path}: \"{BindingsKey}\" could not be read ({e.Message}); using the default controls.");
            }
        }

        foreach (var field in SettingField.All)
        {
            var text = env(field.Variable);
            if (string.IsNullOrWhiteSpace(text))
            {
                continue;
            }

            if (field.FromText(text) is { } value)
            {
                settings = field.Set(settings, value);
                continue;
            }

            var fallback = fromFile.Contains(field.Key)
                ? $"{field.Format(settings)} from the settings file"
                : $"the default {field.Format(defaults)}";
            problems.Add($"Environment variable {field.Variable}=\"{text}\" is not usable: expected {field.Expected}; using {fallback}.");
        }

        return settings;
    }

    /// <summary>The file's JSON object, or null when there is no file or it cannot be used (reported).</summary>
    private static JsonDocument? ParseFile(string path, List<string> problems)
    {
        string text;
        try
        {
            if (Directory.Exists(path))
            {
                problems.Add($"Settings file {path} is a folder, not a file; using the defaults. The folder is left as it is.");
                return null;
            }

            if (!File.Exists(path))
            {
                return null;
            }

            if (new FileInfo(path).Length is var length and > MaxFileBytes)
            {
                problems.Add($"Settings file {path} is {length >> 10} KB, far larger than settings ever are, so it was not read; using the defaults. The file is left as it is.");
                return null;
            }

            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"Settings file {path} could not be read ({e.Message}); using the defaults.");
            return null;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, JsonOptions);
        }
        catch (JsonException e)
        {
            problems.Add($"Settings file {path} is not valid JSON ({LogText.Inline(e.Message, 200)}); using the defaults. The file is left as it is.");
            return null;
        }

        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            document.Dispose();
            problems.Add($"Settings file {path} does not hold a JSON object; using the defaults. The file is left as it is.");
            return null;
        }

        return document;
    }

    // A key written twice (a hand edit, a merge) counts once, with its last value, as the writer keeps it.
    private static void ReportDuplicates(JsonElement root, string path, List<string> problems)
    {
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var property in root.EnumerateObject())
        {
            try
            {
                seen[property.Name] = seen.GetValueOrDefault(property.Name) + 1;
            }
            catch (InvalidOperationException)
            {
                // A name that is not text (a lone surrogate escape) names no setting; it is left as it is.
            }
        }

        foreach (var (key, count) in seen)
        {
            if (count > 1)
            {
                var last = LogText.Inline(root.GetProperty(key).GetRawText());
                problems.Add($"Settings file {path}: \"{LogText.Inline(key)}\" is given {count} times; using the last, {last}. The file keeps it once when it is next written.");
            }
        }
    }

    private static DesktopSettings ReadFileValues(JsonElement root, string path, DesktopSettings settings, List<string> problems, HashSet<string> fromFile)
    {
        foreach (var field in SettingField.All)
        {
            try
            {
                if (!root.TryGetProperty(field.Key, out var element))
                {
                    continue;
                }

                if (field.FromJson(element) is { } value)
                {
                    settings = field.Set(settings, value);
                    fromFile.Add(field.Key);
                }
                else
                {
                    problems.Add($"Settings file {path}: \"{field.Key}\" is {LogText.Inline(element.GetRawText())}, expected {field.Expected}; using the default {field.Format(settings)}.");
                }
            }
            catch (InvalidOperationException e)
            {
                // Valid JSON can still hold text that is not (a lone surrogate escape): such a value is unusable, not fatal.
                problems.Add($"Settings file {path}: \"{field.Key}\" could not be read ({e.Message}); using the default {field.Format(settings)}.");
            }
        }

        return settings;
    }
}
