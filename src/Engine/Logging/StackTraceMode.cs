namespace Tether.Engine.Logging;

/// <summary>How much of the call stack a log entry carries.</summary>
public enum StackTraceMode
{
    None,

    /// <summary>Only frames of the game's own code (engine and framework frames left out).</summary>
    GameOnly,

    Full,
}
