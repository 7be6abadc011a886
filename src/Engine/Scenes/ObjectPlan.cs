/*
 * Builds one object depth first: the object, its placement, its components, then its children,
 * which receive its transform as parent. Field values come later, when FilePlan.Build applies its
 * assignments to the same scope.
 */
using System.Numerics;

namespace Tether.Engine.Scenes;

/// <summary>An object written out in the file itself.</summary>
internal sealed class ObjectPlan : NodePlan
{
    public required int Slot { get; init; }

    public required string Name { get; init; }

    public required bool Active { get; init; }

    public required Vector3 Position { get; init; }

    public required Quaternion Rotation { get; init; }

    public required Vector3 Scale { get; init; }

    public required List<ComponentPlan> Components { get; init; }

    public required List<NodePlan> Children { get; init; }

    public override SceneObject Create(EngineRuntime runtime, BuildScope scope, Transform? parent)
    {
        var obj = new SceneObject(Name, runtime);
        // Filed under the slot that a RefPath carries, so later field assignments can find this
        // object.
        scope.Objects[Slot] = obj;
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, keepWorldPlacement: false);
        }

        // These values are relative to the parent, if there is one.
        obj.Transform.LocalPosition = Position;
        obj.Transform.LocalRotation = Rotation;
        obj.Transform.LocalScale = Scale;
        foreach (var component in Components)
        {
            component.Create(runtime, obj, scope);
        }

        foreach (var child in Children)
        {
            child.Create(runtime, scope, obj.Transform);
        }

        // Switched off only once its components and whole subtree exist.
        if (!Active)
        {
            obj.SetActive(false);
        }

        return obj;
    }
}
