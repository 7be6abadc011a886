namespace Tether.Platform.Audio;

/// <summary>The game's short sounds.</summary>
internal enum SoundEffect
{
    Take,
    Give,
    Correct,
    Incorrect,
    Placed,
    Win,
    Click,
}
