namespace Tether.Desktop;

/// <summary>Where the game keeps its saves, logs and caches, by the conventions of each desktop OS.</summary>
internal sealed record DataFolders(string Data, string Cache, string Logs)
{
    private const string AppFolder = "tether";

    /// <summary>
    /// The folders for a run: everything under <paramref name="dataDirOverride"/> when given, else the
    /// OS's usual places.
    /// </summary>
    public static DataFolders Resolve(string? dataDirOverride, Func<string, string?> env)
    {
        if (!string.IsNullOrEmpty(dataDirOverride))
        {
            var root = Path.GetFullPath(dataDirOverride);
            return new DataFolders(root, Path.Combine(root, "cache"), Path.Combine(root, "logs"));
        }

        if (OperatingSystem.IsWindows())
        {
            var roaming = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create);
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
            return new DataFolders(Path.Combine(roaming, "Tether"), Path.Combine(local, "Tether", "Cache"), Path.Combine(local, "Tether", "Logs"));
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
        {
            home = env("HOME") ?? Path.GetTempPath();
        }

        if (OperatingSystem.IsMacOS())
        {
            return new DataFolders(
                Path.Combine(home, "Library", "Application Support", "Tether"),
                Path.Combine(home, "Library", "Caches", "Tether"),
                Path.Combine(home, "Library", "Logs", "Tether"));
        }

        return new DataFolders(
            Path.Combine(Xdg(env, "XDG_DATA_HOME", home, ".local/share"), AppFolder),
            Path.Combine(Xdg(env, "XDG_CACHE_HOME", home, ".cache"), AppFolder),
            Path.Combine(Xdg(env, "XDG_STATE_HOME", home, ".local/state"), AppFolder));
    }

    // Relative XDG values are to be ignored.
    private static string Xdg(Func<string, string?> env, string name, string home, string fallback)
    {
        var value = env(name);
        return !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : Path.Combine(home, fallback);
    }

    /// <summary>Creates the folders; null when they are there, else one sentence naming the folder and why not.</summary>
    public string? Prepare()
    {
        foreach (var folder in new[] { Data, Cache, Logs })
        {
            try
            {
                Directory.CreateDirectory(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                return $"The data folder {folder} cannot be used: {e.Message}";
            }
        }

        return null;
    }
}
