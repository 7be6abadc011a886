using System.Numerics;
using Tether.Engine.Mathematics;

namespace Tether.Platform.Rendering;

/// <summary>
/// A glowing object of this frame: where its halo goes, whether a dark ring frames it, and the
/// <see cref="IWorldLook"/>'s own note on it (<see cref="Tag"/>, which the painter only carries).
/// </summary>
internal readonly record struct GlowSpot(Vector3 Position, float Size, Color Color, int Tag, bool Ringed);
