namespace Tether.Engine.Scenes;

/// <summary>An object of a file, or a template instance standing in its place.</summary>
internal abstract class NodePlan
{
    /// <summary>Makes the object (and everything below it) under <paramref name="parent"/>; fields come later.</summary>
    public abstract SceneObject Create(EngineRuntime runtime, BuildScope scope, Transform? parent);
}
