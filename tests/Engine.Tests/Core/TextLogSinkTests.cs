/*
 * Checks that a log sink never lets a file problem reach its caller, and that its text cannot
 * carry raw control characters. Failures are read from the sink's Failure text, which is null
 * while writing works. The file tests provoke a full disk, an impossible folder and a link, and
 * clean up after themselves.
 */
using Tether.Testing;

namespace Tether.Engine.Tests.Core;

public sealed class TextLogSinkTests
{
    /// <summary>
    /// The fixed local time makes the written prefix predictable, 03:04:05.000.
    /// </summary>
    private static LogEntry Entry(string message) => new(LogLevel.Warning, message, null, new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Local));

    [SmallDiskFact]
    public void A_log_file_on_a_full_disk_drops_lines_without_throwing_and_goes_on_once_there_is_room()
    {
        using var disk = SmallDisk.Mount();
        var path = Path.Combine(disk.Path, "logs", "tether.log");
        using var sink = TextLogSink.File(path);
        sink.Write(Entry("before"));
        disk.Fill();

        // About 200,000 characters, so that small remaining room or a buffer cannot take them all
        // and hide the failure.
        for (var i = 0; i < 200; i++)
        {
            sink.Write(Entry(new string('x', 1000)));
        }

        Assert.NotNull(sink.Failure);
        disk.MakeRoom();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Recovery shows up through further writes, so the loop keeps writing. The ten-second
        // limit turns a sink that never recovers into a failed assertion instead of a hang.
        while (sink.Failure is not null && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            sink.Write(Entry("after"));
            Thread.Sleep(50);
        }

        Assert.Null(sink.Failure);
        // Read while the sink is still open, so the lines must have reached the file and the file
        // must allow readers.
        var text = File.ReadAllText(path);
        Assert.Contains("before", text, StringComparison.Ordinal);
        Assert.Contains("after", text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_log_file_that_cannot_be_made_at_all_costs_no_exception()
    {
        // A plain file stands where the folder would have to be, so the folder cannot be created.
        var blocker = Path.Combine(Path.GetTempPath(), "tether-not-a-folder-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocker, "a file where the log folder should be");
        try
        {
            using var sink = TextLogSink.File(Path.Combine(blocker, "tether.log"));
            sink.Write(Entry("lost, and nothing breaks"));
            Assert.NotNull(sink.Failure);
        }
        finally
        {
            File.Delete(blocker);
        }
    }

    [Fact]
    public void A_log_file_linked_out_of_its_folder_is_not_written_through()
    {
        var root = Directory.CreateTempSubdirectory("tether-log-link-").FullName;
        try
        {
            var outside = Path.Combine(root, "shipped.json");
            File.WriteAllText(outside, "{}");
            Directory.CreateDirectory(Path.Combine(root, "logs"));
            var link = Path.Combine(root, "logs", "tether.log");
            File.CreateSymbolicLink(link, outside);

            // The sink is closed before the target is read, so text still held back would have
            // been written by then.
            using (var sink = TextLogSink.File(link))
            {
                sink.Write(Entry("not into the content"));
                Assert.Contains(link + " is a link to " + outside, sink.Failure, StringComparison.Ordinal);
            }

            Assert.Equal("{}", File.ReadAllText(outside));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// A carriage return is escaped because it could make text pass for a new line; line feeds and
    /// tabs stay as they are.
    /// </summary>
    [Theory]
    [InlineData("level \u001b[2J\u001b[31mred", "level \\u001B[2J\\u001B[31mred")]
    [InlineData("a\rfake line", "a\\u000Dfake line")]
    [InlineData("bell\u0007 and C1 \u009b and del \u007f", "bell\\u0007 and C1 \\u009B and del \\u007F")]
    [InlineData("two lines\n\tand a tab stay", "two lines\n\tand a tab stay")]
    public void Control_characters_from_files_are_written_escaped(string message, string written)
    {
        var text = new StringWriter();
        using var sink = new TextLogSink(text);
        sink.Write(Entry(message));
        Assert.Equal("03:04:05.000 [warning] " + written + Environment.NewLine, text.ToString());
    }
}
