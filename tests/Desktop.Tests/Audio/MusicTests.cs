using System.Globalization;
using Tether.Look.Audio;
using Tether.Platform.Audio;

namespace Tether.Desktop.Tests.Audio;

public sealed class MusicTests
{
    private const int Rate = MusicSynth.SampleRate;

    private static readonly short[] Loop = MusicSynth.MakeLoop();

    [Fact]
    public void The_loop_runs_into_its_own_start_without_a_click_a_dip_or_a_silence()
    {
        var n = Loop.Length;
        Assert.Equal(MusicSynth.Phrases * 16 * Rate, n);

        // A click is a jump much larger than the steps around it: compare the seam with 20 ms either side.
        var window = Rate / 50;
        var around = 0;
        for (var i = 1; i < window; i++)
        {
            around = Math.Max(around, Math.Abs(Loop[i] - Loop[i - 1]));
            around = Math.Max(around, Math.Abs(Loop[n - i] - Loop[n - i - 1]));
        }

        var seam = Math.Abs(Loop[0] - Loop[n - 1]);
        Assert.True(seam <= around, $"the seam jumps by {seam}, the steps around it by at most {around}");

        // A gap or a restart shows as a change of loudness at the seam.
        var before = Rms(Loop.AsSpan(n - (Rate / 10)));
        var after = Rms(Loop.AsSpan(0, Rate / 10));
        Assert.InRange(after / before, 0.67, 1.5);

        // Nowhere does the music stop for 5 ms.
        var quiet = 0;
        foreach (var sample in Loop)
        {
            quiet = Math.Abs((int)sample) < 30 ? quiet + 1 : 0;
            Assert.True(quiet < Rate / 200, "the music falls silent inside the loop");
        }

        // Quiet enough to sit under the effects, loud enough to hear.
        Assert.InRange(Loop.Max(static s => Math.Abs((int)s)) / (double)short.MaxValue, 0.2, 0.31);
        Assert.InRange(Rms(Loop) / short.MaxValue, 0.03, 0.15);
    }

    /// <summary>
    /// The sizes make the mixer meet the loop's end in single samples as well as in large buffers.
    /// </summary>
    [Theory]
    [InlineData(4099)]
    [InlineData(512)]
    [InlineData(1)]
    public void The_mixer_plays_the_loop_round_and_round_without_dropping_or_repeating_a_sample(int chunk)
    {
        var mixer = new MusicMixer(Loop, Rate);

        // Past the swell at the start, the music plays at its full level.
        var played = Play(mixer, 2 * Rate, 4096);
        // The mixer keeps its place between calls, so sample i of the next stretch is sample start
        // + i of the music.
        var start = played.Length;
        // Begins 2 s into a loop of 16 s and runs for a little over 32 s, so the seam is crossed
        // twice.
        var more = Play(mixer, (2 * Loop.Length) + 1234, chunk);
        for (var i = 0; i < more.Length; i++)
        {
            // Exact equality: at full level the mixer must hand the samples on without any
            // rounding difference.
            if (more[i] != Loop[(start + i) % Loop.Length])
            {
                Assert.Fail($"sample {start + i} of the music is {more[i]}, the loop has {Loop[(start + i) % Loop.Length]} there");
            }
        }
    }

    /// <summary>What happens when (a duck of some seconds, a fade-out, a new volume), then the expected level at given seconds.</summary>
    public static TheoryData<string, (double At, string Action)[], (double At, double Gain)[]> Ramps() => new()
    {
        {
            "a duck at full level",
            [(2.0, "duck 0.5")],
            [(1.99, 1), (2.0 + MusicMixer.DownSeconds + 0.002, MusicMixer.DuckLevel), (2.49, MusicMixer.DuckLevel), (2.5 + (MusicMixer.UpSeconds / 2), 0.625), (2.5 + MusicMixer.UpSeconds + 0.01, 1)]
        },
        {
            "a duck during the swell at the start, below the ducked level",
            [(0.2, "duck 0.5")],
            [(0.2, 0.125), (0.45, MusicMixer.DuckLevel), (0.69, MusicMixer.DuckLevel), (0.7 + MusicMixer.UpSeconds + 0.01, 1)]
        },
        {
            "a second duck lasting longer",
            [(2.0, "duck 0.5"), (2.3, "duck 0.5")],
            [(2.79, MusicMixer.DuckLevel), (2.8 + (MusicMixer.UpSeconds / 2), 0.625)]
        },
        {
            "a second duck ending sooner",
            [(2.0, "duck 1.0"), (2.2, "duck 0.1")],
            [(2.99, MusicMixer.DuckLevel), (3.0 + MusicMixer.UpSeconds + 0.01, 1)]
        },
        {
            "a fade-out while ducked",
            [(2.0, "duck 0.5"), (2.2, "fade")],
            [(2.2 + (MusicMixer.DuckLevel * MusicMixer.FadeOutSeconds) + 0.002, 0), (3.5, 0)]
        },
        {
            "muted and back, then a duck at half volume",
            [(2.0, "volume 0"), (2.5, "volume 1"), (3.0, "volume 0.5"), (3.5, "duck 0.3")],
            [(2.0 + MusicMixer.VolumeSeconds + 0.002, 0), (2.49, 0), (2.5 + MusicMixer.VolumeSeconds + 0.002, 1), (3.2, 0.5), (3.75, 0.5 * MusicMixer.DuckLevel)]
        },
    };

