using Tether.Platform.Audio;

namespace Tether.Look.Audio;

/// <summary>
/// Makes the background music: twelve phrases of sixteen seconds, over three minutes before it comes
/// round again, each with its own walk of soft pad chords over a quiet bass and its own sparse plucked
/// tune on top, as 16-bit mono PCM meant to be played round and round. Every note that rings past the
/// end is folded back onto the start, so the loop is exactly what an endless piece would sound like
/// there: the last sample leads into the first without a gap or a click.
/// </summary>
internal static class MusicSynth
{
    public const int SampleRate = ToneSynth.SampleRate;

    /// <summary>Beats of one second, four to a chord, in one phrase.</summary>
    public const int Beats = 16;

    /// <summary>Phrases before the music repeats.</summary>
    public const int Phrases = 12;

    public const int PhraseSamples = Beats * SampleRate;

    public const int LoopSamples = Phrases * PhraseSamples;

    // The loudest sample of the loop: well under the effects, so the music sits behind them.
    private const float Peak = 0.3f;

    // The chords of F major the phrases walk through, pad notes from the third octave up, each with its bass:
    // Fmaj7, Dm7, Bbmaj7, C6, Am7, Gm7.
    private static readonly float[][] Chords =
    [
        [174.61f, 220.00f, 261.63f, 329.63f],
        [146.83f, 174.61f, 220.00f, 261.63f],
        [146.83f, 174.61f, 220.00f, 233.08f],
        [130.81f, 164.81f, 196.00f, 220.00f],
        [164.81f, 196.00f, 220.00f, 261.63f],
        [146.83f, 174.61f, 196.00f, 233.08f],
    ];

    private static readonly float[] Bass = [87.31f, 73.42f, 116.54f, 65.41f, 110.00f, 98.00f];

    // Each phrase's four chords, by their place above: no two phrases alike, each ending where the next can begin.
    private static readonly int[][] Walks =
    [
        [0, 1, 2, 3], [1, 2, 0, 3], [2, 3, 4, 1], [5, 3, 0, 1],
        [4, 1, 5, 3], [2, 4, 5, 0], [0, 4, 2, 3], [1, 5, 3, 4],
        [2, 0, 5, 3], [4, 5, 1, 3], [0, 2, 1, 5], [2, 3, 0, 3],
    ];

    // The F major pentatonic scale over two octaves, for the tunes.
    private static readonly float[] Scale = [349.23f, 392.00f, 440.00f, 523.25f, 587.33f, 698.46f, 783.99f, 880.00f, 1046.50f, 1174.66f];

    // Where in a chord's four beats a tune may place a note.
    private static readonly float[] Onsets = [0f, 1f, 1.5f, 2f, 3f, 3.5f];

    public static short[] MakeLoop()
    {
        var mix = new float[LoopSamples];

        // A fixed seed: the same music every run, and the tunes are what the tests hear.
        var random = new Random(23);
        for (var phrase = 0; phrase < Phrases; phrase++)
        {
            var phraseStart = phrase * (float)Beats;
            var walk = Walks[phrase];
            var degree = 2 + random.Next(4);
            for (var slot = 0; slot < walk.Length; slot++)
            {
                var chord = walk[slot];
                var start = phraseStart + (slot * 4f);
                foreach (var frequency in Chords[chord])
                {
                    // Two voices a hair apart beat slowly against each other, which keeps a held chord alive.
                    Voice(mix, start, 4f, frequency * 0.9985f, 0.055f, attack: 1.4f, release: 2.6f, overtone: 0.12f);
                    Voice(mix, start, 4f, frequency * 1.0015f, 0.055f, attack: 1.4f, release: 2.6f, overtone: 0.12f);
                }

                Voice(mix, start, 4f, Bass[chord], 0.16f, attack: 0.25f, release: 1.4f, overtone: 0.25f);

                // Two to four notes a chord, stepping through the scale as a voice would sing it.
                var notes = 2 + random.Next(3);
                var last = -1f;
                for (var n = 0; n < notes; n++)
                {
                    var onset = Onsets[random.Next(Onsets.Length)];
                    if (onset <= last)
                    {
                        continue;
                    }

                    last = onset;
                    degree = Math.Clamp(degree + random.Next(-2, 3), 0, Scale.Length - 1);
                    Pluck(mix, start + onset, Scale[degree], 0.13f);
                }
            }
        }

        var loudest = 0f;
        foreach (var sample in mix)
        {
            loudest = MathF.Max(loudest, MathF.Abs(sample));
        }

        var pcm = new short[mix.Length];
        var gain = loudest > 0f ? Peak / loudest : 0f;
        for (var i = 0; i < mix.Length; i++)
        {
            pcm[i] = (short)MathF.Round(mix[i] * gain * short.MaxValue);
        }

        return pcm;
    }

    /// <summary>A held note: a raised-cosine swell, held to the end of its length, then a raised-cosine fade.</summary>
    private static void Voice(float[] mix, float start, float length, float frequency, float volume, float attack, float release, float overtone)
    {
        var total = (int)((length + release) * SampleRate);
        var attackSamples = attack * SampleRate;
        var holdEnd = length * SampleRate;
        var releaseSamples = release * SampleRate;
        Render(mix, start, total, frequency, overtone, i =>
        {
            if (i < attackSamples)
            {
                return volume * 0.5f * (1f - MathF.Cos(MathF.PI * i / attackSamples));
            }

            if (i < holdEnd)
            {
                return volume;
            }

            return volume * 0.5f * (1f + MathF.Cos(MathF.PI * Math.Min(1f, (i - holdEnd) / releaseSamples)));
        });
    }

    /// <summary>A soft plucked note: a few milliseconds of attack, then a long exponential ring that fades to nothing.</summary>
    private static void Pluck(float[] mix, float beat, float frequency, float volume)
    {
        const float Ring = 3f;
        var total = (int)(Ring * SampleRate);
        var attackSamples = 0.008f * SampleRate;
        Render(mix, beat, total, frequency, 0.18f, i =>
        {
            var t = i / (float)SampleRate;
            var attack = MathF.Min(1f, i / attackSamples);

            // The exponential never reaches zero; the last quarter of a second takes it there.
            var tail = MathF.Min(1f, (total - i) / (0.25f * SampleRate));
            return volume * attack * MathF.Exp(-t / 0.7f) * tail;
        });
    }

    private static void Render(float[] mix, float startBeat, int total, float frequency, float overtone, Func<int, float> envelope)
    {
        // A rotating phasor in double precision: exact enough over seconds, far cheaper than a sine per sample.
        var step = 2.0 * Math.PI * frequency / SampleRate;
        var (cos, sin) = (Math.Cos(step), Math.Sin(step));
        var (re, im) = (1.0, 0.0);
        var first = (int)(startBeat * SampleRate);
        for (var i = 0; i < total; i++)
        {
            // sin(2x) = 2 sin x cos x: the octave overtone comes from the same phasor.
            var wave = (float)(im + (overtone * 2.0 * im * re));
            mix[(first + i) % mix.Length] += wave * envelope(i);
            (re, im) = ((re * cos) - (im * sin), (re * sin) + (im * cos));
        }
    }
}
