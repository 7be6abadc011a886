using System.Numerics;
using Tether.Engine.Mathematics;
using Tether.Engine.Rendering;

namespace Tether.Platform.Rendering;

/// <summary>
/// What a game adds to the world painter's picture. The painter draws the engine's own data (mesh
/// renderers, lights, ropes) and asks its look at fixed points of every frame, in this order:
/// <see cref="BeginFrame"/>, <see cref="LightColor"/> per light, <see cref="Shade"/> per mesh renderer,
/// <see cref="DrawOpaque"/>, <see cref="RopeDrawn"/> per rope, <see cref="DrawAfterBatches"/>, then
/// <see cref="CastShadows"/>. Called on the main thread, every frame: nothing here may allocate.
/// </summary>
internal interface IWorldLook
{
    /// <summary>The colour of the dark ring behind a ringed glow (read once, when the painter is made).</summary>
    Color RingColor { get; }

    /// <summary>A new frame starts; returns how many lit draws the look may submit in it at most, beyond 64.</summary>
    int BeginFrame(WorldPainter painter);

    /// <summary>A light's colour as it is to be shown.</summary>
    Color LightColor(Color color);

    /// <summary>
    /// A mesh renderer about to be drawn: the look may change its <paramref name="albedo"/> and
    /// <paramref name="glow"/> (what it glows in, when its material glows), and give its halo a
    /// <paramref name="tag"/> and a dark ring.
    /// </summary>
    void Shade(MeshRenderer renderer, Material material, ref Color albedo, ref Color glow, ref int tag, ref bool ringed);

    /// <summary>The look's own opaque pieces, submitted with <see cref="WorldPainter.Submit"/>.</summary>
    void DrawOpaque(WorldPainter painter, double time);

    /// <summary>A rope was drawn; its strands meet at <paramref name="hub"/>.</summary>
    void RopeDrawn(RopeRenderer rope, Vector3 hub);

    /// <summary>After the batched draws: pieces drawn one by one with <see cref="WorldPainter.DrawLit"/>.</summary>
    void DrawAfterBatches(WorldPainter painter);

    /// <summary>Adds a soft contact shadow for each thing that casts one: the point it falls from and its radius.</summary>
    void CastShadows(List<(Vector3 From, float Radius)> casters);
}