    /// <summary>
    /// The rows in Ramps rest on straight ramps. Halfway up from a duck the level is 0.625, the
    /// middle between 0.25 and 1. A fade-out that starts while ducked needs only DuckLevel times
    /// FadeOutSeconds, as the slope stays the same and the way is shorter. Overlapping ducks last
    /// until the later end: 1.0 s from 2.0 holds to 3.0 although a duck of 0.1 s came at 2.2.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ramps))]
    public void The_level_glides_down_quickly_holds_and_comes_back_slowly_without_a_step(string when, (double At, string Action)[] actions, (double At, double Gain)[] expected)
    {
        // A steady tone makes the gain readable from every sample.
        const short Level = 20000;
        var mixer = new MusicMixer(Enumerable.Repeat(Level, Rate).ToArray(), Rate);
        var gains = new List<double>();
        var chunk = new short[Rate / 100];
        var next = 0;
        while (gains.Count < 5 * Rate)
        {
            // Actions must be listed in order of time and take effect between chunks of 10 ms.
            // Rounding matters because a time such as 2.3 has no exact binary form and could
            // otherwise land one chunk late.
            while (next < actions.Length && Math.Round(actions[next].At * Rate) <= gains.Count)
            {
                var words = actions[next].Action.Split(' ');
                switch (words[0])
                {
                    case "duck":
                        mixer.Duck(float.Parse(words[1], CultureInfo.InvariantCulture));
                        break;
                    case "volume":
                        mixer.SetVolume(float.Parse(words[1], CultureInfo.InvariantCulture));
                        break;
                    // Any word other than "duck" and "volume" ends up here, so a new kind of
                    // action needs its own case.
                    default:
                        mixer.FadeOut();
                        break;
                }

                next++;
            }

            mixer.Fill(chunk);
            // Sample over tone is the gain, in steps of 1/20000.
            gains.AddRange(chunk.Select(static s => s / (double)Level));
        }

        foreach (var (at, gain) in expected)
        {
            Assert.True(Math.Abs(gains[(int)(at * Rate)] - gain) < 0.002, $"{when}: the level at {at:0.###} s is {gains[(int)(at * Rate)]:0.###}, expected {gain}");
        }

        // The steepest ramp there is, a change of volume, in one sample: anything larger is a click.
        var ramp = (1.0 / (MusicMixer.VolumeSeconds * Rate)) + (1.0 / Level);
        // The limit includes 1/Level on top of the ramp, since rounding to whole samples can add
        // one unit to a step.
        for (var i = 1; i < gains.Count; i++)
        {
            Assert.True(Math.Abs(gains[i] - gains[i - 1]) <= ramp, $"{when}: the level steps from {gains[i - 1]:0.####} to {gains[i]:0.####} at {i / (double)Rate:0.####} s");
        }
    }

    /// <summary>
    /// The last chunk is cut to what is left, so exactly the wanted number of samples is drawn from
    /// the mixer.
    /// </summary>
    private static short[] Play(MusicMixer mixer, int samples, int chunk)
    {
        var output = new short[samples];
        for (var at = 0; at < samples; at += chunk)
        {
            mixer.Fill(output.AsSpan(at, Math.Min(chunk, samples - at)));
        }

        return output;
    }

    /// <summary>
    /// Sums in double, as the squares of a whole loop would overflow an int. An empty span gives
    /// NaN.
    /// </summary>
    private static double Rms(ReadOnlySpan<short> samples)
    {
        var sum = 0.0;
        foreach (var s in samples)
        {
            sum += (double)s * s;
        }

        return Math.Sqrt(sum / samples.Length);
    }
}
