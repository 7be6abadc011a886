using Tether.Engine;
using Tether.Engine.Runtime;
using Tether.Platform.Window;
using Tether.Sdk.Social;

namespace Tether.Desktop.Window;

/// <summary>
/// Turns window events into the game's application events: focus into focus, minimise and restore into
/// pause and resume plus the social SDK's hide-game callback, and a close into a normal quit, so the
/// game saves before the window goes.
/// </summary>
internal sealed class ApplicationEvents(EngineRuntime runtime, Action<bool>? hideGame = null) : IWindowEvents
{
    private readonly Action<bool> _hideGame = hideGame ?? SocialSdk.RaiseHideGame;

    public void FocusChanged(bool focused) => runtime.SetFocus(focused);

    public void MinimizedChanged(bool minimized)
    {
        runtime.SetPaused(minimized);
        _hideGame(!minimized);
    }

    public void CloseRequested() => runtime.Quit();
}
