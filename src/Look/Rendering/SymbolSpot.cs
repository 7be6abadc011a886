using System.Numerics;

namespace Tether.Look.Rendering;

/// <summary>Where a rope's symbol shows in the world this frame, and which symbol.</summary>
internal readonly record struct SymbolSpot(Vector3 Position, RopeSymbol Symbol, bool OnTable);
