using Tether.Engine;

/// <summary>How a rope shows itself to the player: its colour and, for the colour-blind setting, its symbol.</summary>
public readonly record struct RopeLook(Color Color, RopeSymbol Symbol);
