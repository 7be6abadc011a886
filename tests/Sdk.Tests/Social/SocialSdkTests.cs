/*
 * Checks SocialSdk's static state against the life of a GameRun: each test ends one run, starts
 * another and looks for leftovers. Callbacks write to local lists, which are then compared whole,
 * so order and repeats count too.
 */
using Tether.Engine;
using Tether.Sdk.Social;

namespace Tether.Sdk.Tests.Social;

[Collection("GameRun")]
public sealed class SocialSdkTests
{
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Initialisation_completes_on_a_later_frame_and_the_state_starts_afresh_each_run(bool fails, bool initialised)
    {
        var completions = new List<(long Frame, bool Initialised)>();
        using (var run = new GameRun())
        {
            SocialSdk.Options = new SocialSdkOptions { Fails = fails, DelayFrames = 3 };
            // A failed initialisation also calls back; only IsInitialized tells the two outcomes
            // apart.
            SocialSdk.Init(() => completions.Add((Time.FrameCount, SocialSdk.IsInitialized)), static _ => { });
            run.Frames(2);
            Assert.Empty(completions);
            // This reaches frame 4, one past the expected callback at frame 3, so a second call on
            // frame 4 would show.
            run.Frames(2);
            Assert.Equal([(3L, initialised)], completions);
        }

        using var next = new GameRun();
        Assert.False(SocialSdk.IsInitialized);
        Assert.False(SocialSdk.Options.Fails);
        Assert.Equal(2, SocialSdk.Options.DelayFrames);
    }

    [Fact]
    public void Hiding_and_showing_the_game_reaches_every_registered_callback_of_this_run_only()
    {
        var heard = new List<string>();
        using (var run = new GameRun())
        {
            // Never raised in its own run; an "old" entry later would mean the registration
            // outlived it.
            SocialSdk.Init(static () => { }, shown => heard.Add($"old {shown}"));
        }

        using var next = new GameRun();
        SocialSdk.Init(static () => { }, shown => heard.Add($"a {shown}"));
        // A second Init adds its callback after the first instead of replacing it.
        SocialSdk.Init(static () => { }, shown => heard.Add($"b {shown}"));
        SocialSdk.RaiseHideGame(false);
        SocialSdk.RaiseHideGame(true);
        SocialSdk.ActivateApp();

        Assert.Equal(["a False", "b False", "a True", "b True"], heard);
        Assert.Contains("Social SDK: app activated", next.LogSink.Messages(LogLevel.Info));
    }
}
