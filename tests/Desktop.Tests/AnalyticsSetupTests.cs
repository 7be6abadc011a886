using System.Text.Json;
using Tether.Desktop.Settings;
using Tether.Sdk.Analytics;

namespace Tether.Desktop.Tests;

public sealed class AnalyticsSetupTests : IDisposable
{
    /// <summary>
    /// The JSON texts below repeat these digits by hand, so a new value has to be put there too. It
    /// must differ from EnvKey, or the tests could not tell which source won.
    /// </summary>
    private const string FileKey = "0123456789abcdef0123456789abcdef";
    private const string EnvKey = "fedcba9876543210fedcba9876543210";
    /// <summary>
    /// Compared with Uri.ToString() in places, so it has to be spelled the way Uri prints it.
    /// </summary>
    private const string DefaultEndpoint = "https://api2.amplitude.com/2/httpapi";

    /// <summary>
    /// xUnit makes a new instance for each test case, so each case, theory rows included, gets its
    /// own folder and Dispose removes it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tether-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string FilePath => Path.Combine(_folder, "settings.json");

    /// <summary>
    /// A null fileText writes nothing, which means "no file" only if no earlier call in the same
    /// test left one. Variable names must be unique, since ToDictionary throws on a duplicate.
    /// </summary>
    private (AnalyticsSettings Settings, List<string> Warnings) Read(string? fileText, params (string Name, string Value)[] variables)
    {
        if (fileText is not null)
        {
            File.WriteAllText(FilePath, fileText);
        }

        var env = variables.ToDictionary(static v => v.Name, static v => v.Value);
        var warnings = new List<string>();
        // The lookup gives null for a name that was not passed in, which stands for an unset
        // variable.
        var settings = SettingsReader.Read(FilePath, name => env.GetValueOrDefault(name), warnings).Analytics;
        // Checked on each read made here, so that a warning about some other value cannot quote a
        // full key either.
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

        // Only the key and the opt-out are overridden. The endpoint has to stay the one from the
        // file, which shows that the sources are merged per value and not as a whole; "1" beats
        // the file's false.
        var (settings, warnings) = Read(file, (AnalyticsSetup.ApiKeyVariable, EnvKey), (AnalyticsSetup.OptOutVariable, "1"));
        Assert.Equal((EnvKey, "https://eu.example.test/2/httpapi", true), (settings.ApiKey, settings.Endpoint.ToString(), settings.OptOut));
        Assert.Empty(warnings);
    }

