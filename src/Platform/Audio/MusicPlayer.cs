using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tether.Platform.Audio;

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
    private readonly Task _making;
    private readonly Func<short[]> _makeLoop;
    private readonly int _sampleRate;
    private float _volume;

    private MusicPlayer(AudioStream stream, bool ready, float volume, Func<short[]> makeLoop, int sampleRate)
    {
        _stream = stream;
        _ready = ready;
        _volume = volume;
        _makeLoop = makeLoop;
        _sampleRate = sampleRate;
        _making = ready ? Task.Run(Make) : Task.CompletedTask;
    }

    /// <summary>The loop and its ducking; null when there is no sound, or while the loop is still being made.</summary>
    public static MusicMixer? Mixer => Volatile.Read(ref _playing);

    /// <summary>
    /// Starts the music at <paramref name="volume"/> (0 to 1, everything applied) when the bank has a
    /// device; else a player that does nothing. The loop is made on a worker, so the window opens
    /// without waiting for it; until it is ready the stream plays silence, and the music swells in.
    /// <paramref name="makeLoop"/> makes the loop (16-bit mono at <paramref name="sampleRate"/>, played
    /// round and round).
    /// </summary>
    public static MusicPlayer Start(SoundBank bank, float volume, Func<short[]> makeLoop, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(bank);
        ArgumentNullException.ThrowIfNull(makeLoop);
        if (!bank.IsReady)
        {
            return new MusicPlayer(default, false, 0f, makeLoop, sampleRate);
        }

        var stream = Raylib.LoadAudioStream((uint)sampleRate, 16, 1);
        Raylib.SetAudioStreamCallback(stream, &Pull);
        Raylib.PlayAudioStream(stream);
        return new MusicPlayer(stream, true, volume, makeLoop, sampleRate);
    }

    public void SetVolume(float volume)
    {
        Volatile.Write(ref _volume, volume);
        Mixer?.SetVolume(volume);
    }

    /// <summary>Ducks the music under a sound of <paramref name="seconds"/>.</summary>
    public void Duck(float seconds) => Mixer?.Duck(seconds);

    public void Dispose()
    {
        if (!_ready)
        {
            return;
        }

        // A moment to fade out, so quitting does not end the music on a click.
        _making.Wait();
        Mixer?.FadeOut();
        Thread.Sleep(TimeSpan.FromSeconds(MusicMixer.FadeOutSeconds * 1.5));
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Volatile.Write(ref _playing, null);
    }

    private void Make()
    {
        var mixer = new MusicMixer(_makeLoop(), _sampleRate, Volatile.Read(ref _volume));
        Volatile.Write(ref _playing, mixer);

        // A change of volume made while the loop was being made.
        mixer.SetVolume(Volatile.Read(ref _volume));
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
