namespace Tether.Desktop;

/// <summary>What the command line asked for.</summary>
internal sealed record RunRequest(bool Headless, long? Frames, string? DataDir, bool Editor, string? ContentDir);
