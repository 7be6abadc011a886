using Raylib_cs;
using Tether.Engine;
using Tether.Engine.Logging;

namespace Tether.Platform.Audio;

/// <summary>
/// The loaded sound effects and their volume. Without an audio device the game runs silently: one
/// line says so and every play does nothing.
/// </summary>
internal sealed unsafe class SoundBank : IDisposable
{
    private readonly Sound[] _sounds = new Sound[Enum.GetValues<SoundEffect>().Length];
    private readonly bool _ready;

    private SoundBank(bool ready)
    {
        _ready = ready;
    }

    /// <summary>There is a device, and the sounds are loaded.</summary>
    public bool IsReady => _ready;

    public static SoundBank Open(float volume)
    {
        if (!MayHaveAudio(Environment.GetEnvironmentVariable))
        {
            Log.Info("No audio device was found; the game runs without sound.");
            return new SoundBank(false);
        }

        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("No audio device could be opened; the game runs without sound.");
            return new SoundBank(false);
        }

        var bank = new SoundBank(true);
        foreach (var effect in Enum.GetValues<SoundEffect>())
        {
            var pcm = ToneSynth.Make(effect);
            fixed (short* data = pcm)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)pcm.Length,
                    SampleRate = ToneSynth.SampleRate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = data,
                };

                // The sound keeps its own copy of the samples.
                bank._sounds[(int)effect] = Raylib.LoadSoundFromWave(wave);
            }
        }

        bank.SetVolume(volume);
        return bank;
    }

    /// <summary>
    /// Whether a Linux machine has anything to play on: a sound card or a sound server. Asking the
    /// native audio layer on a machine without either fills the console with its complaints.
    /// </summary>
    internal static bool MayHaveAudio(Func<string, string?> env)
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        if (!string.IsNullOrEmpty(env("PULSE_SERVER")) || (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()))
        {
            return true;
        }

        var runtime = env("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    /// <summary>
    /// The effects' volume. It is set on each sound rather than as the device's master volume, which
    /// would also cut the music at once, with a click, where the music glides on its own.
    /// </summary>
    public void SetVolume(float volume)
    {
        if (!_ready)
        {
            return;
        }

        foreach (var sound in _sounds)
        {
            Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        }
    }

    public void Play(SoundEffect effect)
    {
        if (_ready)
        {
            Raylib.PlaySound(_sounds[(int)effect]);
        }
    }

    public void Dispose()
    {
        if (!_ready)
        {
            return;
        }

        foreach (var sound in _sounds)
        {
            Raylib.UnloadSound(sound);
        }

        Raylib.CloseAudioDevice();
    }
}
