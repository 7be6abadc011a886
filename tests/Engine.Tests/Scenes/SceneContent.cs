/*
 * Builds in-memory content libraries and starts the engine on them, so that scene tests share one
 * registry and one way into a running scene.
 */
namespace Tether.Engine.Tests.Scenes;

/// <summary>Content and runs for the scene tests, with the test assembly's classes registered.</summary>
internal static class SceneContent
{
    public static TypeRegistry Types { get; } = TypeRegistry.FromAssemblies(typeof(SceneContent).Assembly);

    /// <summary>
    /// ToDictionary throws when a path is given twice.
    /// </summary>
    public static ContentLibrary Library(params (string Path, string Text)[] files) =>
        ContentLibrary.FromFiles(files.ToDictionary(f => f.Path, f => f.Text), Types);

    /// <summary>
    /// The caller owns the returned runtime and must shut it down.
    /// </summary>
    public static EngineRuntime Start(ContentLibrary content, string firstScene, MemoryLogSink log)
    {
        var runtime = EngineRuntime.Start(new EngineOptions
        {
            Content = content,
            FirstScene = firstScene,
            GameAssemblies = [typeof(SceneContent).Assembly],
            LogSinks = [log],
        });
        runtime.Step(1f / 60f);
        return runtime;
    }

    /// <summary>
    /// Throws at once with both names, where a null would fail later and less clearly.
    /// </summary>
    public static T On<T>(string objectName) where T : class =>
        SceneObject.Find(objectName)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{objectName}'");
}
