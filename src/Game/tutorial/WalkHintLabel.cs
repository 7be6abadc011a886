using Tether.Engine;

/// <summary>
/// The words of the walking hint under the tutorial finger. They are for a player who has never walked:
/// once the character has walked on this install they stay hidden in every level, while the finger
/// itself keeps showing until the first walk of each level. The flag has a preference key of its own,
/// since the saved game state's format is fixed.
/// </summary>
public sealed class WalkHintLabel : Behaviour
{
    public const string WalkedKey = "walk_hint_walked";

    /// <summary>The character has walked on this install.</summary>
    public static bool HasWalked => Prefs.HasKey(WalkedKey);

    /// <summary>
    /// Remembers that the character has walked. The store is written with the next save of the game
    /// state (level change, focus loss, quit), not in the middle of the frame.
    /// </summary>
    public static void NoteWalked()
    {
        if (!HasWalked)
        {
            Prefs.SetString(WalkedKey, "1");
        }
    }

    protected override void Awake()
    {
        if (HasWalked)
        {
            SceneObject.SetActive(false);
        }
    }
}
