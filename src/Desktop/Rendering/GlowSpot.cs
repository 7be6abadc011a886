using System.Numerics;
using Tether.Engine;
using Tether.Engine.Mathematics;

namespace Tether.Desktop.Rendering;

/// <summary>A glowing object of this frame: where its halo goes and, for bulbs, what it says.</summary>
internal readonly record struct GlowSpot(Vector3 Position, float Size, Color Color, TableBlockState State, bool IsBulb);
