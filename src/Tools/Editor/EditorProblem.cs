namespace Tether.Tools.Editor;

/// <summary>One problem the checker found, with the ids of the things of the level it names, so the editor can mark them.</summary>
public sealed record EditorProblem(string Text, IReadOnlyList<string> Objects);
