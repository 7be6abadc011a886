namespace Tether.Platform.Audio;

/// <summary>
/// Feeds the music loop to the audio device, round and round without a seam, and ducks it under a
/// sound that should stand out (the win): the music glides down quickly, stays low while that sound
/// plays, and comes back slowly. Every change of level is a ramp, never a step, so ducking makes no
/// click, and so is a change of volume. <see cref="Fill"/> runs on the audio thread; the others may be
/// called from any.
/// </summary>
internal sealed class MusicMixer
{
    /// <summary>The music's level while ducked, as a share of its own volume.</summary>
    public const float DuckLevel = 0.25f;

    /// <summary>Seconds to glide down to <see cref="DuckLevel"/>.</summary>
    public const float DownSeconds = 0.08f;

    /// <summary>Seconds to glide back up to full.</summary>
    public const float UpSeconds = 1.2f;

    /// <summary>Seconds of the fade to silence before the music stops.</summary>
    public const float FadeOutSeconds = 0.1f;

    /// <summary>Seconds over which a change of volume (muting included) glides.</summary>
    public const float VolumeSeconds = 0.03f;

    private readonly short[] _loop;
    private readonly float _down;
    private readonly float _up;
    private readonly float _fadeOut;
    private readonly float _volumeStep;
    private float _volume;
    private float _level;
    private int _position;
    private int _holdLeft;
    private int _pendingHold;
    private bool _fadingOut;

    // The music starts from silence and swells in at the rate it comes back from a duck.
    private float _gain;

    public MusicMixer(short[] loop, int sampleRate, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentOutOfRangeException.ThrowIfZero(loop.Length);
        _loop = loop;
        _down = (1f - DuckLevel) / (DownSeconds * sampleRate);
        _up = (1f - DuckLevel) / (UpSeconds * sampleRate);
        _fadeOut = 1f / (FadeOutSeconds * sampleRate);
        _volumeStep = 1f / (VolumeSeconds * sampleRate);
        _volume = _level = Math.Clamp(volume, 0f, 1f);
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }

    /// <summary>The ducking gain reached by the last sample filled, 0 to 1.</summary>
    public float Gain => _gain;

    /// <summary>
    /// Holds the music low for <paramref name="seconds"/> from the next sample filled, the glide down
    /// included. A duck asked for while one runs lasts to whichever ends later.
    /// </summary>
    public void Duck(float seconds)
    {
        var samples = Math.Max(1, (int)(seconds * SampleRate));
        int seen;
        do
        {
            seen = Volatile.Read(ref _pendingHold);
        }
        while (seen < samples && Interlocked.CompareExchange(ref _pendingHold, samples, seen) != seen);
    }

    /// <summary>The music's volume, 0 to 1, with muting and the master volume applied; it glides there.</summary>
    public void SetVolume(float volume) => Volatile.Write(ref _volume, Math.Clamp(volume, 0f, 1f));

    /// <summary>Fades the music to silence, so stopping the stream afterwards makes no click.</summary>
    public void FadeOut() => Volatile.Write(ref _fadingOut, true);

    /// <summary>Writes the next samples of the loop, with the ducking applied.</summary>
    public void Fill(Span<short> output)
    {
        var pending = Interlocked.Exchange(ref _pendingHold, 0);
        if (pending > _holdLeft)
        {
            _holdLeft = pending;
        }

        var fadingOut = Volatile.Read(ref _fadingOut);
        var volume = Volatile.Read(ref _volume);
        for (var i = 0; i < output.Length; i++)
        {
            if (_holdLeft > 0)
            {
                _holdLeft--;
            }

            // Down quickly, up slowly, and never past the level aimed at: ramps only.
            var target = fadingOut ? 0f : _holdLeft > 0 ? DuckLevel : 1f;
            _gain = _gain > target
                ? MathF.Max(target, _gain - (fadingOut ? _fadeOut : _down))
                : MathF.Min(target, _gain + _up);

            _level = _level > volume ? MathF.Max(volume, _level - _volumeStep) : MathF.Min(volume, _level + _volumeStep);
            output[i] = (short)(_loop[_position] * _gain * _level);
            _position++;
            if (_position == _loop.Length)
            {
                _position = 0;
            }
        }
    }
}
