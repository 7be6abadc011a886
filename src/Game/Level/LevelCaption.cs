using Tether.Engine;

/// <summary>
/// The few words a level opens with when it brings a new idea ("Park one on the way"), authored in
/// the level's own scene so the idea is taught rather than guessed. It only says something: the
/// level's rules do not read it. The level screen's <see cref="LevelCaptionLabel"/> shows it.
/// </summary>
public sealed class LevelCaption : Behaviour
{
    /// <summary>The caption; empty shows none.</summary>
    public string Text = "";
}
