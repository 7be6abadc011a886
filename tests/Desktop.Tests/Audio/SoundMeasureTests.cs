using System.Globalization;
using System.Numerics;
using Tether.Look.Audio;
using Tether.Platform.Audio;
using Xunit.Abstractions;

namespace Tether.Desktop.Tests.Audio;

/// <summary>
/// The effects and the music measured as a listener would tell them apart, on an offline render of the
/// synthesiser: which way each effect's pitch goes, how bright it is, and how long the music plays
/// before any stretch of it comes again.
/// </summary>
public sealed class SoundMeasureTests(ITestOutputHelper output)
{
    private const int Rate = ToneSynth.SampleRate;

    // The strongest frequency of a stretch of sound, searched from 100 Hz to 3 kHz in 2 Hz steps.
    private static double Dominant(short[] pcm, double from, double to)
    {
        var (first, last) = ((int)(from * Rate), Math.Min(pcm.Length, (int)(to * Rate)));
        var (best, bestPower) = (0.0, -1.0);
        for (var f = 100.0; f <= 3000.0; f += 2.0)
        {
            var power = Power(pcm, first, last, f);
            if (power > bestPower)
            {
                (best, bestPower) = (f, power);
            }
        }

        return best;
    }

    // Power at one frequency (a Goertzel filter) over a Hann window.
    private static double Power(short[] pcm, int first, int last, double frequency)
    {
        var coefficient = 2.0 * Math.Cos(2.0 * Math.PI * frequency / Rate);
        double s1 = 0, s2 = 0;
        var n = last - first;
        for (var i = 0; i < n; i++)
        {
            var window = 0.5 - (0.5 * Math.Cos(2.0 * Math.PI * i / (n - 1)));
            var s = (pcm[first + i] * window) + (coefficient * s1) - s2;
            (s2, s1) = (s1, s);
        }

        return (s1 * s1) + (s2 * s2) - (coefficient * s1 * s2);
    }

    // The power-weighted mean frequency from 50 Hz to 6 kHz: how bright a sound is.
    private static double Centroid(short[] pcm)
    {
        double weighted = 0, total = 0;
        for (var f = 50.0; f <= 6000.0; f += 10.0)
        {
            var power = Power(pcm, 0, pcm.Length, f);
            weighted += f * power;
            total += power;
        }

        return weighted / total;
    }

    [Theory]
    [InlineData(nameof(SoundEffect.Take), true)]
    [InlineData(nameof(SoundEffect.Give), false)]
    [InlineData(nameof(SoundEffect.Correct), true)]
    [InlineData(nameof(SoundEffect.Incorrect), false)]
    [InlineData(nameof(SoundEffect.Win), true)]
    public void Each_effect_goes_its_own_way_in_pitch(string name, bool rises)
    {
        var effect = Enum.Parse<SoundEffect>(name);
        var pcm = ToneSynth.Make(effect);
        var seconds = pcm.Length / (double)Rate;
        var early = Dominant(pcm, 0, Math.Min(0.05, seconds / 3));
        var late = Dominant(pcm, seconds * 0.7, seconds);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{effect}: {early:0} Hz at the start, {late:0} Hz at the end, centroid {Centroid(pcm):0} Hz"));
        Assert.True(rises ? late > early * 1.2 : late < early / 1.05, $"{effect} goes from {early:0} Hz to {late:0} Hz");
    }

    [Fact]
    public void Taking_sounds_brighter_and_higher_than_putting_down()
    {
        var take = Centroid(ToneSynth.Make(SoundEffect.Take));
        var give = Centroid(ToneSynth.Make(SoundEffect.Give));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"spectral centroid: take {take:0} Hz, give {give:0} Hz"));
        Assert.True(take > give * 1.8, $"take's centroid {take:0} Hz is too near give's {give:0} Hz");
    }

    [Fact]
    public void The_music_plays_three_minutes_before_any_stretch_of_it_comes_again()
    {
        var loop = MusicSynth.MakeLoop();
        Assert.True(loop.Length >= 180 * Rate, $"the music repeats after {loop.Length / (double)Rate:0} s");

        // The loop as it plays, two rounds (so every lag looked at overlaps more than three minutes), thinned to 3,675 Hz (means of 12 samples, a whole number of them to the loop).
        const int Thin = 12;
        var played = 2 * loop.Length / Thin;
        var signal = new double[played];
        for (var i = 0; i < played; i++)
        {
            double sum = 0;
            for (var k = 0; k < Thin; k++)
            {
                sum += loop[((i * Thin) + k) % loop.Length];
            }

            signal[i] = sum / Thin;
        }

        // Its autocorrelation through the spectrum, each lag's sum scaled by the overlap it has.
        var size = 1;
        while (size < 2 * played)
        {
            size *= 2;
        }

        var spectrum = new Complex[size];
        for (var i = 0; i < played; i++)
        {
            spectrum[i] = signal[i];
        }

        Fft(spectrum, inverse: false);
        for (var i = 0; i < size; i++)
        {
            spectrum[i] = spectrum[i] * Complex.Conjugate(spectrum[i]);
        }

        Fft(spectrum, inverse: true);
        var zero = spectrum[0].Real / played;
        var thinRate = Rate / (double)Thin;
        var (worstLag, worst) = (0, double.NegativeInfinity);
        for (var lag = (int)thinRate; lag < (int)(180 * thinRate); lag++)
        {
            var r = spectrum[lag].Real / (played - lag) / zero;
            if (r > worst)
            {
                (worstLag, worst) = (lag, r);
            }
        }

        var roundTrip = spectrum[(int)(loop.Length / (double)Thin)].Real / (played - (int)(loop.Length / (double)Thin)) / zero;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"autocorrelation: at most {worst:0.000} at {worstLag / thinRate:0.00} s for lags of 1 s to 180 s; {roundTrip:0.000} at the loop's own length, {loop.Length / (double)Rate:0} s"));
        Assert.True(roundTrip > 0.95, $"the measure misses a true repeat: {roundTrip:0.000} at the loop's length");
        Assert.True(worst < 0.5, $"the music nearly repeats after {worstLag / thinRate:0.00} s (autocorrelation {worst:0.000})");
    }

    private static void Fft(Complex[] data, bool inverse)
    {
        var n = data.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }

            j ^= bit;
            if (i < j)
            {
                (data[i], data[j]) = (data[j], data[i]);
            }
        }

        for (var length = 2; length <= n; length <<= 1)
        {
            var angle = 2 * Math.PI / length * (inverse ? 1 : -1);
            var step = new Complex(Math.Cos(angle), Math.Sin(angle));
            for (var i = 0; i < n; i += length)
            {
                var w = Complex.One;
                for (var k = 0; k < length / 2; k++)
                {
                    var a = data[i + k];
                    var b = data[i + k + (length / 2)] * w;
                    data[i + k] = a + b;
                    data[i + k + (length / 2)] = a - b;
                    w *= step;
                }
            }
        }

        if (inverse)
        {
            for (var i = 0; i < n; i++)
            {
                data[i] /= n;
            }
        }
    }
}
