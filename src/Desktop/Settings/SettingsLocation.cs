namespace Tether.Desktop.Settings;

/// <summary>Where the settings file lives, by the conventions of each desktop OS.</summary>
internal static class SettingsLocation
{
    public const string FileName = "settings.json";

    /// <summary>
    /// <c>DIR/settings.json</c> when the run keeps everything under a data folder of its own, else the
    /// OS's configuration folder: <c>$XDG_CONFIG_HOME/tether</c> (else <c>~/.config/tether</c>), the
    /// roaming application data on Windows, Application Support on macOS.
    /// </summary>
    public static string Resolve(string? dataDirOverride, Func<string, string?> env)
    {
        ArgumentNullException.ThrowIfNull(env);
        if (!string.IsNullOrEmpty(dataDirOverride))
        {
            return Path.Combine(Path.GetFullPath(dataDirOverride), FileName);
        }

        if (OperatingSystem.IsWindows())
        {
            var roaming = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create);
            return Path.Combine(roaming, "Tether", FileName);
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
        {
            home = env("HOME") ?? Path.GetTempPath();
        }

        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Application Support", "Tether", FileName);
        }

        // Relative XDG values are to be ignored.
        var config = env("XDG_CONFIG_HOME");
        var root = !string.IsNullOrEmpty(config) && Path.IsPathRooted(config) ? config : Path.Combine(home, ".config");
        return Path.Combine(root, "tether", FileName);
    }
}
