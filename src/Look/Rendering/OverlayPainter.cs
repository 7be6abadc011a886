using System.Numerics;
using Raylib_cs;
using Tether.Engine;
using Tether.Engine.Mathematics;
using Tether.Engine.Physics;
using Tether.Engine.Runtime;
using Tether.Engine.Timing;
using Tether.Engine.UI;
using Tether.Look.Input;
using Tether.Platform.Rendering;
using RColor = Raylib_cs.Color;

namespace Tether.Look.Rendering;

/// <summary>
/// What the desktop draws over the scene itself: the on-screen joystick while it is held, the animated
/// fingertip of the walking hint, and in colour-blind mode a tick or cross badge over every lit bulb.
/// </summary>
internal sealed class OverlayPainter
{
    private const float FingerPeriod = 2.2f;

    private static readonly RColor White = new(255, 255, 255, 255);

    /// <summary>Seconds since start, for the animations.</summary>
    public double Time { get; set; }

    public void DrawJoystick(DesktopInput input)
    {
        if (!input.StickHeld)
        {
            return;
        }

        var radius = input.StickRadius;
        var center = input.StickBase;
        Raylib.DrawCircleSector(center, radius, 0f, 360f, 64, new RColor(255, 255, 255, 38));
        Raylib.DrawRing(center, radius - MathF.Max(2f, radius * 0.04f), radius, 0f, 360f, 64, new RColor(255, 255, 255, 130));
        var handle = input.StickHandle;
        var knob = radius * 0.42f;
        Raylib.DrawCircleSector(handle + new Vector2(0f, knob * 0.08f), knob * 1.04f, 0f, 360f, 48, new RColor(10, 14, 28, 70));
        Raylib.DrawCircleSector(handle, knob, 0f, 360f, 48, new RColor(255, 255, 255, 225));
        Raylib.DrawRing(handle, knob * 0.62f, knob * 0.7f, 0f, 360f, 48, new RColor(60, 141, 222, 140));
    }

    /// <summary>A fingertip that presses above the hint and drags, over and over, to show how to walk.</summary>
    public void DrawFinger(ScreenRect hint, float scale)
    {
        var phase = (float)(Time % FingerPeriod) / FingerPeriod;
        var start = new Vector2(hint.X + (hint.Width * 0.3f), hint.Y - (70f * scale));
        var end = start + (new Vector2(110f, -60f) * scale);
        var press = Math.Clamp(phase / 0.15f, 0f, 1f);
        var drag = Ease(Math.Clamp((phase - 0.15f) / 0.55f, 0f, 1f));
        var fade = 1f - Math.Clamp((phase - 0.78f) / 0.15f, 0f, 1f);
        var tip = Vector2.Lerp(start, end, drag);
        var alpha = (int)(230 * fade);
        if (alpha <= 0)
        {
            return;
        }

        // The trail of the drag, then the ring where the finger pressed, then the fingertip itself.
        if (drag > 0f)
        {
            Raylib.DrawLineEx(start, tip, 6f * scale, new RColor(255, 255, 255, (int)(90 * fade)));
        }

        var ring = 18f + (14f * press);
        Raylib.DrawRing(start, ring * scale, (ring + 3f) * scale, 0f, 360f, 48, new RColor(255, 255, 255, (int)(160 * (1f - press) * fade)));
        var size = (26f - (4f * press)) * scale;
        Raylib.DrawCircleSector(tip + new Vector2(0f, 3f * scale), size, 0f, 360f, 48, new RColor(10, 14, 28, (int)(70 * fade)));
        Raylib.DrawCircleSector(tip, size, 0f, 360f, 48, new RColor(255, 255, 255, alpha));
        Raylib.DrawCircleSector(tip, size * 0.55f, 0f, 360f, 48, new RColor(242, 201, 160, alpha));
    }

    /// <summary>Tick or cross badges over the lit bulbs, so their state needs no colour vision.</summary>
    public static void DrawBadges(IReadOnlyList<GlowSpot> glows, Camera3D camera, Vector2 screen, float scale)
    {
        var forward = Vector3.Normalize(camera.Target - camera.Position);
        var physics = EngineRuntime.Current.Physics as PhysicsWorld;
        for (var i = 0; i < glows.Count; i++)
        {
            var glow = glows[i];
            if (!glow.Ringed || (TableBlockState)glow.Tag == TableBlockState.None)
            {
                continue;
            }

            var anchor = glow.Position + new Vector3(0f, (glow.Size * 0.25f) + 0.35f, 0f);
            if (Vector3.Dot(anchor - camera.Position, forward) <= 0f || !SymbolPainter.InSight(physics, camera.Position, anchor))
            {
                continue;
            }

            // The scene is drawn mirrored into raylib's right-handed space; the projection mirrors x back.
            var point = Raylib.GetWorldToScreenEx(anchor, camera, (int)screen.X, (int)screen.Y);
            point.X = screen.X - point.X;
            DrawBadge(point, 20f * scale, (TableBlockState)glow.Tag == TableBlockState.Correct);
        }
    }

    private static void DrawBadge(Vector2 center, float radius, bool correct)
    {
        var fill = ColorMath.ToRaylib(correct ? Palette.SafeCorrect : Palette.SafeIncorrect);
        Raylib.DrawCircleSector(center + new Vector2(0f, radius * 0.12f), radius * 1.08f, 0f, 360f, 48, new RColor(10, 14, 28, 90));
        Raylib.DrawCircleSector(center, radius, 0f, 360f, 48, White);
        Raylib.DrawCircleSector(center, radius * 0.84f, 0f, 360f, 48, fill);
        var thick = radius * 0.24f;
        if (correct)
        {
            var a = center + (new Vector2(-0.42f, 0.02f) * radius);
            var b = center + (new Vector2(-0.12f, 0.32f) * radius);
            var c = center + (new Vector2(0.45f, -0.32f) * radius);
            Raylib.DrawLineEx(a, b, thick, White);
            Raylib.DrawLineEx(b, c, thick, White);
            Raylib.DrawCircleV(b, thick / 2f, White);
        }
        else
        {
            var d = radius * 0.36f;
            Raylib.DrawLineEx(center + new Vector2(-d, -d), center + new Vector2(d, d), thick, White);
            Raylib.DrawLineEx(center + new Vector2(-d, d), center + new Vector2(d, -d), thick, White);
        }
    }

    private static float Ease(float t) => t * t * (3f - (2f * t));
}
