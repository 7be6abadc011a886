using Tether.Engine;

namespace Tether.Tools;

/// <summary>
/// A window a tool's run can be watched in. The tools know no window: the program that has one starts
/// the run from the options, opens the window, and hands <c>play</c> the runtime with a step that
/// draws and advances one frame (false once the window is closed).
/// </summary>
public interface IGameWindow
{
    /// <returns>What <c>play</c> returned, or the window's own exit code when it could not open.</returns>
    int Run(EngineOptions options, Func<EngineRuntime, Func<bool>, int> play);
}
