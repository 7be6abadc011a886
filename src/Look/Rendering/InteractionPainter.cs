using System.Numerics;
using Raylib_cs;
using Tether.Engine;
using Tether.Engine.Mathematics;
using Tether.Engine.Objects;
using Tether.Engine.Runtime;
using Tether.Engine.Timing;
using Tether.Platform.Rendering;
using RColor = Raylib_cs.Color;

namespace Tether.Look.Rendering;

/// <summary>
/// What the tables say about the character's next move. A ring lies on the top of the table being
/// faced and fills over the dwell, so the player sees which table is about to be used before it is;
/// a faint ring marks the other tables in reach that a facing would use. A table that has just received
/// an item where it belongs glows softly and shows a tick for a moment.
/// </summary>
internal sealed class InteractionPainter : IDisposable
{
    private const int Segments = 48;
    private const float RingInner = 0.37f;
    private const float RingOuter = 0.47f;
    private const float HintInner = 0.43f;
    private const float GlowRadius = 0.75f;

    // Just above the table top, so the ring neither fights the top for depth nor floats visibly.
    private const float Lift = 0.012f;

    private static readonly RColor Shade = new(20, 24, 40, 60);
    private static readonly RColor Track = new(255, 255, 255, 80);
    private static readonly RColor Fill = new(255, 240, 190, 240);
    private static readonly Tether.Engine.Mathematics.Color CueColor = Palette.SafeCorrect;

    private readonly Vector2[] _circle = new Vector2[Segments + 1];

    public InteractionPainter()
    {
        for (var i = 0; i <= Segments; i++)
        {
            // Clockwise on screen from the far side of the table: +z is up the screen and +x right.
            var angle = 2f * MathF.PI * i / Segments;
            _circle[i] = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
        }
    }

    public PlacementCues Cues { get; } = new();

