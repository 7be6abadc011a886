using Tether.Desktop.Settings;
using Tether.Engine;
using Tether.Engine.Runtime;
using Tether.Platform.Window;
using Tether.Tools;

namespace Tether.Desktop.Window;

/// <summary>
/// The game window as the autoplay's stage: a person watches the bot play, at the game's pace. Given a
/// number of frames and a file, the run stops at that frame and writes it, as a shot of what the bot
/// reached there (its steps are fixed, so the same frame shows the same moment every time).
/// </summary>
internal sealed class AutoplayWindow(string contentDirectory, DesktopSettings settings, string settingsPath, IReadOnlyList<string> notes, long? frames = null, string? screenshotPath = null) : IGameWindow
{
    public int Run(EngineOptions options, Func<EngineRuntime, Func<bool>, int> play) =>
        DesktopHost.Run(options, contentDirectory, settings, settingsPath, new WindowRun { Drive = play, Frames = frames, ScreenshotPath = screenshotPath }, notes);
}
