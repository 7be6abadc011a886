namespace Tether.Platform.Window;

/// <summary>The state of the window at the start of a frame, in window (logical) pixels.</summary>
internal readonly record struct WindowSample(bool Focused, bool Minimized, bool CloseRequested, int Width, int Height);
