namespace Tether.Engine.Rendering;

/// <summary>
/// Draws one of the built-in meshes with a material. The authored fields make the shared material;
/// <see cref="Material"/> gives this renderer its own instance on first use, so changing it touches
/// no other renderer.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    public MeshKind Mesh = MeshKind.Box;

    public Color Color = Color.White;

    /// <summary>Glows regardless of light (bulbs, screens).</summary>
    public bool Unlit;

    public NamedFloat[] Floats = [];

    public string[] Keywords = [];

    private Material? _shared;
    private Material? _instance;

    /// <summary>The material made from the authored fields, shared until <see cref="Material"/> is read.</summary>
    public Material SharedMaterial => _shared ??= MakeShared();

    /// <summary>This renderer's own material instance.</summary>
    public Material Material => _instance ??= SharedMaterial.Clone(SharedMaterial.Name + " (Instance)");

    /// <summary>What is drawn: the own instance once made, else the shared material.</summary>
    public Material DrawnMaterial => _instance ?? SharedMaterial;

    public bool HasOwnMaterial => _instance is not null;

    private Material MakeShared()
    {
        var material = new Material(SceneObject.Name) { Color = Color };
        foreach (var property in Floats)
        {
            material.SetFloat(property.Name, property.Value);
        }

        foreach (var keyword in Keywords)
        {
            material.EnableKeyword(keyword);
        }

        return material;
    }
}
