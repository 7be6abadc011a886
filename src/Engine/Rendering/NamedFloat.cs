namespace Tether.Engine.Rendering;

/// <summary>An authored float material property.</summary>
public sealed class NamedFloat
{
    public string Name = "";

    public float Value;
}
