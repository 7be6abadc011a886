namespace Tether.Engine.Scenes;

/// <summary>A checked template file: one object tree that scenes include and code copies at run time.</summary>
public sealed class Template
{
    private readonly FilePlan _plan;

    internal Template(string name, FilePlan plan)
    {
        Name = name;
        _plan = plan;
    }

    public string Name { get; }

    /// <summary>The relative path of the file, e.g. "templates/Player.json".</summary>
    public string File => _plan.File;

    internal FilePlan Plan => _plan;

    internal SceneObject Build(EngineRuntime runtime)
    {
        var scope = _plan.Build(runtime, parent: null);
        var root = (SceneObject)scope.Resolve(_plan.Root!.Path);
        root.Name = Name + "(Clone)";
        return root;
    }
}
