using System.Text.Json;
using Tether.Sdk.Analytics;

namespace Tether.Desktop;

/// <summary>
/// Gives the analytics client its settings at program start: the key, the endpoint and the
/// player's opt-out, from the environment or else the settings file. A bad value is never fatal:
/// it is reported and the next source, or the default, is used.
/// </summary>
public static class AnalyticsSetup
{
    internal const string ApiKeyVariable = "TETHER_ANALYTICS_API_KEY";
    internal const string EndpointVariable = "TETHER_ANALYTICS_ENDPOINT";
    internal const string OptOutVariable = "TETHER_ANALYTICS_OPT_OUT";
    internal const string ApiKeyMember = "analyticsApiKey";
    internal const string EndpointMember = "analyticsEndpoint";
    internal const string OptOutMember = "analyticsOptOut";
    private const string SettingsFileName = "settings.json";

    /// <summary>
    /// Reads the settings and configures the shared client with its queue in <paramref name="dataFolder"/>.
    /// <paramref name="settingsFile"/> null means the usual place (<see cref="DefaultSettingsFile"/>).
    /// Problems are written to standard error, as the run's log does not exist yet.
    /// </summary>
    public static void Configure(string dataFolder, Func<string, string?> env, string? settingsFile)
    {
        ArgumentNullException.ThrowIfNull(env);
        var settings = Read(env, settingsFile ?? DefaultSettingsFile(env), static warning => Console.Error.WriteLine(warning));
        AnalyticsClient.Instance.Configure(settings, dataFolder);
    }

    /// <summary>
    /// The program's settings file: <c>$XDG_CONFIG_HOME/tether/settings.json</c>, else
    /// <c>~/.config/tether/settings.json</c>; the roaming application data on Windows, Application
    /// Support on macOS.
    /// </summary>
    public static string DefaultSettingsFile(Func<string, string?> env)
    {
        ArgumentNullException.ThrowIfNull(env);
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Tether", SettingsFileName);
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
        {
            home = env("HOME") ?? Path.GetTempPath();
        }

        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Application Support", "Tether", SettingsFileName);
        }

        // Relative XDG values are to be ignored.
        var config = env("XDG_CONFIG_HOME");
        var root = !string.IsNullOrEmpty(config) && Path.IsPathRooted(config) ? config : Path.Combine(home, ".config");
        return Path.Combine(root, "tether", SettingsFileName);
    }

    internal static AnalyticsSettings Read(Func<string, string?> env, string? settingsFile, Action<string> warn)
    {
        var file = ReadFile(settingsFile, warn);
        var defaultEndpoint = AnalyticsSettings.DefaultEndpoint;

        string? key = null;
        if (file.TryGetValue(ApiKeyMember, out var fileKey))
        {
            key = fileKey.ValueKind == JsonValueKind.String ? ValidKey(fileKey.GetString()) : null;
            if (key is null)
            {
                // Never the value itself: a key in a log is a leaked key.
                warn($"{ApiKeyMember} in the settings file '{settingsFile}' is not a key of 32 hexadecimal characters; it is ignored and analytics stays off.");
            }
        }

        if (Present(env(ApiKeyVariable)) is { } envKey)
        {
            if (ValidKey(envKey) is { } good)
            {
                key = good;
            }
            else
            {
                warn($"{ApiKeyVariable} is not a key of 32 hexadecimal characters; it is ignored and {(key is null ? "analytics stays off" : "the settings file's key is used")}.");
            }
        }

        Uri? endpoint = null;
        if (file.TryGetValue(EndpointMember, out var fileEndpoint))
        {
            endpoint = fileEndpoint.ValueKind == JsonValueKind.String ? ValidEndpoint(fileEndpoint.GetString()) : null;
            if (endpoint is null)
            {
                warn($"{EndpointMember} in the settings file '{settingsFile}' is not an http or https address ({fileEndpoint.GetRawText()}); using the default {defaultEndpoint}.");
            }
        }

        if (Present(env(EndpointVariable)) is { } envEndpoint)
        {
            if (ValidEndpoint(envEndpoint) is { } good)
            {
                endpoint = good;
            }
            else
            {
                warn($"{EndpointVariable} '{envEndpoint}' is not an http or https address; using {(endpoint is null ? $"the default {defaultEndpoint}" : $"the settings file's {endpoint}")}.");
            }
        }

        bool? optOut = null;
        if (file.TryGetValue(OptOutMember, out var fileOptOut))
        {
            optOut = fileOptOut.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.Number => fileOptOut.TryGetInt32(out var n) ? Flag(n.ToString(System.Globalization.CultureInfo.InvariantCulture)) : null,
                JsonValueKind.String => Flag(fileOptOut.GetString()),
                _ => null,
            };
            if (optOut is null)
            {
                optOut = true;
                warn($"{OptOutMember} in the settings file '{settingsFile}' is not true or false ({fileOptOut.GetRawText()}); analytics is treated as opted out.");
            }
        }

        if (Present(env(OptOutVariable)) is { } envOptOut)
        {
            if (Flag(envOptOut) is { } flag)
            {
                optOut = flag;
            }
            else
            {
                optOut = true;
                warn($"{OptOutVariable} '{envOptOut}' is not 1 or 0 (or true or false); analytics is treated as opted out.");
            }
        }

        return new AnalyticsSettings
        {
            ApiKey = key,
            Endpoint = endpoint ?? defaultEndpoint,
            OptOut = optOut ?? false,
        };
    }

    private static Dictionary<string, JsonElement> ReadFile(string? path, Action<string> warn)
    {
        var members = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            return members;
        }

        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                warn($"The settings file '{path}' does not hold a JSON object; analytics uses its defaults.");
                return members;
            }

            foreach (var member in document.RootElement.EnumerateObject())
            {
                try
                {
                    // Decode now: valid JSON can still hold text that is not (a lone surrogate escape).
                    if (member.Value.ValueKind == JsonValueKind.String)
                    {
                        _ = member.Value.GetString();
                    }

                    members[member.Name] = member.Value.Clone();
                }
                catch (InvalidOperationException e)
                {
                    warn($"The settings file '{path}' holds a value that could not be read ({e.Message}); it is ignored.");
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            warn($"The settings file '{path}' could not be read ({e.Message}); analytics uses its defaults.");
        }

        return members;
    }

    private static string? Present(string? value) => string.IsNullOrWhiteSpace(value) ? null : value.Trim();

    private static string? ValidKey(string? value)
    {
        var key = value?.Trim();
        return key is { Length: 32 } && key.All(char.IsAsciiHexDigit) ? key : null;
    }

    private static Uri? ValidEndpoint(string? value) =>
        Uri.TryCreate(value?.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) ? uri : null;

    // A value that says neither clearly is read as "opted out": a player who tried to say no
    // must not be counted because of a typo.
    private static bool? Flag(string? value) => value?.Trim().ToUpperInvariant() switch
    {
        "1" or "TRUE" or "YES" or "ON" => true,
        "0" or "FALSE" or "NO" or "OFF" => false,
        _ => null,
    };
}
