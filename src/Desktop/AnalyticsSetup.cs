using System.Globalization;
using System.Text.Json;
using Tether.Sdk.Analytics;

namespace Tether.Desktop;

/// <summary>
/// The analytics client's settings: the key, the endpoint and the player's opt-out, from the
/// environment or else the settings file (which <see cref="Settings.SettingsReader"/> reads once for
/// the whole program). A bad value is never fatal: it is reported with where it came from, and the
/// next source, or the default, is used.
/// </summary>
public static class AnalyticsSetup
{
    internal const string ApiKeyVariable = "TETHER_ANALYTICS_API_KEY";
    internal const string EndpointVariable = "TETHER_ANALYTICS_ENDPOINT";
    internal const string OptOutVariable = "TETHER_ANALYTICS_OPT_OUT";
    internal const string ApiKeyMember = "analyticsApiKey";
    internal const string EndpointMember = "analyticsEndpoint";
    internal const string OptOutMember = "analyticsOptOut";

    // Never the value itself: a key in a log is a leaked key.
    private const string KeyExpected = "a key of 32 hexadecimal characters (the value is kept out of the log)";

    /// <summary>Configures the shared client with <paramref name="settings"/> and its queue in <paramref name="dataFolder"/>.</summary>
    internal static void Configure(string dataFolder, AnalyticsSettings settings) => AnalyticsClient.Instance.Configure(settings, dataFolder);

    /// <param name="file">The settings file's object, null when there is none (or it could not be used).</param>
    /// <param name="path">The settings file, for messages.</param>
    internal static AnalyticsSettings Read(JsonElement? file, string path, Func<string, string?> env, List<string> problems)
    {
        var defaultEndpoint = AnalyticsSettings.DefaultEndpoint;

        string? key = null;
        if (Member(file, ApiKeyMember, path, problems, "analytics stays off", out _) is { } fileKey)
        {
            key = fileKey.ValueKind == JsonValueKind.String ? ValidKey(fileKey.GetString()) : null;
            if (key is null)
            {
                problems.Add($"Settings file {path}: \"{ApiKeyMember}\" is not {KeyExpected}; analytics stays off.");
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
                problems.Add($"Environment variable {ApiKeyVariable} is not {KeyExpected}; {(key is null ? "analytics stays off" : "using the key from the settings file")}.");
            }
        }

        Uri? endpoint = null;
        if (Member(file, EndpointMember, path, problems, $"using the default {defaultEndpoint}", out _) is { } fileEndpoint)
        {
            var text = fileEndpoint.ValueKind == JsonValueKind.String ? fileEndpoint.GetString() : null;
            if (CheckEndpoint(text, out var checkedEndpoint) is { } why)
            {
                var shown = text is null ? fileEndpoint.ValueKind.ToString().ToLowerInvariant() : "\"" + AnalyticsSettings.Shown(text) + "\"";
                problems.Add($"Settings file {path}: \"{EndpointMember}\" is {shown}, which {why}; only {AnalyticsSettings.EndpointRule} is accepted; using the default {defaultEndpoint}.");
            }
            else
            {
                endpoint = checkedEndpoint;
            }
        }

        if (Present(env(EndpointVariable)) is { } envEndpoint)
        {
            if (CheckEndpoint(envEndpoint, out var checkedEndpoint) is { } why)
            {
                var fallback = endpoint is null ? $"the default {defaultEndpoint}" : $"{AnalyticsSettings.Shown(endpoint)} from the settings file";
                problems.Add($"Environment variable {EndpointVariable}=\"{AnalyticsSettings.Shown(envEndpoint)}\" is not usable: it {why}; only {AnalyticsSettings.EndpointRule} is accepted; using {fallback}.");
            }
            else
            {
                endpoint = checkedEndpoint;
            }
        }

        bool? optOut = null;
        if (Member(file, OptOutMember, path, problems, "analytics is treated as opted out", out var optOutUnreadable) is { } fileOptOut)
        {
            optOut = fileOptOut.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.Number => fileOptOut.TryGetInt32(out var n) ? Flag(n.ToString(CultureInfo.InvariantCulture)) : null,
                JsonValueKind.String => Flag(fileOptOut.GetString()),
                _ => null,
            };
            if (optOut is null)
            {
                optOut = true;
                problems.Add($"Settings file {path}: \"{OptOutMember}\" is {fileOptOut.GetRawText()}, expected true or false; analytics is treated as opted out.");
            }
        }
        else if (optOutUnreadable)
        {
            // Present but unreadable: the player tried to say something, most likely no.
            optOut = true;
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
                problems.Add($"Environment variable {OptOutVariable}=\"{envOptOut}\" is not usable: expected 1 or 0 (or true or false); analytics is treated as opted out.");
            }
        }

        return new AnalyticsSettings
        {
            ApiKey = key,
            Endpoint = endpoint ?? defaultEndpoint,
            OptOut = optOut ?? false,
        };
    }

    /// <summary>
    /// The member <paramref name="name"/> of the file, with its text decoded; null when absent or
    /// when valid JSON still holds text that is not (a lone surrogate escape), which is reported and
    /// sets <paramref name="unreadable"/>.
    /// </summary>
    private static JsonElement? Member(JsonElement? file, string name, string path, List<string> problems, string instead, out bool unreadable)
    {
        unreadable = false;
        if (file is not { } root)
        {
            return null;
        }

        try
        {
            if (!root.TryGetProperty(name, out var value))
            {
                return null;
            }

            if (value.ValueKind == JsonValueKind.String)
            {
                _ = value.GetString();
            }

            return value;
        }
        catch (InvalidOperationException e)
        {
            problems.Add($"Settings file {path}: \"{name}\" could not be read ({e.Message}); {instead}.");
            unreadable = true;
            return null;
        }
    }

    /// <summary>Null when <paramref name="text"/> is an endpoint uploads may use; otherwise what is wrong with it.</summary>
    private static string? CheckEndpoint(string? text, out Uri? endpoint)
    {
        endpoint = null;
        if (text is null)
        {
            return "is not a text";
        }

        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            return "is not a web address";
        }

        if (!AnalyticsSettings.IsAcceptedEndpoint(uri))
        {
            return uri.Scheme == Uri.UriSchemeHttp
                ? "would send the analytics key unencrypted to another machine"
                : "is not a web address";
        }

        endpoint = uri;
        return null;
    }

    private static string? Present(string? value) => string.IsNullOrWhiteSpace(value) ? null : value.Trim();

    private static string? ValidKey(string? value)
    {
        var key = value?.Trim();
        return key is { Length: 32 } && key.All(char.IsAsciiHexDigit) ? key : null;
    }

    // A value that says neither clearly is read as "opted out": a player who tried to say no
    // must not be counted because of a typo.
    private static bool? Flag(string? value) => value?.Trim().ToUpperInvariant() switch
    {
        "1" or "TRUE" or "YES" or "ON" => true,
        "0" or "FALSE" or "NO" or "OFF" => false,
        _ => null,
    };
}
