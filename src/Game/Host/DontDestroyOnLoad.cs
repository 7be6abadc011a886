using Tether.Engine;

/// <summary>Keeps the object that carries it across scene loads.</summary>
public sealed class DontDestroyOnLoad : Behaviour
{
    protected override void Awake()
    {
        SceneObject.KeepAcrossLoads(SceneObject);
    }
}
