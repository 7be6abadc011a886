using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tether.Engine.Storage;
using Tether.StoreKillWriter;
using Tether.Testing;
using Xunit.Abstractions;

namespace Tether.Engine.Tests.Storage;

/// <summary>
/// Kills a process that saves preferences nonstop, at random moments, and checks what it left.
/// Each writer runs on its own file so several can be killed side by side.
/// </summary>
[Trait("Category", "Slow")]
public sealed class StoreKillTests(ITestOutputHelper output) : IDisposable
{
    private const int Writers = 4;
    private const int KillsPerWriter = 50;
    private static readonly TimeSpan ChildTimeout = TimeSpan.FromSeconds(30);

    // A slow machine stops killing early rather than stretching the run; what was done is judged.
    private static readonly TimeSpan KillingTime = TimeSpan.FromSeconds(60);

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task Killing_the_writer_mid_save_never_leaves_a_torn_or_older_file()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "StoreKillWriter", "StoreKillWriter.dll");
        Assert.True(File.Exists(writer), $"the kill writer was not copied beside the tests: {writer}");

        var clock = Stopwatch.StartNew();
        var deadline = DateTime.UtcNow + KillingTime;
        var results = await Task.WhenAll(Enumerable.Range(0, Writers)
            .Select(n => Task.Run(() => KillRepeatedly(writer, _folder.PathOf($"prefs-{n}.json"), deadline))));
        clock.Stop();

        var kills = results.Sum(r => r.Kills);
        var cutShort = results.Sum(r => r.CutShort);
        var report = $"{kills} kills in {clock.Elapsed.TotalSeconds:F1} s ({Writers} writers side by side); {cutShort} cut a save short";
        output.WriteLine(report);

        // Kills that all fell between saves would prove nothing about a save being cut short.
        Assert.True(cutShort > 0, $"no kill landed inside a save: {report}");
    }

    private static async Task<(int Kills, int CutShort)> KillRepeatedly(string writer, string file, DateTime deadline)
    {
        var folder = Path.GetDirectoryName(file)!;
        var temporaries = Path.GetFileName(file) + ".*.tmp";
        long previous = 0;
        var kill = 0;
        var cutShort = 0;
        for (; kill < KillsPerWriter && DateTime.UtcNow < deadline; kill++)
        {
            var errors = new StringBuilder();
            using (var child = StartWriter(writer, file, errors))
            {
                try
                {
                    var line = await child.StandardOutput.ReadLineAsync().WaitAsync(ChildTimeout);
                    Assert.True(line == "ready", $"the writer did not get ready (said '{line}'): {Describe(errors)}");

                    await Task.Delay(Random.Shared.Next(0, 31));
                    if (child.HasExited)
                    {
                        Assert.Fail($"the writer stopped by itself with exit code {child.ExitCode}: {Describe(errors)}");
                    }
                }
                finally
                {
                    // The kill under test; on a failed check too, since the writer never stops by itself.
                    child.Kill(entireProcessTree: true);
                    Assert.True(child.WaitForExit(ChildTimeout), "the killed writer did not go away");
                }
            }

            // Counted before the store is opened again, since opening it clears them. The writer saves
            // one file at a time, and the previous writer's temporary was cleared by the last reopen.
            var cut = Directory.GetFiles(folder, temporaries);
            Assert.True(cut.Length <= 1, $"kill {kill} of {file}: one writer left {cut.Length} temporaries: {string.Join(", ", cut)}");
            cutShort += cut.Length;

            var warnings = new List<string>();
            var store = new FilePreferenceStore(file, warnings.Add);

            Assert.True(warnings.Count == 0, $"kill {kill} of {file}: {string.Join(" / ", warnings)}");
            var leftovers = Directory.GetFiles(folder, temporaries);
            Assert.True(leftovers.Length == 0, $"kill {kill} of {file}: temporaries of the dead writer remain: {string.Join(", ", leftovers)}");
            var counterText = store.GetString(KillPayload.CounterKey);
            Assert.True(
                long.TryParse(counterText, NumberStyles.None, CultureInfo.InvariantCulture, out var counter),
                $"kill {kill} of {file}: counter is '{counterText}'");
            Assert.True(
                store.GetString(KillPayload.PayloadKey) == KillPayload.For(counter),
                $"kill {kill} of {file}: the payload does not belong to counter {counter}");
            // The writer announced only after its first save of this run had finished.
            Assert.True(counter > previous, $"kill {kill} of {file}: counter went from {previous} to {counter}");
            previous = counter;
        }

        return (kill, cutShort);
    }

    private static Process StartWriter(string writer, string file, StringBuilder errors)
    {
        var start = new ProcessStartInfo(DotnetHost.Path)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(file);

        var child = new Process { StartInfo = start };
        child.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
            {
                errors.AppendLine(e.Data);
            }
        };
        child.Start();
        child.BeginErrorReadLine();
        return child;
    }

    private static string Describe(StringBuilder errors)
    {
        lock (errors)
        {
            return errors.Length == 0 ? "(nothing on stderr)" : errors.ToString();
        }
    }
}
