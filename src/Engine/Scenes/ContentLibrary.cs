namespace Tether.Engine;

// Placeholder until the scene file reader lands.
public sealed class ContentLibrary
{
    public static ContentLibrary Empty { get; } = new();

    public static bool IsPlainName(string name) =>
        name.Length > 0 && name.IndexOfAny(['/', '\\']) < 0 && !name.Contains("..", StringComparison.Ordinal);

    public bool HasScene(string? name) => false;

    public SceneBlueprint ReadScene(string name) => throw new ContentException($"no scene '{name}'");

    public Template ReadTemplate(string name) => throw new ContentException($"no template '{name}'");
}
