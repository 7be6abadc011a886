namespace Tether.Engine.Scenes;

/// <summary>The objects and components one build of a file made, by slot, for references to find.</summary>
internal sealed class BuildScope(FilePlan plan)
{
    public SceneObject[] Objects { get; } = new SceneObject[plan.ObjectSlots];

    public Component[] Components { get; } = new Component[plan.ComponentSlots];

    public BuildScope[] Instances { get; } = new BuildScope[plan.InstanceSlots];

    public object Resolve(RefPath path)
    {
        var scope = this;
        foreach (var step in path.Steps)
        {
            scope = scope.Instances[step];
        }

        return path.IsComponent ? scope.Components[path.Slot] : scope.Objects[path.Slot];
    }
}
