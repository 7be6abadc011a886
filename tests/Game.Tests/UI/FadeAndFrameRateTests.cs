/*
 * Checks the screen fade and the frame rate label by stepping a GameRun a counted number of frames
 * and reading the components. The frames last 1/60 s, so with a fade time of 1 the fade needs
 * about 60 of them, and the counts in the tests sit just before or after such limits. Start loads
 * a scene with one fade and hands back the run, the fade and its image; the caller owns the run
 * and must dispose it. Time scale and reduced motion are static settings, changed by a test only
 * once its run exists.
 */
using Tether.Engine;

namespace Tether.Game.Tests.UI;

[Collection("GameRun")]
public sealed class FadeAndFrameRateTests
{
    /// <summary>
    /// The image starts switched off and fully transparent, so what it shows later comes from the
    /// fade. The time is written with the invariant culture because a decimal comma would break the
    /// JSON.
    /// </summary>
    private static Dictionary<string, string> Scenes(float fadeTime) => new()
    {
        ["scenes/Faded.json"] = """
            {"objects":[{"id":"canvas","components":[{"type":"Canvas"}],"children":[
              {"id":"fade","components":[
                {"type":"Image","id":"img","enabled":false,"fields":{"Color":[0.1,0.1,0.2,0]}},
                {"type":"UIFade","fields":{"_image":"img","_fadeTime":FADE}}]}]}]}
            """.Replace("FADE", fadeTime.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal),
        ["scenes/Empty.json"] = """{"objects":[]}""",
    };

    /// <summary>
    /// Instance is read only after the first frames, when the scene's fade has come to life.
    /// </summary>
    private static (GameRun Run, UIFade Fade, Image Image) Start(float fadeTime)
    {
        var run = new GameRun(contentFiles: Scenes(fadeTime), firstScene: "Faded");
        run.Frames();
        var fade = UIFade.Instance;
        return (run, fade, fade.SceneObject.GetComponent<Image>()!);
    }

    [Fact]
    public void A_fade_in_climbs_frame_by_frame_and_reports_once_at_full_opacity()
    {
        var (run, fade, image) = Start(1f);
        // Taking the tuple apart disposes nothing, so this declares a real variable named _ that
        // ends the run with the test.
        using var _ = run;
        run.Frames(70); // the fade-out of the first load ends with the image switched off
        Assert.False(image.Enabled);

        var raised = 0;
        // The handler takes itself off while it is being called, so the fade has to cope with its
        // listeners changing during the report.
        void Covered()
        {
            raised++;
            fade.OnFadeIn -= Covered;
        }

        fade.OnFadeIn += Covered;
        fade.StartFadeIn();
        Assert.True(image.Enabled);
        Assert.Equal(0f, image.Color.A);
        // 30 frames are half of the one second, so the opacity should be near 0.5; the range
        // leaves about three frames of slack each way.
        run.Frames(30);
        Assert.InRange(image.Color.A, 0.45f, 0.55f);
        Assert.Equal(0, raised);
        // Makes 61 frames in all, one past the full second, so a rounding error in the summed time
        // cannot leave the fade just short of its end.
        run.Frames(31);
        Assert.Equal(1, raised);
        Assert.Equal(1f, image.Color.A);
        Assert.True(image.Enabled);
        Assert.Equal([0.1f, 0.1f, 0.2f], new[] { image.Color.R, image.Color.G, image.Color.B });
    }

    [Fact]
    public void With_reduced_motion_a_long_fade_is_over_within_a_few_frames()
    {
        var (run, fade, image) = Start(1f);
        using var _ = run;
        run.Frames(70);
        Common.MenuPages.ReducedMotion = true;
        var covered = false;
        fade.OnFadeIn += () => covered = true;
        fade.StartFadeIn();
        // Four frames are about 0.07 s, where the ordinary fade would need a full second.
        run.Frames(4);
        Assert.True(covered);
        Assert.Equal(1f, image.Color.A);
    }

    [Fact]
    public void With_no_fade_time_both_fades_finish_at_once()
    {
        var (run, fade, image) = Start(0f);
        using var _ = run;
        var events = new List<string>();
        fade.OnFadeIn += () => events.Add("in");
        fade.OnFadeOut += () => events.Add("out");
        fade.StartFadeIn();
        // No frame has run since the start, so with a time of zero the report must come from
        // inside StartFadeIn.
        Assert.Equal(["in"], events);
        Assert.Equal(1f, image.Color.A);

        // Loading the scene again builds a new fade with its own image, so the old references say
        // nothing about it and Instance must be read afresh.
        SceneManager.LoadScene("Faded");
        run.Frames();
        var fresh = UIFade.Instance;
        Assert.NotSame(fade, fresh);
        Assert.False(fresh.SceneObject.GetComponent<Image>()!.Enabled);
    }

    [Fact]
    public void A_stopped_clock_holds_the_fade_and_two_fade_ins_report_twice()
    {
        var (run, fade, image) = Start(1f);
        using var _ = run;
        run.Frames(70);
        var raised = 0;
        fade.OnFadeIn += () => raised++;
        fade.StartFadeIn();
        // 20 frames bring the fade about a third of the way. The 100 frames at time scale 0 would
        // be more than enough to finish it, so an unchanged opacity shows that it follows game
        // time.
        run.Frames(20);
        Time.TimeScale = 0f;
        var held = image.Color.A;
        run.Frames(100);
        Assert.Equal(held, image.Color.A);
        Time.TimeScale = 1f;
        // Starts again while the first fade-in is still under way. Neither request may be lost: a
        // caller waiting for the first one still gets its report, hence two.
        fade.StartFadeIn();
        run.Frames(70);
        Assert.Equal(2, raised);
    }

    [Fact]
    public void The_frame_rate_label_shows_readings_every_interval_without_garbage()
    {
        using var run = new GameRun();
        var obj = new SceneObject("Fps");
        var display = obj.AddComponent<FPSDisplay>();
        // Only FPSDisplay was added, so the label must have been brought along by it.
        var label = obj.GetComponent<TextLabel>()!;
        // 29 frames are 0.483 s, short of the 0.5 s interval, so the label is still empty; two
        // more make 0.517 s and bring the first reading.
        run.Frames(29);
        Assert.Equal("", label.Text);
        run.Frames(2);
        Assert.Equal("60.00 FPS (16.7 ms)", label.Text);
        // One reading of 60 moves the average only to 6 and the median to 0.3, so both climb
        // gradually from a low start and do not jump to the measured rate.
        Assert.Equal(6f, display.FPSAverage, 3);
        Assert.Equal(0.3f, display.FPSMedian, 3);

        display.showMedian = true;
        run.Frames(30);
        Assert.StartsWith("0.", label.Text, StringComparison.Ordinal);
        Assert.True(display.FPSMedian > 0.3f);

        // Readings keep coming every 0.5 s of game time: twice as often in real frames at double speed.
        Time.TimeScale = 2f;
        display.showMedian = false;
        // At double speed 16 frames are 0.533 s of game time, enough for a new reading, which
        // still shows 60 because the rate itself is not doubled.
        run.Frames(16);
        Assert.Equal("60.00 FPS (16.7 ms)", label.Text);

        // The first 300 frames let one-time allocations happen before counting. The 600 counted
        // ones are 20 s of game time at double speed, so the zero covers about 40 new readings.
        run.Frames(300);
        var before = GC.GetAllocatedBytesForCurrentThread();
        run.Frames(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
