/// <summary>State of the level being played, as <see cref="Common.LevelProgressManager"/> holds it.</summary>
public enum LevelProgressType
{
    /// <summary>No level is running: at start-up and while a level is being prepared.</summary>
    None = 0,

    /// <summary>The level is prepared and its scene asked for; it moves on to <see cref="Play"/> in the same call.</summary>
    StartMenu = 1,

    Play = 2,

    Lose = 3,

    Win = 4,
}
