using System.Numerics;
using Raylib_cs;

namespace Tether.Platform.Rendering;

/// <summary>One lit mesh draw of a frame, kept so the render benchmark can replay the same draws bare.</summary>
internal readonly record struct DrawRecord(Mesh Mesh, Matrix4x4 Transform, Color Color, Vector4 Emission, float AmbientPower, bool Unlit);
