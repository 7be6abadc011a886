using System.Numerics;
using Raylib_cs;
using Tether.Engine;
using Tether.Engine.Mathematics;
using Tether.Engine.Objects;
using Tether.Engine.Rendering;
using Tether.Platform.Rendering;
using Color = Tether.Engine.Mathematics.Color;
using Material = Tether.Engine.Rendering.Material;
using RColor = Raylib_cs.Color;

namespace Tether.Look.Rendering;

/// <summary>
/// What the game adds to the world painter's picture: each table that wants a rope (a bulb table too)
/// carries a mat in that rope's colour; bulbs keep their own glow, in a dark ring, and report their
/// state for the badges; the waypoint arrows bob over their marks; every parcel wears a dark rim; the
/// character and the items cast soft shadows. In colour-blind mode the tables, items and ropes also
/// report where their rope's symbol goes (<see cref="Symbols"/>), for the overlay to draw.
/// </summary>
internal sealed class WorldLook : IWorldLook
{
    private static readonly Color ArrowColor = new(0.98f, 0.80f, 0.25f);

    // The parcel's rim: about 2.5 cm round a parcel of 42 cm, a few pixels at the level cameras' distance.
    private static readonly Matrix4x4 RimGrowth = Matrix4x4.CreateScale(1.12f);
    private static readonly RColor ItemRim = new(26, 28, 36, 255);
    private const int CullFaceFront = 0;
    private const int CullFaceBack = 1;

    // The mat in the top's own unit box: inset from its edges, lying on its upper face.
    private static readonly Matrix4x4 MatOnTop = Matrix4x4.CreateScale(0.8f, 0.36f, 0.74f) * Matrix4x4.CreateTranslation(0f, 0.68f, 0f);

    private readonly List<WaypointArrow> _arrows = new(4);
    private readonly List<Player> _players = new(2);
    private readonly List<CarriedItem> _items = new(16);
    private readonly List<SymbolSpot> _symbols = new(64);

    public BulbTracker Bulbs { get; } = new();

    public bool ColorBlind { get; set; }

    /// <summary>More ropes than this and a level shows their symbols unless the player said otherwise.</summary>
    public const int SymbolsAboveRopes = 4;

    /// <summary>The player's choice for the rope symbols: on, off, or null for on in levels of many ropes.</summary>
    public bool? RopeSymbols { get; set; }

    /// <summary>Whether the ropes, their tables and items wear their symbols now (the colour-blind setting always shows them).</summary>
    public bool ShowSymbols => ColorBlind || (RopeSymbols ?? Marks.RopeCount > SymbolsAboveRopes);

    /// <summary>Which rope each table, item and rope of the level belongs to.</summary>
    public RopeMarks Marks { get; } = new();

    /// <summary>Where the rope symbols showed in the last frame (colour-blind mode only).</summary>
    public IReadOnlyList<SymbolSpot> Symbols => _symbols;

    public Color RingColor => BulbGlow.RingColor;

    public int BeginFrame(WorldPainter painter)
    {
        _symbols.Clear();
        Marks.Refresh();
        return Marks.Tables.Count;
    }

    public Color LightColor(Color color) => Palette.ForDisplay(color, ColorBlind);

    public void Shade(MeshRenderer renderer, Material material, ref Color albedo, ref Color glow, ref int tag, ref bool ringed)
    {
        var state = Bulbs.Observe(renderer, material);
        var bulb = Bulbs.IsBulb(renderer);

        // A bulb keeps its own glow in colour-blind mode: its colours are chosen to stay apart for
        // those eyes too, and its badge says the rest.
        if (!bulb)
        {
            if (glow.R + glow.G + glow.B > 0f)
            {
                glow = Palette.ForDisplay(glow, ColorBlind);
            }
        }
        else if (ColorBlind)
        {
            albedo = Palette.ForDisplay(albedo, colorBlind: true);
        }

        tag = (int)state;
        ringed = bulb;
    }

    public void DrawOpaque(WorldPainter painter, double time)
    {
        DrawMats(painter);
        DrawArrows(painter, time);
        if (ShowSymbols)
        {
            PlaceItemSymbols();
        }
    }

    public void RopeDrawn(RopeRenderer rope, Vector3 hub)
    {
        if (ShowSymbols && Marks.TryGetRope(rope, out var look))
        {
            _symbols.Add(new SymbolSpot(hub, look.Symbol, OnTable: false));
        }
    }

