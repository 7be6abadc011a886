namespace Tether.Engine;

// Placeholder until the scene file reader lands.
public sealed class Template
{
    public string Name { get; } = string.Empty;

    internal SceneObject Build(EngineRuntime runtime) => new(Name + "(Clone)", runtime);
}
