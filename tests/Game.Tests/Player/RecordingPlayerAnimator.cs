using Tether.Engine;

// Not "...Tests.Player": a namespace of that name would hide the Player class from every test namespace.
namespace Tether.Game.Tests.PlayerCharacter;

/// <summary>An animator that keeps every state it was asked to play, repeats included.</summary>
public sealed class RecordingPlayerAnimator : Animator
{
    public List<string> Played { get; } = [];

    public override void Play(string state)
    {
        Played.Add(state);
        base.Play(state);
    }
}
