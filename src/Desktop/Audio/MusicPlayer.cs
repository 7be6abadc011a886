using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tether.Desktop.Audio;

/// <summary>
/// Plays the background music on an audio stream that the device pulls from on its own thread, so the
/// loop goes on seamlessly even when a frame is late. Its volume (master, music and muting together)
/// is applied by the mixer, which glides to a new one instead of stepping.
/// </summary>
internal sealed unsafe class MusicPlayer : IDisposable
{
    // The device's thread calls a static function; this is the mixer it reads from.
    private static MusicMixer? _playing;

    private readonly AudioStream _stream;
    private readonly bool _ready;

    private MusicPlayer(AudioStream stream, MusicMixer? mixer, bool ready)
    {
        _stream = stream;
        Mixer = mixer;
        _ready = ready;
    }

    /// <summary>The loop and its ducking; null when there is no sound.</summary>
    public MusicMixer? Mixer { get; }

    /// <summary>Starts the music at <paramref name="volume"/> (0 to 1, everything applied) when the bank has a device; else a player that does nothing.</summary>
    public static MusicPlayer Start(SoundBank bank, float volume)
    {
        ArgumentNullException.ThrowIfNull(bank);
        if (!bank.IsReady)
        {
            return new MusicPlayer(default, null, false);
        }

        var mixer = new MusicMixer(MusicSynth.MakeLoop(), MusicSynth.SampleRate, volume);
        var stream = Raylib.LoadAudioStream((uint)MusicSynth.SampleRate, 16, 1);
        Volatile.Write(ref _playing, mixer);
        Raylib.SetAudioStreamCallback(stream, &Pull);
        Raylib.PlayAudioStream(stream);
        return new MusicPlayer(stream, mixer, true);
    }

    public void SetVolume(float volume) => Mixer?.SetVolume(volume);

    /// <summary>Ducks the music under a sound of <paramref name="seconds"/>.</summary>
    public void Duck(float seconds) => Mixer?.Duck(seconds);

    public void Dispose()
    {
        if (!_ready)
        {
            return;
        }

        // A moment to fade out, so quitting does not end the music on a click.
        Mixer!.FadeOut();
        Thread.Sleep(TimeSpan.FromSeconds(MusicMixer.FadeOutSeconds * 1.5));
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Volatile.Write(ref _playing, null);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Pull(void* buffer, uint frames)
    {
        var output = new Span<short>(buffer, (int)frames);
        if (Volatile.Read(ref _playing) is { } mixer)
        {
            mixer.Fill(output);
        }
        else
        {
            output.Clear();
        }
    }
}
