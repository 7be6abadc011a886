using Tether.Sdk.Analytics;

namespace Tether.Desktop.Tests;

public sealed class AnalyticsSetupTests : IDisposable
{
    private const string FileKey = "0123456789abcdef0123456789abcdef";
    private const string EnvKey = "fedcba9876543210fedcba9876543210";
    private const string DefaultEndpoint = "https://api2.amplitude.com/2/httpapi";

    private readonly string _folder = Directory.CreateTempSubdirectory("tether-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private (AnalyticsSettings Settings, List<string> Warnings) Read(string? fileText, params (string Name, string Value)[] variables)
    {
        var file = Path.Combine(_folder, "settings.json");
        if (fileText is not null)
        {
            File.WriteAllText(file, fileText);
        }

        var env = variables.ToDictionary(static v => v.Name, static v => v.Value);
        var warnings = new List<string>();
        var settings = AnalyticsSetup.Read(name => env.GetValueOrDefault(name), file, warnings.Add);
        Assert.All(warnings, static w => Assert.DoesNotContain(FileKey, w, StringComparison.Ordinal));
        Assert.All(warnings, static w => Assert.DoesNotContain(EnvKey, w, StringComparison.Ordinal));
        return (settings, warnings);
    }

    [Fact]
    public void Without_settings_analytics_has_no_key_and_the_public_endpoint()
    {
        var (settings, warnings) = Read(null);
        Assert.Null(settings.ApiKey);
        Assert.Equal(new Uri(DefaultEndpoint), settings.Endpoint);
        Assert.False(settings.OptOut);
        Assert.Empty(warnings);
    }

    [Fact]
    public void The_environment_wins_over_the_file_value_by_value()
    {
        const string file = """{"analyticsApiKey":"0123456789abcdef0123456789abcdef","analyticsEndpoint":"https://eu.example.test/2/httpapi","analyticsOptOut":false}""";
        var fromFile = Read(file).Settings;
        Assert.Equal((FileKey, "https://eu.example.test/2/httpapi", false), (fromFile.ApiKey, fromFile.Endpoint.ToString(), fromFile.OptOut));

        var (settings, warnings) = Read(file, (AnalyticsSetup.ApiKeyVariable, EnvKey), (AnalyticsSetup.OptOutVariable, "1"));
        Assert.Equal((EnvKey, "https://eu.example.test/2/httpapi", true), (settings.ApiKey, settings.Endpoint.ToString(), settings.OptOut));
        Assert.Empty(warnings);
    }

    [Theory]
    [InlineData("{not json", null, null, "settings.json", null, DefaultEndpoint, false)]
    [InlineData("""{"analyticsEndpoint":"ftp://x"}""", null, null, "settings.json", null, DefaultEndpoint, false)]
    [InlineData("""{"analyticsEndpoint":"http://127.0.0.1:9/up"}""", "TETHER_ANALYTICS_ENDPOINT", "not a url", "TETHER_ANALYTICS_ENDPOINT", null, "http://127.0.0.1:9/up", false)]
    [InlineData("""{"analyticsApiKey":"short"}""", null, null, "analyticsApiKey", null, DefaultEndpoint, false)]
    [InlineData("""{"analyticsApiKey":"0123456789abcdef0123456789abcdef"}""", "TETHER_ANALYTICS_API_KEY", "nope", "TETHER_ANALYTICS_API_KEY", FileKey, DefaultEndpoint, false)]
    [InlineData(null, "TETHER_ANALYTICS_OPT_OUT", "please", "TETHER_ANALYTICS_OPT_OUT", null, DefaultEndpoint, true)]
    [InlineData("""{"analyticsOptOut":"maybe"}""", null, null, "analyticsOptOut", null, DefaultEndpoint, true)]
    public void A_bad_value_is_named_in_a_warning_and_the_next_source_is_used(
        string? file, string? variable, string? value, string named, string? key, string endpoint, bool optOut)
    {
        var (settings, warnings) = variable is null ? Read(file) : Read(file, (variable, value!));
        var warning = Assert.Single(warnings);
        Assert.Contains(named, warning, StringComparison.Ordinal);
        Assert.Equal((key, endpoint, optOut), (settings.ApiKey, settings.Endpoint.ToString(), settings.OptOut));
    }

    [Fact]
    public void The_settings_file_lives_under_the_config_folder_and_ignores_a_relative_one()
    {
        Assert.Equal("/cfg/tether/settings.json", AnalyticsSetup.DefaultSettingsFile(static n => n == "XDG_CONFIG_HOME" ? "/cfg" : null));
        var fallback = AnalyticsSetup.DefaultSettingsFile(static n => n == "XDG_CONFIG_HOME" ? "relative/cfg" : null);
        Assert.EndsWith(Path.Combine(".config", "tether", "settings.json"), fallback, StringComparison.Ordinal);
        Assert.True(Path.IsPathRooted(fallback));
    }
}
