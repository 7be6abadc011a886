using System.Diagnostics;
using System.Text;
using Tether.Sdk.Analytics;

namespace Tether.Sdk.Tests.Fuzz;

/// <summary>
/// Damaged queue files and journals: the queue always opens and takes new events; a snapshot it cannot
/// read is moved aside as it was, never overwritten, with a warning naming it.
/// </summary>
public sealed class QueueFileFuzzTests : IDisposable
{
    private const string A = """{"insert_id":"a1","event_type":"start_level","device_id":"d","time":1,"event_properties":{"level_id":3}}""";
    private const string B = """{"insert_id":"b2","event_type":"win_level","device_id":"d","time":2}""";

    private static readonly string Snapshot = $$"""{"version":1,"journal":3,"next_event_id":5,"session_id":1,"last_event_time":1,"events":[{{A}},{{B}}]}""";

    private static readonly string Journal = $"#3\n+{B.Replace("b2", "c3", StringComparison.Ordinal)}\n-a1\n=6,1,2\n";

    private static readonly string[] Words = ["\"insert_id\":", "\"insert_id\":\"\\ud800\",", "\"\\ud800\"", "\"event_type\":\"\\udc00x\"", "\"version\":1,", "\"events\":[", "\n+", "\n-", "\n=", "#3\n", "9223372036854775808"];

    private readonly string _folder = Directory.CreateTempSubdirectory("tether-queue-fuzz-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Damaged_queue_files_and_journals_open_as_a_queue_and_a_damaged_snapshot_is_kept_aside()
    {
        var random = new Random(29);
        var clock = Stopwatch.StartNew();
        var setAside = 0;
        for (var i = 0; i < 600; i++)
        {
            var folder = Directory.CreateDirectory(Path.Combine(_folder, i.ToString(System.Globalization.CultureInfo.InvariantCulture))).FullName;
            var file = Path.Combine(folder, EventQueue.FileName);
            var snapshot = i % 3 == 2 ? Encoding.UTF8.GetBytes(Snapshot) : ByteMutator.Mutate(random, Encoding.UTF8.GetBytes(Snapshot));
            var journal = i % 3 == 0 ? Journal : TextMutator.Mutate(random, Journal, Words);
            File.WriteAllBytes(file, snapshot);
            File.WriteAllText(file + EventQueue.JournalSuffix, journal);
            var warnings = new List<string>();
            try
            {
                using (var queue = new EventQueue(file, 100, (_, m) => warnings.Add(m)))
                {
                    queue.Load();
                    var aside = Directory.GetFiles(folder, EventQueue.FileName + ".damaged-*");
                    if (aside.Length > 0)
                    {
                        Assert.Equal(snapshot, File.ReadAllBytes(Assert.Single(aside)));
                        Assert.Contains(warnings, m => m.Contains(file, StringComparison.Ordinal) && m.Contains("damaged", StringComparison.Ordinal));
                        setAside++;
                    }

                    queue.Append([new QueuedEvent("new" + i, "d", $$"""{"insert_id":"new{{i}}","event_type":"e","device_id":"d"}""")], queue.State);
                    Assert.True(queue.WaitUntilDurable(TimeSpan.FromSeconds(10)), $"case {i}: the new event never reached the disk");
                }

                // What the next run reads holds the new event: the files left behind are whole.
                Assert.Contains(EventQueue.ReadStored(file), j => j.Contains("\"new" + i + "\"", StringComparison.Ordinal));
            }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException)
            {
                Assert.Fail($"case {i} threw {e}\nsnapshot: {Encoding.UTF8.GetString(snapshot)}\njournal: {journal}");
            }
        }

        Assert.InRange(setAside, 1, 599);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"the run took {clock.Elapsed}");
    }

    // Valid JSON whose texts are not text: the reader meets them only when it asks for the id or the type.
    [Theory]
    [InlineData("snapshot", "\\ud800")]
    [InlineData("snapshot", "x\\udc00")]
    [InlineData("journal", "\\ud800")]
    public void An_event_whose_id_is_half_a_character_is_dropped_and_the_rest_is_read(string where, string id)
    {
        var file = Path.Combine(_folder, EventQueue.FileName);
        var broken = $$"""{"insert_id":"{{id}}","event_type":"e","device_id":"d"}""";
        File.WriteAllText(file, $$"""{"version":1,"journal":3,"next_event_id":5,"session_id":1,"last_event_time":1,"events":[{{A}}{{(where == "snapshot" ? "," + broken : string.Empty)}}]}""");
        File.WriteAllText(file + EventQueue.JournalSuffix, where == "journal" ? $"#3\n+{broken}\n+{B}\n" : "#3\n");
        var warnings = new List<string>();
        using (var queue = new EventQueue(file, 100, (_, m) => warnings.Add(m)))
        {
            queue.Load();
            Assert.Equal(where == "journal" ? ["a1", "b2"] : ["a1"], queue.Peek(10, int.MaxValue).Select(static e => e.InsertId));
        }

        Assert.Contains(warnings, m => m.Contains(where == "journal" ? file + EventQueue.JournalSuffix : file, StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(_folder, "*.damaged-*"));
    }

    // Sparse, so they cost no disk: a queue or journal grown to gigabytes is kept aside unread, and the queue goes on.
    [Theory]
    [InlineData(EventQueue.FileName)]
    [InlineData(EventQueue.FileName + EventQueue.JournalSuffix)]
    public void A_queue_file_of_gigabytes_is_moved_aside_unread_and_the_queue_takes_new_events(string name)
    {
        var file = Path.Combine(_folder, EventQueue.FileName);
        File.WriteAllText(file, Snapshot);
        using (var huge = File.Create(Path.Combine(_folder, name)))
        {
            huge.SetLength(3L << 30);
        }

        var warnings = new List<string>();
        using (var queue = new EventQueue(file, 100, (_, m) => warnings.Add(m)))
        {
            queue.Load();
            Assert.Equal(name == EventQueue.FileName ? [] : ["a1", "b2"], queue.Peek(10, int.MaxValue).Select(static e => e.InsertId));
            queue.Append([new QueuedEvent("n1", "d", """{"insert_id":"n1","event_type":"e","device_id":"d"}""")], queue.State);
            Assert.True(queue.WaitUntilDurable(TimeSpan.FromSeconds(10)));
        }

        var aside = Assert.Single(Directory.GetFiles(_folder, name + ".damaged-*"));
        Assert.Equal(3L << 30, new FileInfo(aside).Length);
        Assert.Contains(warnings, m => m.Contains(Path.Combine(_folder, name), StringComparison.Ordinal) && m.Contains("far larger than the queue ever grows", StringComparison.Ordinal));
        Assert.Contains(EventQueue.ReadStored(file), static j => j.Contains("\"n1\"", StringComparison.Ordinal));
    }
}
