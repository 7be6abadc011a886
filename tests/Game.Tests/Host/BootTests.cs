/*
 * Plays the boot scene through to the first level and checks its timing, its behaviour while game
 * time is stopped, and the analytics providers it leaves registered. Files supplies the content,
 * and each test steps a GameRun frame by frame and looks at the active scene. Forty frames are
 * enough to arrive in L1, which is why the tests about later behaviour begin by running that many.
 * Time.TimeScale and SocialSdk.Options are static, so their values reach beyond the object that
 * sets them.
 */
using Common;
using Common.Analytics;
using Common.Analytics.Providers;
using Tether.Engine;
using Tether.Game.Tests.Level;
using Tether.Sdk.Social;

namespace Tether.Game.Tests.Host;

[Collection("GameRun")]
public sealed class BootTests
{
    /// <summary>
    /// Two levels from the fixture plus a boot scene whose AssetsManager refers to the asset named
    /// Catalogue.
    /// </summary>
    private static Dictionary<string, string> Files()
    {
        var files = LevelFixture.Files(["L1", "L2"]);
        files["scenes/Boot.json"] = """
            {"objects":[
              {"id":"assets","components":[{"type":"AssetsManager","fields":{"_mapAssetDB":"Catalogue"}}]},
              {"id":"loading","components":[{"type":"LoadingScript"}]}
            ]}
            """;
        return files;
    }

    [Fact]
    public void The_start_scene_is_asked_for_no_sooner_than_the_two_waits_after_the_first_frame()
    {
        using var run = new GameRun(contentFiles: Files(), firstScene: "Boot");
        run.Frames();
        var firstFrameTime = Time.GameTime;
        // NaN means not asked yet and ends the loop once replaced. If the request never comes, NaN
        // lies outside the range below and the test fails.
        var askedAt = double.NaN;
        for (var i = 0; i < 60 && double.IsNaN(askedAt); i++)
        {
            run.Frames();
            if (MapSwitchManager.MapSwitchName is not null)
            {
                askedAt = Time.GameTime;
                // Asking does not switch at once: Boot is still active in this frame, and L1
                // appears only after the next step.
                Assert.Equal("Boot", SceneManager.ActiveScene.Name);
            }
        }

        // The waits add up to 0.51 s. The lower bound forgives rounding, and the upper one allows
        // two frames of 1/60 s, about 0.543 s in all.
        Assert.InRange(askedAt - firstFrameTime, 0.51 - 1e-6, 0.51 + (2.0 / 60));
        run.Frames();
        Assert.Equal("L1", SceneManager.ActiveScene.Name);
        Assert.Single(run.Runtime.Objects, o => o.IsAlive() && o.GetComponent<AnalyticsController>() is not null);
    }

    [Fact]
    public void The_boot_stands_still_while_game_time_does()
    {
        using var run = new GameRun(contentFiles: Files(), firstScene: "Boot");
        run.Frames();
        Time.TimeScale = 0f;
        // Five times the frames a normal boot needs, so only the stopped clock can be holding it
        // back.
        run.Frames(200);
        Assert.Equal("Boot", SceneManager.ActiveScene.Name);
        Time.TimeScale = 1f;
        run.Frames(40);
        Assert.Equal("L1", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void A_second_boot_scene_in_the_same_run_stays_on_screen()
    {
        using var run = new GameRun(contentFiles: Files(), firstScene: "Boot");
        run.Frames(40);
        Assert.Equal("L1", SceneManager.ActiveScene.Name);
        // Drops the messages of the first boot, so an FB.Init line found later could only come
        // from the second.
        run.LogSink.Clear();
        SceneManager.LoadScene("Boot");
        run.Frames(120);
        Assert.Equal("Boot", SceneManager.ActiveScene.Name);
        Assert.DoesNotContain(run.LogSink.Entries, e => e.Message.Contains("FB.Init", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, false, new[] { "FacebookAnalyticsProvider", "AmplitudeAnalyticsProvider" })]
    [InlineData(true, false, new string[0])]
    [InlineData(false, true, new string[0])]
    public void Providers_are_registered_only_after_a_successful_start_on_a_device(bool editor, bool sdkFails, string[] expected)
    {
        using var run = new GameRun(contentFiles: Files(), firstScene: "Boot", isEditor: editor);
        // Must be set before the first frames run, since the boot starts the SDK during them. The
        // finally block puts the defaults back for later tests.
        SocialSdk.Options = new SocialSdkOptions { Fails = sdkFails };
        try
        {
            run.Frames(40);
            // The level is reached in all three rows: a failed SDK start costs the providers, not
            // the boot.
            Assert.Equal("L1", SceneManager.ActiveScene.Name);
            Assert.Equal(expected, AnalyticsController.Providers.Select(p => p.GetType().Name));
            Assert.Equal(sdkFails, run.LogSink.Contains(LogLevel.Info, "Failed to Initialize the Facebook SDK"));
        }
        finally
        {
            SocialSdk.Options = new SocialSdkOptions();
        }
    }

    [Fact]
    public void Hiding_the_game_stops_time_and_showing_it_restores_exactly_one()
    {
        using var run = new GameRun(contentFiles: Files(), firstScene: "Boot");
        run.Frames(40);
        var focusEvents = new List<string>();
        AnalyticsController.AddProvider(new EventNames(focusEvents));
        // Neither 0 nor 1, so the later check can tell a reset to one from a return to the earlier
        // value.
        Time.TimeScale = 0.5f;
        // The argument says whether the game is shown: false hides it, true brings it back.
        SocialSdk.RaiseHideGame(false);
        Assert.Equal(0f, Time.TimeScale);
        SocialSdk.RaiseHideGame(true);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(["Application: Focus Lost", "Application: Focus"], focusEvents);
    }

    /// <summary>
    /// Keeps event names only; the other calls are accepted and dropped.
    /// </summary>
    private sealed class EventNames(List<string> names) : IAnalyticProvider
    {
        public void Send(string eventName, Dictionary<string, object> data, int importanceCode) => names.Add(eventName);

        public void SendPurchase(PurchaseAnalyticsData purchaseAnalyticsData)
        {
        }

        public void SendSubscription(SubscriptionAnalyticsData subscriptionAnalyticsData)
        {
        }

        public void SetUserProperty(string name, object property)
        {
        }

        public void OnPauseChanged(bool pauseStatus)
        {
        }
    }
}
