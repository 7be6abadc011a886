namespace Tether.Tools.Generation;

/// <summary>The level of a day as made: where its scene went, the parkings the day asked for and those it needs, its proven fewest moves.</summary>
public sealed record DailyLevel(DateOnly Date, string RecordName, string ScenePath, int Parkings, int TargetParkings, int? FewestMoves);
