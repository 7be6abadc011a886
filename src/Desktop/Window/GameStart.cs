using Tether.Engine.Runtime;

namespace Tether.Desktop.Window;

/// <summary>
/// What a game run needs besides its window: the engine's options and the notes for the run's log once
/// it has started; or, with no options, why the data folder cannot serve, in one sentence.
/// </summary>
internal sealed record GameStart(EngineOptions? Options, IReadOnlyList<string> Notes, string? Problem = null);
