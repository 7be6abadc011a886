using Tether.Tools.Bots;
using Tether.Tools.Generation;

namespace Tether.Desktop;

/// <summary>What the command line asked for.</summary>
internal sealed record RunRequest(bool Headless, long? Frames, string? DataDir, bool Editor, string? ContentDir)
{
    /// <summary>Write the last frame of a windowed run to this PNG file.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Scripted input to read in place of the mouse, keyboard and pad.</summary>
    public string? ScriptPath { get; init; }

    public int? Width { get; init; }

    public int? Height { get; init; }

    public bool? Fullscreen { get; init; }

    /// <summary>Measure the frame rate of a level beside a bare loop drawing the same meshes.</summary>
    public bool BenchRender { get; init; }

    /// <summary>Draw every object on its own, in full detail, leaving nothing out (to compare with the default).</summary>
    public bool PlainDrawing { get; init; }

    /// <summary>With the render bench: the level to measure; the catalogue's first when null.</summary>
    public string? Level { get; init; }

    /// <summary>Measure the game's own figures headless and report them.</summary>
    public bool Bench { get; init; }

    /// <summary>Where the bench writes its JSON.</summary>
    public string? BenchJson { get; init; }

    /// <summary>With the bench: the sizes of the stress level to measure, as multiples of its 1x size.</summary>
    public IReadOnlyList<int>? StressSizes { get; init; }

    /// <summary>Prove every level of the catalogue winnable and reachable, and report them.</summary>
    public bool CheckLevels { get; init; }

    /// <summary>Work out each level's fewest moves and store them in the level records.</summary>
    public bool StoreFewestMoves { get; init; }

    /// <summary>With <see cref="CheckLevels"/>: also write the rows, verdicts and reasons to this JSON file.</summary>
    public string? CheckJson { get; init; }

    /// <summary>With <see cref="CheckLevels"/>: print each level's shortest plan.</summary>
    public bool Solution { get; init; }

    /// <summary>With <see cref="CheckLevels"/>: draw each level from above as SVG in this folder.</summary>
    public string? MapDir { get; init; }

    /// <summary>Let the bot play the catalogue through the joystick.</summary>
    public bool Autoplay { get; init; }

    /// <summary>How many levels the bot plays; all when null.</summary>
    public int? Levels { get; init; }

    /// <summary>The bot goes on from the save in the data folder.</summary>
    public bool Resume { get; init; }

    /// <summary>Make a new level and add it to this content folder.</summary>
    public string? GenerateDir { get; init; }

    /// <summary>Open the level editor in the window.</summary>
    public bool Edit { get; init; }

    /// <summary>With <see cref="Edit"/>: the level to open; a new empty room when null.</summary>
    public string? EditLevel { get; init; }

    /// <summary>With <see cref="GenerateDir"/>: the level to make.</summary>
    public GeneratorTarget? Generate { get; init; }
}
