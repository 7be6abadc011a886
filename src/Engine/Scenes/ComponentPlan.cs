namespace Tether.Engine.Scenes;

/// <summary>A component to add, in the slot that references to it point at.</summary>
internal sealed class ComponentPlan(Type type, int slot, bool? enabled)
{
    public void Create(EngineRuntime runtime, SceneObject owner, BuildScope scope)
    {
        var component = runtime.AddComponent(owner, type);
        if (enabled == false)
        {
            // Before Awake this only records the flag; the batch then skips OnEnable.
            ((Behaviour)component).Enabled = false;
        }

        scope.Components[slot] = component;
    }
}
