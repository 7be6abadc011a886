using Common;
using Tether.Engine;
using Tether.Engine.Objects;
using Tether.Engine.Runtime;
using Tether.Engine.Scenes;
using Tether.Platform.Audio;

namespace Tether.Look.Audio;

/// <summary>
/// Plays the effects on the game's own events: a take or a give of the character's interaction
/// controller (found again after every scene load), the win of a level (under which the music ducks), a
/// bulb turning correct and a button press. The game knows nothing of sound; this side listens.
/// </summary>
internal sealed class GameSounds : IDisposable
{
    private static readonly float WinSeconds = ToneSynth.Make(SoundEffect.Win).Length / (float)ToneSynth.SampleRate;

    private const float EffectDuckSeconds = 0.25f;

    private readonly SoundBank _bank;
    private readonly List<InteractBlockController> _controllers = new(2);
    private readonly Action _onTake;
    private readonly Action _onGive;
    private readonly Action<Scene> _onSceneLoaded;
    private readonly Action<LevelProgressType> _onProgress;

    public GameSounds(SoundBank bank, MusicPlayer? music)
    {
        _bank = bank;
        // The music dips a moment under each effect, so a move is heard over it.
        _onTake = () =>
        {
            music?.Duck(EffectDuckSeconds);
            _bank.Play(SoundEffect.Take);
        };
        _onGive = () =>
        {
            music?.Duck(EffectDuckSeconds);
            _bank.Play(SoundEffect.Give);
        };
        _onSceneLoaded = _ => Attach();
        _onProgress = type =>
        {
            if (type == LevelProgressType.Win)
            {
                // The music makes room for the fanfare and lingers low a moment after it.
                music?.Duck(WinSeconds + 0.4f);
                _bank.Play(SoundEffect.Win);
            }
        };

        // The run's reset clears the game's static events, so this must follow the run's start.
        SceneManager.SceneLoaded += _onSceneLoaded;
        LevelProgressManager.OnLevelProgressTypeChanged += _onProgress;
    }

    public void Play(SoundEffect effect) => _bank.Play(effect);

    public void Dispose()
    {
        Detach();
        if (EngineRuntime.HasCurrent)
        {
            SceneManager.SceneLoaded -= _onSceneLoaded;
        }

        LevelProgressManager.OnLevelProgressTypeChanged -= _onProgress;
    }

    private void Attach()
    {
        Detach();
        SceneObject.FindAllOfType(_controllers);
        foreach (var controller in _controllers)
        {
            controller.OnBlockGetItem += _onTake;
            controller.OnBlockGiveItem += _onGive;
        }
    }

    private void Detach()
    {
        foreach (var controller in _controllers)
        {
            controller.OnBlockGetItem -= _onTake;
            controller.OnBlockGiveItem -= _onGive;
        }

        _controllers.Clear();
    }
}
