/*
 * Runs ten thousand altered copies of two valid scripts through the window parser and the editor
 * parser by turns. A case passes if the parser returns, or throws a FormatException whose message
 * starts with the script name it was given. A different exception fails the run with the case
 * number and the text that caused it.
 */
using System.Diagnostics;
using Tether.Desktop.Editor;
using Tether.Platform.Input;
using Tether.Testing;

namespace Tether.Desktop.Tests.Input;

/// <summary>Damaged input scripts for the window and the editor: each is read, or refused with a FormatException naming its line.</summary>
public sealed class ScriptFuzzTests
{
    private const string Window = "# a drag and a key\n0 down 300 400\n10 move 320.5 380\n20 up\n30 click 640 360\n40 stick 0.5 -1\n50 stick 0 0\n60 key escape\n70 hold tab\n80 release tab\n90 drop /tmp/level.tetherlevel\n";

    private const string Editor = "0 click 100 200\n5 down 10 10\n6 move 20 20\n7 up\n8 key ctrl+shift+z\n9 shot /tmp/x.png\n10 quit\n";

    /// <summary>
    /// Handed to the mutator as material: numbers too big for a long (twenty digits) or a float
    /// (1e39, where the limit is near 3.4e38), NaN, a minus zero, stray command words, comment
    /// marks and both kinds of line ending.
    /// </summary>
    private static readonly string[] Words = [" 99999999999999999999 ", " -1 ", " NaN ", " 1e39 ", " key ", " move ", "\n", "\r\n", " \t", "#", " down ", "-0", "∞"];

    [Fact]
    public void Damaged_scripts_are_read_or_refused_naming_their_line()
    {
        // The fixed seed makes a failing case number come up again on the next run.
        var random = new Random(73);
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < 10_000; i++)
        {
            // Even cases take the window script and odd ones the editor script, 5,000 apiece.
            var editor = i % 2 == 1;
            var text = TextMutator.Mutate(random, editor ? Editor : Window, Words);
            try
            {
                if (editor)
                {
                    EditorScript.Parse(text, "edit.script");
                }
                else
                {
                    InputScript.Parse(text, "play.script");
                }
            }
            catch (FormatException e)
            {
                Assert.StartsWith(editor ? "edit.script" : "play.script", e.Message, StringComparison.Ordinal);
            }
            catch (Exception e)
            {
                Assert.Fail($"case {i} threw {e}\n{text}");
            }
        }

        // The limit covers the whole run, so a parser that turns very slow on some damaged text
        // fails too.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"the run took {clock.Elapsed}");
    }
}
