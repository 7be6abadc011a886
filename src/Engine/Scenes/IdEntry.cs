namespace Tether.Engine.Scenes;

/// <summary>
/// One id of a file: an object, a component, or a template instance (which is also its root object and
/// opens the template's own ids below "id/").
/// </summary>
internal sealed class IdEntry
{
    /// <summary>The line the id is written on, for telling where a duplicate first appeared.</summary>
    public int Line { get; init; }

    public ObjectInfo? Object { get; init; }

    public ComponentInfo? Component { get; init; }

    public FilePlan? Template { get; init; }

    public int InstanceSlot { get; init; } = -1;
}
