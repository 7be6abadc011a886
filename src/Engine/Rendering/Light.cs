namespace Tether.Engine.Rendering;

/// <summary>A light: point lights shine around their object up to <see cref="Range"/>, directional ones along its forward.</summary>
public sealed class Light : Behaviour
{
    public LightKind Kind = LightKind.Point;

    public Color Color = Color.White;

    public float Intensity = 1f;

    public float Range = 4f;
}
