using System.Numerics;
using Raylib_cs;
using Tether.Engine;
using Tether.Engine.Mathematics;
using Tether.Engine.Physics;
using Tether.Engine.Runtime;
using RColor = Raylib_cs.Color;

namespace Tether.Look.Rendering;

/// <summary>
/// Draws the rope symbols of the colour-blind mode over the scene: dark shapes on a white disc over items
/// and ropes, white shapes on a dark disc at the edge of the tables that want the rope, so that a table
/// and the item it wants carry the same shape and are never mistaken for each other. The discs are drawn
/// over the finished scene, so what stands in front of a spot (a wall, furniture, the character) would not
/// hide them: a spot is drawn only when the line from the eye reaches it past every solid thing.
/// </summary>
internal static class SymbolPainter
{
    private static readonly RColor Ink = new(22, 26, 38, 255);
    private static readonly RColor Paper = new(250, 250, 246, 255);
    private static readonly RColor Shade = new(10, 14, 28, 90);

    // A spot sits on or just above the thing it marks (a table's top, an item); the last few centimetres
    // of the line are not asked, so that thing does not hide its own mark.
    private const float OwnThing = 0.12f;

    public static void Draw(IReadOnlyList<SymbolSpot> spots, Camera3D camera, Vector2 screen, float scale)
    {
        var forward = Vector3.Normalize(camera.Target - camera.Position);
        var physics = EngineRuntime.Current.Physics as PhysicsWorld;
        for (var i = 0; i < spots.Count; i++)
        {
            var spot = spots[i];
            if (Vector3.Dot(spot.Position - camera.Position, forward) <= 0f || !InSight(physics, camera.Position, spot.Position))
            {
                continue;
            }

            // The scene is drawn mirrored into raylib's right-handed space; the projection mirrors x back.
            var point = Raylib.GetWorldToScreenEx(spot.Position, camera, (int)screen.X, (int)screen.Y);
            point.X = screen.X - point.X;
            var radius = (spot.OnTable ? 12f : 13f) * scale;
            var (back, fore) = spot.OnTable ? (Ink, Paper) : (Paper, Ink);
            Raylib.DrawCircleV(point + new Vector2(0f, radius * 0.12f), radius * 1.1f, Shade);
            Raylib.DrawCircleV(point, radius, spot.OnTable ? Paper : Ink);
            Raylib.DrawCircleV(point, radius * 0.88f, back);
            DrawShape(spot.Symbol, point, radius * 0.62f, fore, back);
        }
    }

    /// <summary>Whether nothing solid stands between the eye and a mark at <paramref name="spot"/>.</summary>
    public static bool InSight(PhysicsWorld? physics, Vector3 eye, Vector3 spot)
    {
        var toSpot = spot - eye;
        var distance = toSpot.Length();
        return physics is null || distance <= OwnThing || !physics.Raycast(eye, toSpot, distance - OwnThing, out _);
    }

    /// <summary>One symbol of about <paramref name="r"/> in radius, in <paramref name="ink"/> over <paramref name="ground"/>.</summary>
    public static void DrawShape(RopeSymbol symbol, Vector2 c, float r, RColor ink, RColor ground)
    {
        switch (symbol)
        {
            case RopeSymbol.Circle:
                Raylib.DrawCircleV(c, r * 0.85f, ink);
                break;
            case RopeSymbol.Triangle:
                Raylib.DrawPoly(c + new Vector2(0f, r * 0.15f), 3, r * 1.05f, -90f, ink);
                break;
            case RopeSymbol.Square:
                Raylib.DrawPoly(c, 4, r * 1.02f, 45f, ink);
                break;
            case RopeSymbol.Diamond:
                Raylib.DrawPoly(c, 4, r * 1.05f, 0f, ink);
                break;
            case RopeSymbol.Star:
                Raylib.DrawPoly(c, 3, r * 1.0f, -90f, ink);
                Raylib.DrawPoly(c, 3, r * 1.0f, 90f, ink);
                break;
            case RopeSymbol.Ring:
                Raylib.DrawRing(c, r * 0.5f, r * 0.92f, 0f, 360f, 32, ink);
                break;
            case RopeSymbol.Hexagon:
                Raylib.DrawPoly(c, 6, r * 0.95f, 0f, ink);
                Raylib.DrawPoly(c, 6, r * 0.45f, 0f, ground);
                break;
            case RopeSymbol.Bars:
                Raylib.DrawRectangleV(c + new Vector2(-r * 0.8f, -r * 0.8f), new Vector2(r * 0.5f, r * 1.6f), ink);
                Raylib.DrawRectangleV(c + new Vector2(r * 0.3f, -r * 0.8f), new Vector2(r * 0.5f, r * 1.6f), ink);
                break;
            case RopeSymbol.TriangleDown:
                Raylib.DrawPoly(c - new Vector2(0f, r * 0.15f), 3, r * 1.05f, 90f, ink);
                break;
            default:
                Raylib.DrawCircleV(c + new Vector2(-r * 0.55f, r * 0.35f), r * 0.34f, ink);
                Raylib.DrawCircleV(c + new Vector2(r * 0.55f, r * 0.35f), r * 0.34f, ink);
                Raylib.DrawCircleV(c + new Vector2(0f, -r * 0.5f), r * 0.34f, ink);
                break;
        }
    }
}
