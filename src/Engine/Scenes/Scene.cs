namespace Tether.Engine.Scenes;

/// <summary>A loaded scene: its name and the number of the load that made it (0 before any load).</summary>
public readonly record struct Scene(string Name, int Handle)
{
    public bool IsValid => Handle > 0;
}
