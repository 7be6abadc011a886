/*
 * Turns a calendar day into a level and writes it to a content folder. The base class calls Check
 * while the command line is parsed, and Run starts only if nothing was refused, so Run can parse
 * the date again without guarding it. DailyPuzzle.Generate does the making, with the shipped
 * content as its source and DIR as its target.
 */
using System.CommandLine;
using System.Globalization;
using Tether.Tools.Generation;

namespace Tether.Desktop.Commands;

/// <summary><c>tether daily DIR [--date YYYY-MM-DD]</c>: the level of a day, made into a content folder of its own.</summary>
internal sealed class DailyCommand : TetherCommand
{
    private readonly Argument<string> _dir;
    private readonly Option<string?> _date;
    private readonly Option<string?> _name;

    public DailyCommand()
        : base("daily", "Make the level of a day (today by default) into the content folder DIR, made anew: every player gets the same level on the same day.")
    {
        _dir = new Argument<string>("DIR") { Description = "The content folder to write (replaced if it exists)." };
        Command.Arguments.Add(_dir);
        _date = Add(CommandOptions.Text("--date", "YYYY-MM-DD", "The day (default: today, by this computer's clock).", "a date such as 2027-01-08"));
        _name = Add(CommandOptions.Text("--name", "NAME", "The level's scene and record name in DIR (default: Daily).", "a plain name"));
    }

    /// <summary>
    /// The format is exact: 2027-1-8 is refused for its single digits and 2027-02-30 because there
    /// is no such day. If both options are bad, only the date is reported.
    /// </summary>
    protected override string? Check(System.CommandLine.Parsing.CommandResult result) =>
        result.GetValue(_date) is { } date && !DateOnly.TryParseExact(date, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _)
            ? $"--date takes a date such as 2027-01-08, not '{date}'"
            : result.GetValue(_name) is { } name && !Tether.Engine.Scenes.ContentLibrary.IsPlainName(name)
            ? $"--name takes a plain name, not '{Tether.Engine.Logging.LogText.Clip(name)}'"
            : null;

    protected override int Run(ParseResult result)
    {
        // Without --date the day is the local one, so around midnight two players in different
        // time zones can be on different days.
        var date = result.GetValue(_date) is { } text ? DateOnly.ParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture) : DateOnly.FromDateTime(DateTime.Now);
        var dir = Path.GetFullPath(result.GetValue(_dir)!);
        try
        {
            var level = DailyPuzzle.Generate(date, GameLauncher.DefaultContentDirectory, dir, result.GetValue(_name) ?? "Daily");
            Console.WriteLine($"Wrote the level of {date:yyyy-MM-dd} ({level.RecordName}: {level.FewestMoves} moves, {level.Parkings} parking(s)) to {level.ScenePath}");
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            // Only these three exception types become a refusal; others pass through to the
            // caller.
            Console.Error.WriteLine("The level of the day could not be made: " + e.Message);
            return Program.ExitRefused;
        }
    }
}
