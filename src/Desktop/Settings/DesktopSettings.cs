using Tether.Platform.Input;
using Tether.Platform.Window;

namespace Tether.Desktop.Settings;

/// <summary>
/// The player's choices for the desktop window, as read from the settings file, the environment and the
/// command line (each over the one before). The defaults are what a first start gets.
/// </summary>
internal sealed record DesktopSettings
{
    public const int MinWindowWidth = WindowOptions.MinWidth;
    public const int MinWindowHeight = WindowOptions.MinHeight;
    public const int MaxWindowSide = 16384;

    public int WindowWidth { get; init; } = 1280;

    public int WindowHeight { get; init; } = 720;

    public bool Fullscreen { get; init; }

    public bool VSync { get; init; } = true;

    /// <summary>0 (silent) to 1 (full).</summary>
    public float MasterVolume { get; init; } = 1f;

    public bool Muted { get; init; }

    /// <summary>The background music's own level, 0 (off) to 1, under the master volume.</summary>
    public float MusicVolume { get; init; } = 0.7f;

    /// <summary>The sound effects' own level, 0 (off) to 1, under the master volume.</summary>
    public float EffectsVolume { get; init; } = 1f;

    /// <summary>Shapes beside the colours of bulbs, and a palette that red-green deficient eyes tell apart.</summary>
    public bool ColorBlindMode { get; init; }

    public bool ShowFrameRate { get; init; }

    public const float MinUiScale = 0.75f;
    public const float MaxUiScale = 2f;

    /// <summary>The interface's size against its design, <see cref="MinUiScale"/> to <see cref="MaxUiScale"/>.</summary>
    public float UiScale { get; init; } = 1f;

    /// <summary>Symbols beside the rope colours: in levels of many ropes, always, or never.</summary>
    public RopeSymbols RopeSymbols { get; init; }

    /// <summary>No camera easing, no floating away, no long fades.</summary>
    public bool ReducedMotion { get; init; }

    /// <summary>The keys and pad buttons of each action.</summary>
    public KeyBindings Bindings { get; init; } = KeyBindings.Defaults;

    /// <summary>How the window opens with these choices.</summary>
    /// <summary>
    /// The application's id: the name of its desktop entry, icons and metadata, and on X11 the window's
    /// class, so that the desktop ties the window to its menu entry and icon.
    /// </summary>
    public const string ApplicationId = "io.github.tether.Tether";

    public WindowOptions Window => new(WindowWidth, WindowHeight, Fullscreen, VSync) { ClassName = ApplicationId };

    /// <summary>The effects' volume to play at: their own under the master volume, with muting applied.</summary>
    public float EffectiveVolume => Muted ? 0f : MasterVolume * EffectsVolume;

    /// <summary>The music's volume to play at: its own under the master volume, with muting applied.</summary>
    public float EffectiveMusicVolume => Muted ? 0f : MasterVolume * MusicVolume;
}
