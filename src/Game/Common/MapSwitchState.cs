namespace Common;

/// <summary>The saved current level.</summary>
public class MapSwitchState
{
    public string? CurrentScene;

    // Carried along unchanged when a stored text sets it; the game neither reads nor writes it.
    public string? LaunchCount;
}
