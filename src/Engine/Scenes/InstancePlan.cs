using System.Numerics;

namespace Tether.Engine.Scenes;

/// <summary>A copy of a template in a file, with the root's placement, name and flag overridden as written.</summary>
internal sealed class InstancePlan : NodePlan
{
    public required int Slot { get; init; }

    public required FilePlan Template { get; init; }

    public string? Name { get; init; }

    public bool? Active { get; init; }

    public Vector3? Position { get; init; }

    public Quaternion? Rotation { get; init; }

    public Vector3? Scale { get; init; }

    public required List<ComponentPlan> Added { get; init; }

    public override SceneObject Create(EngineRuntime runtime, BuildScope scope, Transform? parent)
    {
        // The template's own fields are set inside; the including file's overrides follow later.
        var inner = Template.Build(runtime, parent);
        scope.Instances[Slot] = inner;
        var root = (SceneObject)inner.Resolve(Template.Root!.Path);
        if (Name is not null)
        {
            root.Name = Name;
        }

        if (Position is { } position)
        {
            root.Transform.LocalPosition = position;
        }

        if (Rotation is { } rotation)
        {
            root.Transform.LocalRotation = rotation;
        }

        if (Scale is { } scale)
        {
            root.Transform.LocalScale = scale;
        }

        foreach (var component in Added)
        {
            component.Create(runtime, root, scope);
        }

        if (Active is { } active)
        {
            root.SetActive(active);
        }

        return root;
    }
}
