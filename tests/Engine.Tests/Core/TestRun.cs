namespace Tether.Engine.Tests.Core;

/// <summary>A fresh engine run with a captured log, shut down at the end of the test.</summary>
internal sealed class TestRun : IDisposable
{
    public TestRun(ContentLibrary? content = null, string? firstScene = null, IReadOnlyList<ILogSink>? extraSinks = null)
    {
        Runtime = EngineRuntime.Start(new EngineOptions
        {
            Content = content ?? ContentLibrary.Empty,
            FirstScene = firstScene,
            LogSinks = [LogSink, .. extraSinks ?? []],
        });
    }

    public MemoryLogSink LogSink { get; } = new();

    public EngineRuntime Runtime { get; }

    public void Frames(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Runtime.Step(1f / 60f);
        }
    }

    public void Dispose() => Runtime.Shutdown();
}
