/*
 * Writes content files into a temporary folder and checks the limits on object count, file size
 * and file names. The object limit is tried through a running engine and by reading the scene
 * directly; the other two need no engine. A refusal has to name the cause, in most cases with the
 * file.
 */
using System.Text;

namespace Tether.Engine.Tests.Scenes;

/// <summary>Content far beyond any level is refused with a message before it is read or built.</summary>
[Collection("EngineRun")]
public sealed class ContentLimitsTests : IDisposable
{
    /// <summary>
    /// A new instance is made for each test case, so each case has its own folder, removed in
    /// Dispose.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("tether-limits-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private static string Scene(int plain, int instances)
    {
        // The keeper is always there and adds one to the count: 19,999 plain objects make exactly
        // 20,000, and 10,000 instances of two make 20,001.
        var objects = new StringBuilder("{ \"objects\": [ { \"id\": \"keeper\" }");
        for (var i = 0; i < plain; i++)
        {
            objects.Append(", { \"id\": \"o").Append(i).Append("\" }");
        }

        for (var i = 0; i < instances; i++)
        {
            // An instance is one entry in the file but two objects once built, so counting entries
            // would miss the excess.
            objects.Append(", { \"template\": \"Pair\" }");
        }

        return objects.Append(" ] }").ToString();
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Theory]
    [InlineData(19_999, 0, true)] // the keeper makes 20,000
    [InlineData(20_000, 0, false)]
    [InlineData(0, 10_000, false)] // each instance of the template builds two
    public void A_scene_that_builds_more_than_twenty_thousand_objects_is_refused_before_any_is_made(int plain, int instances, bool loads)
    {
        Write("scenes/start.json", """{ "objects": [{ "id": "first" }] }""");
        Write("scenes/big.json", Scene(plain, instances));
        Write("templates/Pair.json", """{ "id": "pair", "children": [{ "id": "half" }] }""");
        var content = new ContentLibrary(_root, SceneContent.Types);
        var log = new MemoryLogSink();
        var runtime = SceneContent.Start(content, "start", log);
        try
        {
            // The load is carried out by the following step, so the outcome can be checked after
            // it.
            SceneManager.LoadScene("big");
            runtime.Step(1f / 60f);

            if (loads)
            {
                // The exact count also shows that the object of the start scene is gone.
                Assert.Equal(20_000, runtime.Objects.Count());
                return;
            }

            // The refused load leaves the start scene standing, and nothing of the big one was
            // built.
            Assert.Equal(["first"], runtime.Objects.Select(static o => o.Name));
            Assert.Contains(log.Messages(LogLevel.Error), static m => m.Contains("at most 20,000", StringComparison.Ordinal));
            // Reading directly throws, whereas the load through the manager ended in a logged
            // error.
            var refused = Assert.Throws<ContentException>(() => content.ReadScene("big"));
            Assert.Contains("big.json", refused.Message, StringComparison.Ordinal);
            Assert.Contains("at most 20,000", refused.Message, StringComparison.Ordinal);
        }
        finally
        {
            runtime.Shutdown();
        }
    }

    [Fact]
    public void A_file_over_ten_megabytes_is_refused_unread()
    {
        // Valid JSON followed by 11 MB of spaces, so size is the one reason to refuse it. The 17
        // characters in front do not change the rounded 11.0.
        Write("scenes/huge.json", "{ \"objects\": [] }" + new string(' ', 11 * 1024 * 1024));
        var content = new ContentLibrary(_root, SceneContent.Types);

        var refused = Assert.Throws<ContentException>(() => content.ReadScene("huge"));

        Assert.Contains("is 11.0 MB; a content file may be at most 10 MB", refused.Message, StringComparison.Ordinal);
        Assert.Contains("huge.json", refused.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(101, "101 characters")]
    [InlineData(0, "control characters")]
    public void A_file_name_too_long_or_holding_control_characters_is_refused_with_a_short_escaped_message(int length, string said)
    {
        // A length of zero selects the name with an escape character; otherwise the name is that
        // many letters, counted without the extension.
        var stem = length > 0 ? new string('n', length) : "bad\u001b[2Jname";
        Write($"scenes/{stem}.json", """{ "objects": [] }""");

        // Names are checked when the library is made, before a scene is asked for.
        var refused = Assert.Throws<ContentException>(() => new ContentLibrary(_root, SceneContent.Types));

        Assert.Contains(said, refused.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\u001b', refused.Message);
        // Keeps a long name from flooding the message; the whole text is shown if this fails.
        Assert.True(refused.Message.Length < 400, refused.Message);
    }
}
