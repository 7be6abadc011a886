namespace Tether.Platform.Audio;

/// <summary>
/// Makes the game's sound effects as 16-bit mono PCM: soft sine tones with a touch of overtone, short
/// attacks and exponential decays, so they sound round rather than like beeps.
/// </summary>
internal static class ToneSynth
{
    public const int SampleRate = 44100;

    public static short[] Make(SoundEffect effect) => effect switch
    {
        // Taking lifts: a bright pluck that leaps up an octave. Putting down settles: a mellow tone that falls a fifth.
        SoundEffect.Take => Notes(0.09f, 0.5f, 0.6f, (0f, 587.33f), (0.06f, 1174.66f)),
        SoundEffect.Give => Notes(0.13f, 0.55f, 0f, (0f, 440f), (0.08f, 293.66f)),
        SoundEffect.Correct => Notes(0.22f, 0.45f, (0f, 783.99f), (0.07f, 987.77f), (0.14f, 1318.51f)),
        // A bulb gone red: two low notes a half step apart, falling, duller than the green chime.
        SoundEffect.Incorrect => Notes(0.2f, 0.42f, 0f, (0f, 277.18f), (0.11f, 261.63f)),
        // A soft rising fifth, lower than a bulb's chime, so a bulb table that lights says both apart.
        SoundEffect.Placed => Notes(0.2f, 0.38f, (0f, 659.25f), (0.06f, 987.77f)),
        SoundEffect.Win => Notes(0.45f, 0.42f, (0f, 523.25f), (0.12f, 659.25f), (0.24f, 783.99f), (0.38f, 1046.5f)),
        SoundEffect.Click => Click(),
        _ => [],
    };

    private static short[] Notes(float ring, float volume, params (float Start, float Frequency)[] notes) => Notes(ring, volume, 0.25f, notes);

    /// <summary>
    /// Notes that start at the given times (seconds) and ring for <paramref name="ring"/> seconds each;
    /// <paramref name="brightness"/> is the weight of the octave overtone (0 for a pure, mellow tone).
    /// </summary>
    private static short[] Notes(float ring, float volume, float brightness, params (float Start, float Frequency)[] notes)
    {
        var end = 0f;
        foreach (var (start, _) in notes)
        {
            end = MathF.Max(end, start + ring);
        }

        var mix = new float[(int)(end * SampleRate) + 1];
        foreach (var (start, frequency) in notes)
        {
            var first = (int)(start * SampleRate);
            var length = (int)(ring * SampleRate);
            for (var i = 0; i < length && first + i < mix.Length; i++)
            {
                var t = i / (float)SampleRate;
                var attack = MathF.Min(1f, t / 0.004f);
                var decay = MathF.Exp(-t * 5f / ring);
                var phase = 2f * MathF.PI * frequency * t;
                var wave = MathF.Sin(phase) + (brightness * MathF.Sin(2f * phase)) + (brightness * 0.32f * MathF.Sin(3f * phase));
                mix[first + i] += wave * attack * decay / (1f + (brightness * 1.32f));
            }
        }

        return ToPcm(mix, volume);
    }

    private static short[] Click()
    {
        var length = (int)(0.035f * SampleRate);
        var mix = new float[length];
        var noise = new Random(7);
        for (var i = 0; i < length; i++)
        {
            var t = i / (float)SampleRate;
            var attack = MathF.Min(1f, t / 0.001f);
            var decay = MathF.Exp(-t * 140f);
            mix[i] = ((MathF.Sin(2f * MathF.PI * 1400f * t) * 0.7f) + (((float)noise.NextDouble() - 0.5f) * 0.6f)) * attack * decay;
        }

        return ToPcm(mix, 0.45f);
    }

    private static short[] ToPcm(float[] mix, float volume)
    {
        var pcm = new short[mix.Length];
        for (var i = 0; i < mix.Length; i++)
        {
            // A few milliseconds of fade at the end avoid a click when the sample stops.
            var tail = MathF.Min(1f, (mix.Length - i) / (0.003f * SampleRate));
            pcm[i] = (short)(Math.Clamp(mix[i] * volume * tail, -1f, 1f) * short.MaxValue);
        }

        return pcm;
    }
}