    /// <summary>The rings and glows, in world space; call between the world's begin and end.</summary>
    public void DrawWorld(double time)
    {
        var hands = SceneObject.FindFirstOfType<InteractBlockController>();
        var now = EngineRuntime.HasCurrent ? Time.UnscaledTime : 0d;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        if (hands is not null && hands.IsActiveAndEnabled)
        {
            DrawRings(hands, time);
        }

        for (var i = 0; i < PlacementCues.Count; i++)
        {
            if (Cues.TryGet(i, now, out var table, out var age) && table.SpawnItemPoint is { } spawn)
            {
                DrawGlow(spawn.Position, GlowStrength(age));
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The ticks over the tables of fresh cues, on screen.</summary>
    public void DrawOverlay(Camera3D camera, Vector2 screen, float scale)
    {
        var now = EngineRuntime.HasCurrent ? Time.UnscaledTime : 0d;
        var forward = Vector3.Normalize(camera.Target - camera.Position);
        for (var i = 0; i < PlacementCues.Count; i++)
        {
            if (!Cues.TryGet(i, now, out var table, out var age) || table.SpawnItemPoint is not { } spawn)
            {
                continue;
            }

            // The tick rises a little above the item and fades out in the last third.
            var anchor = spawn.Position + new Vector3(0f, 0.95f + (0.35f * age), 0f);
            if (Vector3.Dot(anchor - camera.Position, forward) <= 0f)
            {
                continue;
            }

            var point = Raylib.GetWorldToScreenEx(anchor, camera, (int)screen.X, (int)screen.Y);

            // The scene is drawn mirrored into raylib's right-handed space; the projection mirrors x back.
            point.X = screen.X - point.X;
            var pop = age < 0.12f ? 0.6f + (0.5f * age / 0.12f) : 1.1f - (0.1f * MathF.Min(1f, (age - 0.12f) / 0.1f));
            var alpha = 1f - Math.Clamp((age - 0.66f) / 0.34f, 0f, 1f);
            DrawTick(point, 22f * scale * pop, alpha);
        }
    }

    public void Dispose() => Cues.Dispose();

    /// <summary>Quick to light, slow to fade, gone at the end.</summary>
    internal static float GlowStrength(float age)
    {
        if (age is < 0f or >= 1f)
        {
            return 0f;
        }

        if (age < 0.12f)
        {
            return age / 0.12f;
        }

        var rest = 1f - ((age - 0.12f) / 0.88f);
        return rest * rest;
    }

    private void DrawRings(InteractBlockController hands, double time)
    {
        var current = hands.CurrentInteractBlock;
        var blocks = hands.InteractBlocks;
        var hint = (byte)(55 + (35 * (0.5f + (0.5f * MathF.Sin((float)time * 3.5f)))));
        for (var i = 0; i < blocks.Count; i++)
        {
            var block = blocks[i];
            if (!ReferenceEquals(block, current) && hands.CanInteractWith(block) && Center(block) is { } at)
            {
                DrawArc(at, HintInner, RingOuter, 1f, new RColor((byte)255, (byte)255, (byte)255, hint));
            }
        }

        if (current is not null && !hands.WasInteract && hands.CanInteractWith(current) && Center(current) is { } center)
        {
            // A dark rim under the light ring keeps it readable on pale table tops.
            DrawArc(center, RingInner - 0.03f, RingOuter + 0.03f, 1f, Shade);
            DrawArc(center, RingInner, RingOuter, 1f, Track);
            DrawArc(center, RingInner, RingOuter, hands.InteractProgress, Fill);
        }
    }

    private static Vector3? Center(AbstractInteractBlock block) =>
        block is TableInteractBlock { SpawnItemPoint: { } spawn } ? spawn.Position + new Vector3(0f, Lift, 0f) : null;

    private void DrawArc(Vector3 center, float inner, float outer, float fraction, RColor color)
    {
        var steps = (int)MathF.Ceiling(Math.Clamp(fraction, 0f, 1f) * Segments);
        if (steps == 0)
        {
            return;
        }

        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 0; i < steps; i++)
        {
            var a = _circle[i];

            // The last step ends exactly at the fraction, not at the next segment.
            var b = i + 1 < steps ? _circle[i + 1] : Along(fraction);
            var a0 = center + new Vector3(a.X * inner, 0f, a.Y * inner);
            var a1 = center + new Vector3(a.X * outer, 0f, a.Y * outer);
            var b0 = center + new Vector3(b.X * inner, 0f, b.Y * inner);
            var b1 = center + new Vector3(b.X * outer, 0f, b.Y * outer);
            Vertex(a0);
            Vertex(a1);
            Vertex(b1);
            Vertex(a0);
            Vertex(b1);
            Vertex(b0);
        }

        Rlgl.End();
    }

    private void DrawGlow(Vector3 center, float strength)
    {
        if (strength <= 0.003f)
        {
            return;
        }

        var c = ColorMath.ToRaylib(ColorMath.Mix(CueColor, new Tether.Engine.Mathematics.Color(1f, 1f, 1f), 0.25f));
        var core = (byte)(170 * strength);
        center += new Vector3(0f, Lift, 0f);
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < Segments; i++)
        {
            var a = _circle[i];
            var b = _circle[i + 1];
            Rlgl.Color4ub(c.R, c.G, c.B, core);
            Vertex(center);
            Rlgl.Color4ub(c.R, c.G, c.B, 0);
            Vertex(center + new Vector3(a.X * GlowRadius, 0f, a.Y * GlowRadius));
            Vertex(center + new Vector3(b.X * GlowRadius, 0f, b.Y * GlowRadius));
        }

        Rlgl.End();
    }

    private static void DrawTick(Vector2 center, float radius, float alpha)
    {
        var a = (byte)(255 * alpha);
        var fill = ColorMath.ToRaylib(CueColor with { A = alpha });
        var white = new RColor((byte)255, (byte)255, (byte)255, a);
        Raylib.DrawCircleSector(center + new Vector2(0f, radius * 0.12f), radius * 1.08f, 0f, 360f, 36, new RColor((byte)10, (byte)14, (byte)28, (byte)(90 * alpha)));
        Raylib.DrawCircleSector(center, radius, 0f, 360f, 36, white);
        Raylib.DrawCircleSector(center, radius * 0.84f, 0f, 360f, 36, fill);
        var thick = radius * 0.24f;
        var p = center + (new Vector2(-0.42f, 0.02f) * radius);
        var q = center + (new Vector2(-0.12f, 0.32f) * radius);
        var r = center + (new Vector2(0.45f, -0.32f) * radius);
        Raylib.DrawLineEx(p, q, thick, white);
        Raylib.DrawLineEx(q, r, thick, white);
        Raylib.DrawCircleV(q, thick / 2f, white);
    }

    private static Vector2 Along(float fraction)
    {
        var angle = 2f * MathF.PI * fraction;
        return new Vector2(MathF.Sin(angle), MathF.Cos(angle));
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
}
