namespace Tether.Desktop;

/// <summary>What the command line asked of a game run, the editor's or the render bench's.</summary>
internal sealed record RunRequest(bool Headless, long? Frames, string? DataDir, bool Authoring, string? ContentDir)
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

    /// <summary>In the editor: the level to open; a new empty room when null.</summary>
    public string? EditLevel { get; init; }
}
