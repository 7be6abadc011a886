namespace Tether.Engine.Logging;

/// <summary>One line of the log. <see cref="StackTrace"/> is null when the level's mode is none.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string? StackTrace, DateTime Time);
