using Tether.Desktop.Settings;
using Tether.Engine;
using Tether.Tools;

namespace Tether.Desktop.Window;

/// <summary>The game window as the autoplay's stage: a person watches the bot play, at the game's pace.</summary>
internal sealed class AutoplayWindow(string contentDirectory, DesktopSettings settings, string settingsPath, IReadOnlyList<string> notes) : IGameWindow
{
    public int Run(EngineOptions options, Func<EngineRuntime, Func<bool>, int> play) =>
        DesktopHost.Run(options, contentDirectory, settings, settingsPath, new WindowRun { Drive = play }, notes);
}
