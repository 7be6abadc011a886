namespace Tether.Engine.Scenes;

/// <summary>Where in the content a value is being read, so that every error can point at it.</summary>
internal readonly record struct ContentSite(string File, string? ObjectId, string? Field)
{
    public ContentSite WithField(string field) => this with { Field = field };

    /// <summary>A member below the current field: "Probe" then "speed" gives "Probe.speed".</summary>
    public ContentSite Member(string name) => this with { Field = Field is null ? name : $"{Field}.{name}" };

    public ContentSite Index(int index) => this with { Field = $"{Field}[{index}]" };

    public ContentException Error(IContentPlace? at, string problem) => new(File, ObjectId, Field, problem + LineOf(at));

    private static string LineOf(IContentPlace? at) => at is { Line: > 0 } ? $" (line {at.Line})" : string.Empty;
}
