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
}
