using System.Globalization;

namespace Tether.Engine.Scenes;

/// <summary>
/// How big a content file and a scene may be before they are refused unread or unbuilt. Levels are
/// small (the largest shipped one is a few hundred objects in some 60 KB); a file far beyond these would
/// take seconds and gigabytes to load and draw, so it is refused with a message instead.
/// </summary>
/// <param name="MaxFileBytes">The largest content file read.</param>
/// <param name="MaxObjects">The most objects one scene builds, those of its template instances included.</param>
public sealed record ContentLimits(long MaxFileBytes, long MaxObjects)
{
    /// <summary>10 MB a file, 20,000 objects a scene: for the game, the checker, the editor and the bot.</summary>
    public static ContentLimits Default { get; } = new(10L * 1024 * 1024, 20_000);

    /// <summary>No bound: for generated stress levels that are meant to be huge.</summary>
    public static ContentLimits Unbounded { get; } = new(long.MaxValue, long.MaxValue);

    /// <summary>Null when a file of <paramref name="bytes"/> may be read; else why not, to follow the file's name.</summary>
    public string? FileProblem(long bytes) =>
        bytes <= MaxFileBytes ? null
            : string.Create(CultureInfo.InvariantCulture, $"is {bytes / (1024.0 * 1024.0):0.0} MB; a content file may be at most {MaxFileBytes / (1024.0 * 1024.0):0.#} MB, so it is not read");

    /// <summary>Null when a scene of <paramref name="objects"/> may be built; else why not, to follow the file's name.</summary>
    public string? SceneProblem(long objects) =>
        objects <= MaxObjects ? null
            : string.Create(CultureInfo.InvariantCulture, $"builds {objects:N0} objects; a scene may build at most {MaxObjects:N0}, so it is not loaded");
}
