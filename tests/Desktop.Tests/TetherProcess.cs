using System.Diagnostics;

namespace Tether.Desktop.Tests;

/// <summary>Runs the built <c>tether</c> program as a child process, with a clean environment of our own.</summary>
internal static class TetherProcess
{
    public static (int ExitCode, string Output, string Error) Run(IReadOnlyDictionary<string, string?> env, params string[] args) =>
        RunFrom(AppContext.BaseDirectory, env, args);

    /// <summary>As <see cref="Run"/>, with the program in another folder (a copy to break on purpose).</summary>
    public static (int ExitCode, string Output, string Error) RunFrom(string folder, IReadOnlyDictionary<string, string?> env, params string[] args)
    {
        var program = Path.Combine(folder, "tether.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        start.ArgumentList.Add(program);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // The settings the developer running the tests keeps for themselves must not leak in.
        foreach (var name in start.Environment.Keys.Where(static k => k.StartsWith("TETHER_", StringComparison.Ordinal)).ToList())
        {
            start.Environment.Remove(name);
        }

        foreach (var (name, value) in env)
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        using var process = Process.Start(start)!;
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"tether {string.Join(' ', args)} did not exit within 120 s");
        }

        return (process.ExitCode, output.Result, error.Result);
    }

    /// <summary>No display at all: what a window run sees on a server.</summary>
    public static IReadOnlyDictionary<string, string?> Displayless { get; } = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
}
