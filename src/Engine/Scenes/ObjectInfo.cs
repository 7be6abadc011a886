namespace Tether.Engine.Scenes;

/// <summary>
/// What a file knows, while being read, of an object it can refer to: where it will be and its
/// components in the order the runtime will hold them (after the transform).
/// </summary>
internal sealed class ObjectInfo(RefPath path, List<ComponentInfo> components)
{
    public RefPath Path { get; } = path;

    public List<ComponentInfo> Components { get; } = components;

    public ObjectInfo Under(int instanceSlot) => new(Path.Under(instanceSlot), [.. Components.Select(c => c.Under(instanceSlot))]);

    /// <summary>The component a lookup by type finds first at run time, or null.</summary>
    public ComponentInfo? FirstOf(Type type) => Components.Find(c => type.IsAssignableFrom(c.Type));
}
