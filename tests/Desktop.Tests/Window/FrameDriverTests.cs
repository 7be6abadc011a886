/*
 * Feeds made-up window samples and frame times to a FrameDriver over a real engine runtime and
 * checks what the game gets to hear. The constructor starts the runtime, adds a probe component
 * and registers the social SDK's callback, both of which write to the one list _heard, so the
 * tests can check the order across the two. Observe carries window changes and Step carries time.
 * Dispose shuts the runtime down after each test.
 */
using Tether.Desktop.Window;
using Tether.Engine;
using Tether.Engine.Objects;
using Tether.Engine.Runtime;
using Tether.Engine.Timing;
using Tether.Engine.UI;
using Tether.Platform.Window;
using Tether.Sdk.Social;

namespace Tether.Desktop.Tests.Window;

[Collection(EngineRunCollection.Name)]
public sealed class FrameDriverTests : IDisposable
{
    private readonly EngineRuntime _runtime = EngineRuntime.Start(new EngineOptions());
    private readonly List<string> _heard = [];
    private readonly FrameDriver _driver;

    public FrameDriverTests()
    {
        var probe = new SceneObject("probe").AddComponent<ApplicationProbe>();
        // The probe shares the fixture's list from here on; anything it heard earlier would have
        // gone to its own.
        probe.Heard = _heard;

        // The real hide-game path: the social SDK's callback, as the game registers it.
        SocialSdk.Init(static () => { }, shown => _heard.Add(shown ? "game shown" : "game hidden"));
        _driver = new FrameDriver(_runtime, new ApplicationEvents(_runtime));
        // One frame runs before each test. The exact lists below also show that this start reports
        // no event.
        _driver.Step(1f / 60f);
    }

    public void Dispose() => _runtime.Shutdown();

    /// <summary>
    /// The defaults describe a focused, open window, so a test names only what differs from that.
    /// </summary>
    private static WindowSample Window(bool focused = true, bool minimized = false, bool close = false) => new(focused, minimized, close, 1280, 720);

    [Fact]
    public void Minimising_pauses_and_hides_the_game_and_restoring_brings_it_back_in_order()
    {
        // Focus goes in the first sample and the window in the second, so the pause must add no
        // second loss of focus.
        _driver.Observe(Window(focused: false));
        _driver.Observe(Window(focused: false, minimized: true));
        Assert.True(_runtime.IsPaused);
        Assert.False(_runtime.IsFocused);
        _driver.Observe(Window(focused: true, minimized: false));

        Assert.Equal(["focus False", "pause True", "game hidden", "pause False", "game shown", "focus True"], _heard);
        Assert.False(_runtime.IsPaused);
        Assert.True(_runtime.IsFocused);
    }

    [Fact]
    public void A_window_minimised_and_unfocused_in_one_frame_loses_focus_first_and_gets_it_back_last()
    {
        // Both changes come in one sample here, yet the order must be the same as when they come
        // one by one.
        _driver.Observe(Window(focused: false, minimized: true));
        _driver.Observe(Window());

        Assert.Equal(["focus False", "pause True", "game hidden", "pause False", "game shown", "focus True"], _heard);
    }

    [Fact]
    public void Frames_without_a_change_report_nothing()
    {
        _driver.Observe(Window());
        // Three unfocused samples in a row make one event, because only a change is reported.
        _driver.Observe(Window(focused: false));
        _driver.Observe(Window(focused: false));
        _driver.Observe(Window(focused: false));

        Assert.Equal(["focus False"], _heard);
    }

    [Fact]
    public void Closing_the_window_quits_the_game_normally()
    {
        // False tells the caller to stop its loop; the quit comes with no focus or pause event
        // before it.
        Assert.False(_driver.Observe(Window(close: true)));

        Assert.True(_runtime.HasQuit);
        Assert.Equal(["quit"], _heard);
    }

    [Theory]
    [InlineData(1f / 60f, 1f / 60f)]
    [InlineData(0.1f, 0.1f)]
    [InlineData(4.5f, 0.1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void A_stall_reaches_the_game_as_one_short_step(float wallSeconds, float gameSeconds)
    {
        // The constructor's step has already moved the clock, so the test measures the difference.
        var before = Time.GameTime;
        _driver.Step(wallSeconds);

        // A stall of 4.5 s is cut to 0.1 s, while a negative, NaN or infinite time counts as 0 and
        // leaves the clock where it was.
        Assert.Equal(gameSeconds, Time.DeltaTime, 5);
        Assert.Equal(gameSeconds, Time.GameTime - before, 5);
    }

    [Fact]
    public void The_screen_size_follows_the_window()
    {
        // Built directly, because the helper above fixes the size at 1280 x 720.
        _driver.Observe(new WindowSample(true, false, false, 900, 1600));

        Assert.Equal(new(900, 1600), Screen.Size);
    }

    /// <summary>Writes down the application events a component hears.</summary>
    private sealed class ApplicationProbe : Behaviour
    {
        public List<string> Heard { get; set; } = [];

        protected override void OnApplicationFocus(bool hasFocus) => Heard.Add("focus " + hasFocus);

        protected override void OnApplicationPause(bool paused) => Heard.Add("pause " + paused);

        protected override void OnApplicationQuit() => Heard.Add("quit");
    }
}
