namespace Tether.Tools.Sharing;

/// <summary>What an import did: the name the level has among the player's own levels, and whether it was there already.</summary>
public sealed record ImportResult(string Name, bool AlreadyThere, string ScenePath, int? FewestMoves);
