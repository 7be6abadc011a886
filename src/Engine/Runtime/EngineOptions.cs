using System.Reflection;
using Tether.Engine.Storage;

namespace Tether.Engine.Runtime;

/// <summary>Everything a run is started with; the backends and tests fill it in.</summary>
public sealed class EngineOptions
{
    /// <summary>Scenes, templates and assets of the run.</summary>
    public ContentLibrary Content { get; init; } = ContentLibrary.Empty;

    /// <summary>Scene loaded in the first frame; none when null.</summary>
    public string? FirstScene { get; init; }

    /// <summary>Assemblies scanned for reset methods, start-up hooks and loadable component types.</summary>
    public IReadOnlyList<Assembly> GameAssemblies { get; init; } = [];

    public IPreferenceStore Preferences { get; init; } = new MemoryPreferenceStore();

    public string PersistentDataPath { get; init; } = Path.Combine(Path.GetTempPath(), "tether", "data");

    public string TemporaryCachePath { get; init; } = Path.Combine(Path.GetTempPath(), "tether", "cache");

    public bool IsEditor { get; init; }

    public Func<DateTime> LocalNow { get; init; } = static () => DateTime.Now;

    /// <summary>Log sinks added for the run and removed when it shuts down.</summary>
    public IReadOnlyList<ILogSink> LogSinks { get; init; } = [];
}