    /// <summary>
    /// Each row gives the file text, a variable and its value, the text the warning must contain,
    /// then the expected key, endpoint and opt-out. A bad variable falls back to the file: "nope"
    /// as key leaves FileKey in force. An opt-out that cannot be understood is different: "please"
    /// and "maybe" both end as true, not as the default false.
    /// </summary>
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
        // Exactly one warning: a single bad value must not be reported twice, nor cause complaints
        // about the others.
        var warning = Assert.Single(warnings);
        Assert.Contains(named, warning, StringComparison.Ordinal);
        Assert.Equal((key, endpoint, optOut), (settings.ApiKey, settings.Endpoint.ToString(), settings.OptOut));
    }

    [Theory]
    [InlineData("https://api.example.test/2/httpapi", true)]
    [InlineData("HTTPS://API.EXAMPLE.TEST/up", true)]
    [InlineData("http://127.0.0.1:8080/up", true)]
    [InlineData("http://127.255.255.254/", true)]
    [InlineData("http://[::1]:9/up", true)]
    [InlineData("http://[::ffff:127.0.0.1]/", true)]
    [InlineData("http://localhost:9/up", true)]
    [InlineData("http://LOCALHOST/", true)]
    [InlineData("http://api2.example.test/2/httpapi", false)]
    [InlineData("http://128.0.0.1/", false)]
    [InlineData("http://10.0.0.2:8080/", false)]
    [InlineData("http://[::2]/", false)]
    [InlineData("http://localhost.example.test/", false)]
    [InlineData("http://127.0.0.1.example.test/", false)]
    [InlineData("ftp://127.0.0.1/", false)]
    [InlineData("file:///etc/hosts", false)]
    [InlineData("/2/httpapi", false)]
    [InlineData("api2.example.test/2/httpapi", false)]
    [InlineData("not a url", false)]
    public void Only_https_or_this_machine_is_accepted_as_the_endpoint_from_the_file_or_the_environment(string address, bool accepted)
    {
        var fromFile = Read(JsonSerializer.Serialize(new Dictionary<string, string> { [AnalyticsSetup.EndpointMember] = address }));
        // Without this the second read would see the file as well: a refused address would give
        // two warnings, and an accepted one would come out right even if the variable were
        // ignored.
        File.Delete(FilePath);
        var fromEnv = Read(null, (AnalyticsSetup.EndpointVariable, address));

        // For the file, the warning has to name both the path and the member; for the environment,
        // the variable's name serves as both.
        foreach (var ((settings, warnings), source, setting) in new[] { (fromFile, FilePath, AnalyticsSetup.EndpointMember), (fromEnv, AnalyticsSetup.EndpointVariable, AnalyticsSetup.EndpointVariable) })
        {
            if (accepted)
            {
                Assert.Empty(warnings);
                Assert.Equal(new Uri(address), settings.Endpoint);
                continue;
            }

            var warning = Assert.Single(warnings);
            Assert.Equal(new Uri(DefaultEndpoint), settings.Endpoint);
            Assert.All(new[] { source, setting, address, "using the default " + DefaultEndpoint }, part => Assert.Contains(part, warning, StringComparison.Ordinal));
        }

        // The client itself refuses such an address too, whoever configures it.
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            // Text such as "not a url" does not get here, but on Unix a rooted path like
            // /2/httpapi parses as an absolute file address and does.
            using var client = new AnalyticsClient();
            var configure = () => client.Configure(new AnalyticsSettings { Endpoint = uri }, _folder);
            if (accepted)
            {
                configure();
            }
            else
            {
                // Uri lower-cases the scheme and host, so case is ignored, and the message need
                // not repeat a closing slash.
                Assert.Contains(address.TrimEnd('/'), Assert.Throws<ArgumentException>(configure).Message, StringComparison.OrdinalIgnoreCase);
            }
        }
    }

    [Fact]
    public void Every_settings_problem_goes_to_the_runs_log_once()
    {
        // Three bad values in the file and one in the environment make four problems. The refused
        // variable does not hide the refused endpoint in the file; both must be logged.
        File.WriteAllText(FilePath, """{"analyticsEndpoint":"http://collector.example.test/up","analyticsApiKey":"short","windowWidth":5}""");
        var env = new Dictionary<string, string?>(TetherProcess.Displayless) { [AnalyticsSetup.EndpointVariable] = "http://10.0.0.2/up" };

        var (code, _, error) = TetherProcess.Run(env, "--headless", "--frames", "5", "--data-dir", _folder);

        Assert.True(code == 0, $"exit {code}: {error}");
        var log = File.ReadAllLines(Path.Combine(_folder, "logs", "tether.log"));
        foreach (var named in new[] { $"{FilePath}: \"analyticsEndpoint\"", $"{FilePath}: \"analyticsApiKey\"", $"{FilePath}: \"windowWidth\"", AnalyticsSetup.EndpointVariable })
        {
            // Assert.Single fails for a missing line as well as for a repeated one.
            Assert.Single(log, l => l.Contains("[warning] ", StringComparison.Ordinal) && l.Contains(named, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_refused_endpoint_is_named_without_its_user_part_or_query_in_the_log_and_on_the_console()
    {
        // Keys and passwords travel in addresses: a user part, a query, a fragment. None may be written down.
        const string fileSecret = "pw-in-the-file";
        const string envSecret = "key-in-the-environment";
        File.WriteAllText(FilePath, $$$"""{"analyticsEndpoint":"http://reporter:{{{fileSecret}}}@collector.example.test/up?api_key={{{fileSecret}}}"}""");
        var env = new Dictionary<string, string?>(TetherProcess.Displayless)
        {
            [AnalyticsSetup.EndpointVariable] = $"http://admin:{envSecret}@10.0.0.2:8080/up?token={envSecret}#{envSecret}",
        };

        var (code, output, error) = TetherProcess.Run(env, "--headless", "--frames", "5", "--data-dir", _folder);

        Assert.True(code == 0, $"exit {code}: {error}");
        var log = File.ReadAllText(Path.Combine(_folder, "logs", "tether.log"));
        foreach (var (where, text) in new[] { ("the log", log), ("the console", output + error) })
        {
            Assert.False(text.Contains(fileSecret, StringComparison.Ordinal) || text.Contains(envSecret, StringComparison.Ordinal), $"a secret in {where}:\n{text}");
            Assert.False(text.Contains("reporter", StringComparison.Ordinal) || text.Contains("admin", StringComparison.Ordinal), $"a user name in {where}:\n{text}");
        }

        Assert.Contains("collector.example.test/up", log, StringComparison.Ordinal);
        Assert.Contains("10.0.0.2:8080/up", log, StringComparison.Ordinal);
    }

    [Fact]
    public void The_settings_file_lives_under_the_config_folder_and_ignores_a_relative_one()
    {
        Assert.Equal("/cfg/tether/settings.json", SettingsLocation.Resolve(null, static n => n == "XDG_CONFIG_HOME" ? "/cfg" : null));
        var fallback = SettingsLocation.Resolve(null, static n => n == "XDG_CONFIG_HOME" ? "relative/cfg" : null);
        // Only the end of the path is compared, because the part before it depends on the machine.
        Assert.EndsWith(Path.Combine(".config", "tether", "settings.json"), fallback, StringComparison.Ordinal);
        Assert.True(Path.IsPathRooted(fallback));
    }
}
