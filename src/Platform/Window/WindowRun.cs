using Tether.Engine;
using Tether.Engine.Runtime;
using Tether.Platform.Input;

namespace Tether.Platform.Window;

/// <summary>How a windowed run goes, beyond the settings: its length, a screenshot, scripted input.</summary>
internal sealed record WindowRun
{
    /// <summary>Stop after this many frames with a normal quit; none runs until the window closes.</summary>
    public long? Frames { get; init; }

    /// <summary>Write the last frame to this PNG file.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Read in place of the real devices; a scripted run steps the game 1/60 s per frame.</summary>
    public IInputDevice? Script { get; init; }

    /// <summary>Draw every object on its own, in full detail, leaving nothing out.</summary>
    public bool PlainDrawing { get; init; }

    /// <summary>The editor's playtest of the one level it edits.</summary>
    public bool IsPlaytest { get; init; }

    /// <summary>Ends the run when it says so of a frame's input (the editor's Esc back from playing its level).</summary>
    public Func<InputFrame, bool>? Leave { get; init; }

    /// <summary>
    /// Plays in place of the person: given the runtime and one frame of the window (false once it is
    /// closed), it runs the game to its end and returns the exit code. The game steps 1/60 s per frame,
    /// and the mouse and keyboard steer nothing but the window.
    /// </summary>
    public Func<EngineRuntime, Func<bool>, int>? Drive { get; init; }
}