    // Every parcel wears a thin dark rim, so that it stands out from a cloth of its own colour (a parcel
    // at home would otherwise melt into the table it belongs on) and from any floor. The rim is the back
    // of a slightly larger copy of the parcel: drawn with the usual culling turned round, only its faces
    // that look away from the eye are kept, and the parcel itself hides all of them but a band round its
    // outline. Parcels are few, so they are drawn one by one after the batches.
    public void DrawAfterBatches(WorldPainter painter)
    {
        _items.Clear();
        SceneObject.FindAllOfType(_items);
        if (_items.Count == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();

        // The world is drawn mirrored with front faces culled; culling back faces keeps what faces away.
        Rlgl.SetCullFace(CullFaceBack);
        foreach (var item in _items)
        {
            var parcel = item.IsActiveAndEnabled ? item.SceneObject.GetComponentInChildren<MeshRenderer>() : null;
            if (parcel is null || !parcel.IsActiveAndEnabled)
            {
                continue;
            }

            var transform = parcel.Transform;
            var mesh = painter.Meshes.For(parcel.Mesh, transform.LossyScale, out var adjust);
            painter.DrawLit(mesh, RimGrowth * adjust * transform.LocalToWorld, ItemRim, Vector4.Zero, 0f, unlit: true);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullFaceFront);
    }

    public void CastShadows(List<(Vector3 From, float Radius)> casters)
    {
        _players.Clear();
        SceneObject.FindAllOfType(_players);
        foreach (var player in _players)
        {
            casters.Add((player.Transform.Position + new Vector3(0f, 0.3f, 0f), 0.55f));
        }

        _items.Clear();
        SceneObject.FindAllOfType(_items);
        foreach (var item in _items)
        {
            var scale = item.Transform.LossyScale;
            casters.Add((item.Transform.Position, 0.45f * MathF.Max(0.5f, (scale.X + scale.Z) / 2f)));
        }
    }

    // A cloth on the top of each table that wants a rope, in the rope's colour, with a rim of the top left
    // showing: it rides on the top, so it brightens and nudges with it when the table is faced.
    private void DrawMats(WorldPainter painter)
    {
        var marks = Marks.Tables;
        for (var i = 0; i < marks.Count; i++)
        {
            var mark = marks[i];
            var top = mark.Top;
            if (!top.IsAlive() || !top.IsActiveAndEnabled)
            {
                continue;
            }

            var transform = top.Transform;
            var world = MatOnTop * transform.LocalToWorld;
            painter.Submit(painter.Meshes.Box, world, ColorMath.ToRaylib(mark.Look.Color), Vector4.Zero, top.DrawnMaterial.GetFloat(WorldPainter.AmbientPowerId), false);
            if (ShowSymbols)
            {
                // At the edge of the cloth nearest the eye, where an item lying on it hides nothing.
                var toEye = painter.Eye - transform.Position;
                toEye.Y = 0f;
                var edge = toEye.LengthSquared() > 1e-6f ? Vector3.Normalize(toEye) * (0.36f * MathF.Min(transform.LossyScale.X, transform.LossyScale.Z)) : Vector3.Zero;
                _symbols.Add(new SymbolSpot(transform.Position + edge + new Vector3(0f, 0.06f, 0f), mark.Look.Symbol, OnTable: true));
            }
        }
    }

    private void PlaceItemSymbols()
    {
        _items.Clear();
        SceneObject.FindAllOfType(_items);
        foreach (var item in _items)
        {
            if (Marks.TryGetItem(item, out var look))
            {
                _symbols.Add(new SymbolSpot(item.Transform.Position + new Vector3(0f, CarriedItem.MarkLift, 0f), look.Symbol, OnTable: false));
            }
        }
    }

    private void DrawArrows(WorldPainter painter, double time)
    {
        _arrows.Clear();
        SceneObject.FindAllOfType(_arrows);
        var color = ColorMath.ToRaylib(ArrowColor);
        var glow = new Vector4(ArrowColor.R, ArrowColor.G, ArrowColor.B, 0.35f);
        foreach (var arrow in _arrows)
        {
            if (!arrow.IsActiveAndEnabled)
            {
                continue;
            }

            // The tip sits on the marker's place and bobs gently upward from it.
            var bob = 0.12f * (1f + MathF.Sin((float)(time * 3.2)));
            var tip = arrow.Transform.Position + new Vector3(0f, bob, 0f);
            const float headHeight = 0.42f;
            var head = Matrix4x4.CreateScale(0.5f, headHeight, 0.5f) * Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(tip + new Vector3(0f, headHeight, 0f));
            painter.Submit(painter.Meshes.Cone, head, color, glow, 0.3f, false, cull: false);
            var shaft = Matrix4x4.CreateScale(0.2f, 0.42f, 0.2f) * Matrix4x4.CreateTranslation(tip + new Vector3(0f, headHeight - 0.02f, 0f));
            painter.Submit(painter.Meshes.Cylinder, shaft, color, glow, 0.3f, false, cull: false);
            if (arrow.StandDepth > 0f)
            {
                // A thin stem down to the table's top and a glowing plate just under it, wider than the top.
                var top = arrow.Transform.Position - new Vector3(0f, arrow.StandDepth, 0f);
                var stem = Matrix4x4.CreateScale(0.05f, arrow.StandDepth + bob, 0.05f) * Matrix4x4.CreateTranslation(top);
                painter.Submit(painter.Meshes.Cylinder, stem, color, glow, 0.3f, false, cull: false);
                var plate = Matrix4x4.CreateScale(1.9f, 0.03f, 1.9f) * Matrix4x4.CreateTranslation(top - new Vector3(0f, 0.04f, 0f));
                painter.Submit(painter.Meshes.Cylinder, plate, color, glow, 0.3f, false, cull: false);
            }
        }
    }
}
