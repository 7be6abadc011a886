namespace Tether.Engine.Scenes;

/// <summary>A checked scene file, ready to be built into the running scene.</summary>
public sealed class SceneBlueprint
{
    private readonly FilePlan _plan;

    internal SceneBlueprint(string name, FilePlan plan)
    {
        Name = name;
        _plan = plan;
    }

    public string Name { get; }

    /// <summary>The relative path of the file, e.g. "scenes/level_01.json".</summary>
    public string File => _plan.File;

    internal void Build(EngineRuntime runtime) => _plan.Build(runtime, parent: null);
}
