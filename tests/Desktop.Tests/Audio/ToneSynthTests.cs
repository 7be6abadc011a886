using Tether.Platform.Audio;


namespace Tether.Desktop.Tests.Audio;

public sealed class ToneSynthTests
{
    [Fact]
    public void Every_effect_is_short_audible_unclipped_and_starts_and_ends_without_a_click()
    {
        Assert.All(Enum.GetValues<SoundEffect>(), static effect =>
        {
            var pcm = ToneSynth.Make(effect);

            Assert.InRange(pcm.Length / (double)ToneSynth.SampleRate, 0.02, 1.0);
            var peak = pcm.Max(static s => Math.Abs((int)s)) / (double)short.MaxValue;
            Assert.InRange(peak, 0.2, 0.98);
            // 200 is about 0.6 % of full scale.
            Assert.True(Math.Abs((int)pcm[0]) < 200, $"{effect} starts at {pcm[0]}");
            Assert.True(Math.Abs((int)pcm[^1]) < 200, $"{effect} ends at {pcm[^1]}");
        });
    }
}
