namespace Tether.Platform.Audio;

/// <summary>The game's short sounds.</summary>
internal enum SoundEffect
{
    Take,
    Give,
    Correct,
    Placed,
    Win,
    Click,
}
