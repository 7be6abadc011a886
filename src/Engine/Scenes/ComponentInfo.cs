namespace Tether.Engine.Scenes;

/// <summary>What a file knows, while being read, of a component it can refer to.</summary>
internal sealed class ComponentInfo(Type type, RefPath path)
{
    public Type Type { get; } = type;

    public RefPath Path { get; } = path;

    public ComponentInfo Under(int instanceSlot) => new(Type, Path.Under(instanceSlot));
}
