using Tether.Engine;
using Tether.Sdk.Analytics;
using Tether.Sdk.Social;

namespace Common.Analytics;

using Common.Analytics.Providers;

// The dispatcher as a scene object: it starts the social SDK when it is created, registers the
// providers once that has succeeded on a device, and answers the SDK's hiding of the game.
public partial class AnalyticsController
{
    /// <summary>True on a device, false inside the authoring editor.</summary>
    public static bool IsEnable => !App.IsEditor;

    protected override void Awake()
    {
        EnsureOneCopy(true);
        InitFB();
    }

    // The last events of the run get one bounded chance to go out; whatever does not is kept for the next run.
    protected override void OnApplicationQuit()
    {
        AnalyticsClient.Instance.Shutdown(TimeSpan.FromSeconds(2));
        base.OnApplicationQuit();
    }

    private void InitFB()
    {
        if (SocialSdk.IsInitialized)
        {
            DLog("FB.ActivateApp");
            SocialSdk.ActivateApp();
            return;
        }

        DLog("FB.Init");
        SocialSdk.Init(OnInitSDKComplete, OnHideDelegate);
    }

    private static void OnInitSDKComplete()
    {
        DLog("FB SDK OnInitSDKComplete");
        if (!SocialSdk.IsInitialized)
        {
            Log.Info("Failed to Initialize the Facebook SDK");
            return;
        }

        DLog("FB.ActivateApp()");
        SocialSdk.ActivateApp();
        OnGameActivated();
    }

    private static void OnGameActivated()
    {
        if (App.IsEditor)
        {
            return;
        }

        providers.Add(new FacebookAnalyticsProvider());
        providers.Add(new AmplitudeAnalyticsProvider());
    }

    private void OnHideDelegate(bool isGameShown)
    {
        if (isGameShown)
        {
            Time.TimeScale = 1f;
            Send("Application: Focus", [], 0);
        }
        else
        {
            Time.TimeScale = 0f;
            Send("Application: Focus Lost", [], 0);
        }
    }
}
