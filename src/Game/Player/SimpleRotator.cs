using Tether.Engine;

/// <summary>Spins its transform about the world z axis at a steady rate, whatever way it faces.</summary>
public sealed class SimpleRotator : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float speed;

    public SimpleRotator()
    {
        speed = 10f;
    }

    protected override void Update() => Transform.Rotation = GameMath.Euler(0f, 0f, speed * Time.DeltaTime) * Transform.Rotation;
}
