/*
 * Builds the options that several commands share and turns their text into values. Text, Number
 * and the stress parser accept any count of values, so that their own parsers can count them and
 * word the refusal. Each reports a bad value with AddError and returns null; CommandLine.Run looks
 * at the parse errors before it invokes a command, so that null does not reach a command's Run as
 * if the option had been left out.
 */
using System.CommandLine;
using System.Globalization;
using System.Numerics;
using Tether.Desktop.Settings;

namespace Tether.Desktop.Commands;

/// <summary>
/// The kinds of option the commands share. A missing, repeated or malformed value is refused with a
/// message naming the option and what it takes, never with the parser's own wording.
/// </summary>
internal static class CommandOptions
{
    /// <summary>The largest stress size: 64 times the 1x level is already 70,000 tables.</summary>
    public const int MaxStressSize = 64;

    public static Option<string?> Content() =>
        Text("--content", "DIR", "Folder of scenes, templates and assets (default: the one shipped with the game).", "a folder");

    public static Option<string?> DataDir() =>
        Text("--data-dir", "DIR", "Folder for the save store, settings, logs and queues (default: the OS's folders).", "a folder");

    public static Option<bool> Headless(string description) => new("--headless") { Description = description };

    public static Option<long?> Frames(string description) =>
        Number<long>("--frames", "N", description, 1, long.MaxValue, "a positive number of frames");

    public static Option<string?> Screenshot(string description) => Text("--screenshot", "FILE", description, "a file name");

    public static Option<string?> Script(string description) => Text("--script", "FILE", description, "a file name");

    /// <summary>
    /// The range and the wording come from the same constants, so the message keeps in step with
    /// the limits when they change.
    /// </summary>
    public static Option<int?> Width() =>
        Number("--width", "PIXELS", "Window width in pixels, over the settings.", DesktopSettings.MinWindowWidth, DesktopSettings.MaxWindowSide, $"a width in pixels from {DesktopSettings.MinWindowWidth} to {DesktopSettings.MaxWindowSide}");

    public static Option<int?> Height() =>
        Number("--height", "PIXELS", "Window height in pixels, over the settings.", DesktopSettings.MinWindowHeight, DesktopSettings.MaxWindowSide, $"a height in pixels from {DesktopSettings.MinWindowHeight} to {DesktopSettings.MaxWindowSide}");

    public static Option<bool> Fullscreen() => new("--fullscreen") { Description = "Start fullscreen (--fullscreen false: in a window), over the settings." };

    /// <summary>A switch's value only when it was written on the command line.</summary>
    public static bool? Given(ParseResult result, Option<bool> option) => result.GetResult(option) is { Implicit: false } ? result.GetValue(option) : null;

    public static Option<IReadOnlyList<int>?> Stress() => new("--stress")
    {
        Description = "The sizes of the stress level to measure, comma-separated multiples of its 1x size (default 1).",
        HelpName = "N,N,...",
        Arity = ArgumentArity.ZeroOrMore,
        CustomParser = ParseStressSizes,
    };

    // A path or name; like the numbers, a missing or repeated value is named in the message.
    public static Option<string?> Text(string name, string helpName, string description, string what)
    {
        return new Option<string?>(name)
        {
            Description = description,
            HelpName = helpName,
            Arity = ArgumentArity.ZeroOrMore,
            CustomParser = result =>
            {
                // An empty value counts as missing: `--json ""` arrives as one token of length 0
                // and gets the "needs a value" message, as no token at all does.
                if (result.Tokens.Count != 1 || result.Tokens[0].Value.Length == 0)
                {
                    result.AddError(result.Tokens.Count <= 1 ? $"{name} needs a value: {what}." : $"{name} takes one value ({what}), not {result.Tokens.Count}.");
                    return null;
                }

                return result.Tokens[0].Value;
            },
        };
    }

    // A whole number in a range; the message names the option and the rule, whatever was wrong with the value.
    public static Option<T?> Number<T>(string name, string helpName, string description, T min, T max, string rule)
        where T : struct, IBinaryInteger<T>
    {
        // The struct constraint makes T? a real nullable, so an absent option reads as null and
        // not 0, and callers can fall back with ??.
        return new Option<T?>(name)
        {
            Description = description,
            HelpName = helpName,
            Arity = ArgumentArity.ZeroOrMore,
            CustomParser = result =>
            {
                if (result.Tokens.Count == 0)
                {
                    result.AddError($"{name} needs a value: {rule}.");
                    return null;
                }

                // Repeating the option gathers its values here: `--frames 10 --frames 20` has two
                // tokens and is refused with "not 2: 10 20", instead of one of them silently
                // winning.
                if (result.Tokens.Count > 1)
                {
                    result.AddError($"{name} takes one value ({rule}), not {result.Tokens.Count}: {string.Join(' ', result.Tokens.Select(static t => t.Value))}.");
                    return null;
                }

                var text = result.Tokens[0].Value;
                // Only digits with an optional leading sign parse, so "1.5", "1,000" and " 5"
                // fail. A number too large for T fails as well, and -3 for --levels parses but
                // falls below the minimum of 1. All of them end in the same message stating the
                // rule.
                if (!T.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
                {
                    result.AddError($"{name} must be {rule}, not '{text}'.");
                    return null;
                }

                return value;
            },
        };
    }

    /// <summary>
    /// Turns one comma-separated value into sizes, keeping their order and any duplicates: "4,1,4"
    /// gives 4, 1, 4.
    /// </summary>
    private static IReadOnlyList<int>? ParseStressSizes(System.CommandLine.Parsing.ArgumentResult result)
    {
        if (result.Tokens.Count != 1)
        {
            result.AddError(result.Tokens.Count == 0 ? "--stress needs a value: sizes such as 1,4,16." : $"--stress takes one value (sizes such as 1,4,16), not {result.Tokens.Count}.");
            return null;
        }

        var text = result.Tokens[0].Value;
        var sizes = new List<int>();
        foreach (var part in text.Split(','))
        {
            // Spaces around a part are trimmed, but signs are not allowed, so "1, 4" passes and
            // "+4" does not. An empty part, as in "1,,4", also fails. One bad part refuses the
            // whole list, so no shortened set of sizes is measured.
            if (!int.TryParse(part.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var size) || size < 1 || size > MaxStressSize)
            {
                result.AddError($"--stress takes sizes from 1 to {MaxStressSize} separated by commas (such as 1,4,16); '{part.Trim()}' in '{text}' is not one.");
                return null;
            }

            sizes.Add(size);
        }

        return sizes;
    }
}
