namespace Tether.Tools.Sharing;

/// <summary>A level as it travels between players: its name, its scene's text and its level record's text.</summary>
public sealed record SharedLevel(string Name, string SceneText, string RecordText);
