namespace Tether.Engine.Scenes;

/// <summary>
/// A scene or template file, fully checked and ready to build any number of times: its objects, the
/// field values to set once they all exist, and its ids for files that include it.
/// </summary>
internal sealed class FilePlan
{
    public required string File { get; init; }

    /// <summary>The scene or template name (the file stem).</summary>
    public required string Name { get; init; }

    public required List<NodePlan> Roots { get; init; }

    /// <summary>The root object of a template file; null for scenes, which have many.</summary>
    public ObjectInfo? Root { get; init; }

    public required IReadOnlyDictionary<string, IdEntry> Ids { get; init; }

    public required List<FieldAssignment> Assignments { get; init; }

    public required int ObjectSlots { get; init; }

    public required int ComponentSlots { get; init; }

    public required int InstanceSlots { get; init; }

    /// <summary>How many objects one build of the file makes, those of its template instances included.</summary>
    public long BuiltObjects { get; init; }

    /// <summary>
    /// Makes every object first and only then sets fields, so that any reference in the file finds its
    /// target. Must run inside a construction batch: no creation callback may see a half-set component.
    /// </summary>
    public BuildScope Build(EngineRuntime runtime, Transform? parent)
    {
        var scope = new BuildScope(this);
        foreach (var root in Roots)
        {
            root.Create(runtime, scope, parent);
        }

        foreach (var assignment in Assignments)
        {
            assignment.Apply(scope);
        }

        return scope;
    }
}
