using Tether.Engine;

namespace Tether.Sdk.Social;

/// <summary>
/// Stand-in for the social network's SDK: initialisation that completes on a later frame, app
/// activation, and the hide-game callback the desktop backend raises on minimise and restore.
/// </summary>
public static class SocialSdk
{
    private static Action<bool>? _hideGame;

    // The engine only scans the game's assemblies for reset methods; registering here resets this
    // state whichever assemblies a run lists.
    static SocialSdk() => EngineRuntime.RegisterReset(ResetRun);

    public static bool IsInitialized { get; private set; }

    public static SocialSdkOptions Options { get; set; } = new();

    /// <summary>
    /// Starts initialisation and returns at once. <paramref name="onInitComplete"/> runs on the main
    /// thread after <see cref="SocialSdkOptions.DelayFrames"/> frames, with <see cref="IsInitialized"/>
    /// already true unless the options say it fails.
    /// </summary>
    public static void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        ArgumentNullException.ThrowIfNull(onHideGame);
        _hideGame += onHideGame;
        var options = Options;
        EngineRuntime.Current.Post(
            () =>
            {
                if (!options.Fails)
                {
                    IsInitialized = true;
                }

                onInitComplete();
            },
            options.DelayFrames);
    }

    public static void ActivateApp() => Log.Info("Social SDK: app activated");

    /// <summary>Tells every registered hide callback whether the game is shown (restore) or hidden (minimise).</summary>
    public static void RaiseHideGame(bool isGameShown) => _hideGame?.Invoke(isGameShown);

    [RunReset]
    private static void ResetRun()
    {
        IsInitialized = false;
        Options = new SocialSdkOptions();
        _hideGame = null;
    }
}
