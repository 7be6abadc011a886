namespace Tether.Engine;

// Placeholder until the scene file reader lands.
public sealed class SceneBlueprint
{
    internal void Build(EngineRuntime runtime)
    {
    }
}
