using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tether.Sdk.Analytics;
using Xunit.Abstractions;

namespace Tether.Sdk.Tests.Analytics;

/// <summary>
/// Kills a process that queues events nonstop, at random moments, and reads back what it left: the
/// queue must always read whole, and no event that had reached the disk may be missing.
/// </summary>
public sealed class QueueKillTests(ITestOutputHelper output) : IDisposable
{
    private const int Writers = 3;
    private const int KillsPerWriter = 30;
    private static readonly TimeSpan ChildTimeout = TimeSpan.FromSeconds(30);

    // A slow machine stops killing early rather than stretching the run; what was done is judged.
    private static readonly TimeSpan KillingTime = TimeSpan.FromSeconds(45);

    private readonly string _folder = Directory.CreateTempSubdirectory("tether-queue-kill-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task Killing_the_game_while_it_queues_events_never_leaves_a_damaged_queue_or_loses_what_was_on_disk()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "QueueKillWriter", "QueueKillWriter.dll");
        Assert.True(File.Exists(writer), $"the kill writer was not copied beside the tests: {writer}");

        var clock = Stopwatch.StartNew();
        var deadline = DateTime.UtcNow + KillingTime;
        var results = await Task.WhenAll(Enumerable.Range(0, Writers)
            .Select(n => Task.Run(() => KillRepeatedly(writer, Path.Combine(_folder, $"queue-{n}", EventQueue.FileName), deadline))));
        clock.Stop();

        var kills = results.Sum(static r => r.Kills);
        var torn = results.Sum(static r => r.Torn);
        var report = $"{kills} kills in {clock.Elapsed.TotalSeconds:F1} s ({Writers} writers side by side); {torn} left a journal line cut short";
        output.WriteLine(report);
        Assert.True(kills >= Writers * 5, $"too few kills to tell anything: {report}");
    }

    private static async Task<(int Kills, int Torn)> KillRepeatedly(string writer, string file, DateTime deadline)
    {
        long previous = 0;
        var kill = 0;
        var torn = 0;
        for (; kill < KillsPerWriter && DateTime.UtcNow < deadline; kill++)
        {
            var errors = new StringBuilder();
            long durable = 0;
            using (var child = Start(writer, file, errors))
            {
                try
                {
                    var line = await child.StandardOutput.ReadLineAsync().WaitAsync(ChildTimeout);
                    Assert.True(line == "ready", $"the writer did not get ready (said '{line}'): {Describe(errors)}");
                    var killAt = Task.Delay(Random.Shared.Next(0, 120));
                    var read = child.StandardOutput.ReadLineAsync();
                    while (await Task.WhenAny(read, killAt) == read && await read is { } said)
                    {
                        if (said.StartsWith("durable ", StringComparison.Ordinal))
                        {
                            durable = long.Parse(said["durable ".Length..], CultureInfo.InvariantCulture);
                        }

                        read = child.StandardOutput.ReadLineAsync();
                    }

                    Assert.False(child.HasExited, $"the writer stopped by itself: {Describe(errors)}");
                }
                finally
                {
                    child.Kill(entireProcessTree: true);
                    Assert.True(child.WaitForExit(ChildTimeout), "the killed writer did not go away");
                }
            }

            var journal = file + EventQueue.JournalSuffix;
            torn += File.Exists(journal) && File.ReadAllBytes(journal) is { Length: > 0 } bytes && bytes[^1] != (byte)'\n' ? 1 : 0;

            // As the next run reads it: nothing set aside, no line it could not read, the events whole.
            var warnings = new List<string>();
            using (var queue = new EventQueue(file, 300, (_, message) => warnings.Add(message), 24 * 1024))
            {
                queue.Load();
                Assert.True(warnings.Count == 0, $"kill {kill} of {file}: {string.Join(" / ", warnings)}");
                var numbers = queue.Peek(int.MaxValue, int.MaxValue).Select(static e => JsonDocument.Parse(e.Json).RootElement.GetProperty("event_id").GetInt64()).ToList();
                Assert.True(numbers.Count > 0, $"kill {kill} of {file}: the queue is empty");

                // Events leave from the front only, so what is left is a run of numbers without a gap,
                // and the newest that was on disk before the kill is in it.
                Assert.True(numbers.Zip(numbers.Skip(1)).All(static p => p.Second == p.First + 1), $"kill {kill} of {file}: a gap in {string.Join(",", numbers)}");
                Assert.True(numbers[^1] >= durable, $"kill {kill} of {file}: event {durable} was on disk, the newest read back is {numbers[^1]}");
                Assert.True(numbers[^1] >= previous, $"kill {kill} of {file}: the newest event went from {previous} to {numbers[^1]}");
                Assert.True(queue.State.NextEventId > numbers[^1], $"kill {kill} of {file}: the counters ({queue.State.NextEventId}) are behind the events ({numbers[^1]})");
                previous = numbers[^1];
            }
        }

        return (kill, torn);
    }

    // The child's stderr is appended on another thread while a message may be built here.
    private static string Describe(StringBuilder errors)
    {
        lock (errors)
        {
            return errors.Length == 0 ? "(nothing on stderr)" : errors.ToString();
        }
    }

    private static Process Start(string writer, string file, StringBuilder errors)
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
}
