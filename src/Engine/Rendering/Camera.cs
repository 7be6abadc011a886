namespace Tether.Engine.Rendering;

/// <summary>The view the scene is drawn from: the object's position and forward.</summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 50f;

    public float NearPlane = 0.1f;

    public float FarPlane = 200f;

    public Color Background = new(0.55f, 0.62f, 0.72f);
}
