using System.Numerics;
using Raylib_cs;
using Tether.Engine;
using Tether.Engine.Mathematics;
using Tether.Engine.Objects;
using Tether.Engine.Physics;
using Tether.Engine.Rendering;
using Tether.Engine.Runtime;
using Color = Tether.Engine.Mathematics.Color;
using Material = Tether.Engine.Rendering.Material;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Tether.Desktop.Rendering;

/// <summary>
/// Draws the 3D scene: every mesh renderer lit by the sun and the scene's point lights, the ropes, the
/// waypoint arrows, soft contact shadows under the character and the items, and halos around whatever
/// glows. With <see cref="Batched"/> on (the default), what cannot be seen is left out, the copies of a
/// mesh that share their uniforms (colour, glow, highlight) go in one instanced draw, and each rope strand
/// is one tube with as many rings and sides as its size on screen needs, a rope's strands one mesh rebuilt
/// only when the rope moves; off,
/// every lit object is one <c>DrawMesh</c> and every rope strand a row of full-detail cylinders, which the
/// benchmark compares against. Each table that wants a rope (a bulb table too)
/// carries a mat in that rope's colour; in colour-blind mode the tables, items and ropes also report where
/// their rope's symbol goes (<see cref="Symbols"/>), for the overlay to draw.
/// </summary>
internal sealed unsafe class WorldPainter : IDisposable
{
    /// <summary>Strands drawn of one rope at most.</summary>
    public const int MaxRopeEnds = 16;
    private const int RopeSegments = RopeTube.MaxPieces;
    private const int ShadowSegments = 28;

    // The dark ring behind a lit bulb, as a share of its halo: about 1.8 bulb diameters across.
    private const float RingToHalo = 0.7f;

    // Screen pixels per rope piece, and the thickness in pixels below which each number of sides serves.
    private const float PixelsPerRopePiece = 20f;
    private const int MinRopePieces = 4;
    private static readonly float[] ThinRopePixels = [2.5f, 6f, 14f, float.PositiveInfinity];
    private static readonly int[] RopeSides = [6, 10, 16, RopeTube.MaxSides];

    private static readonly int AmbientPowerId = Material.PropertyToId("_AmbientPower");
    private static readonly Color ArrowColor = new(0.98f, 0.80f, 0.25f);
    // The mat in the top's own unit box: inset from its edges, lying on its upper face.
    // The parcel's rim: about 2.5 cm round a parcel of 42 cm, a few pixels at the level cameras' distance.
    private static readonly Matrix4x4 RimGrowth = Matrix4x4.CreateScale(1.12f);
    private static readonly RColor ItemRim = new(26, 28, 36, 255);
    private const int CullFaceFront = 0;
    private const int CullFaceBack = 1;

    private static readonly Matrix4x4 MatOnTop = Matrix4x4.CreateScale(0.8f, 0.36f, 0.74f) * Matrix4x4.CreateTranslation(0f, 0.68f, 0f);
    private static readonly Vector3 DefaultSunDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.55f));

    private readonly LitShader _shader;
    private readonly MeshSet _meshes;
    private readonly RMaterial _material;
    private readonly Texture2D _halo;
    private readonly Texture2D _ring;
    private readonly List<MeshRenderer> _renderers = new(256);
    private readonly List<MeshRenderer> _transparent = new(16);
    private readonly List<Light> _lights = new(32);
    private readonly List<RopeRenderer> _ropes = new(8);
    private readonly List<WaypointArrow> _arrows = new(4);
    private readonly List<Player> _players = new(2);
    private readonly List<CarriedItem> _items = new(16);
    private readonly List<GlowSpot> _glows = new(16);
    private readonly List<SymbolSpot> _symbols = new(64);
    private readonly RopeTubes _tubes = new();

    private readonly LitShader? _instancedShader;
    private readonly RMaterial _instancedMaterial;
    private readonly Dictionary<BatchKey, int> _batchOf = [];
    private readonly List<Batch> _batches = new(32);
    private int[] _entryBatch = new int[256];
    private Matrix4x4[] _entryMatrix = new Matrix4x4[256];
    private Matrix4x4[] _ordered = new Matrix4x4[256];
    private int _entries;
    private bool _batching;
    private Frustum _frustum;
    private Vector3 _eye;
    private float _pixelsPerUnit;

    public WorldPainter(LitShader shader, MeshSet meshes, LitShader? instancedShader = null)
    {
        _shader = shader;
        _meshes = meshes;
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = shader.Shader;
        if (instancedShader is { IsValid: true })
        {
            _instancedShader = instancedShader;
            _instancedMaterial = Raylib.LoadMaterialDefault();
            _instancedMaterial.Shader = instancedShader.Shader;
        }

        var image = Raylib.GenImageGradientRadial(128, 128, 0f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        _halo = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_halo, TextureFilter.Bilinear);

        // A dark disc with a soft rim, drawn behind a lit bulb: whatever the room's colours, the glow sits
        // in a dark frame, so it reads even on a wall of nearly its own colour.
        var ringImage = Raylib.GenImageGradientRadial(128, 128, 0.72f, ColorMath.ToRaylib(BulbGlow.RingColor), ColorMath.ToRaylib(BulbGlow.RingColor.WithAlpha(0f)));
        _ring = Raylib.LoadTextureFromImage(ringImage);
        Raylib.UnloadImage(ringImage);
        Raylib.SetTextureFilter(_ring, TextureFilter.Bilinear);
    }

    public BulbTracker Bulbs { get; } = new();

    public bool ColorBlind { get; set; }

    /// <summary>Receives every lit draw of the next frames while set (for the benchmark).</summary>
    public List<DrawRecord>? Recording { get; set; }

    /// <summary>What glowed in the last frame.</summary>
    public IReadOnlyList<GlowSpot> Glows => _glows;

    public RMaterial DrawMaterial => _material;

    /// <summary>Which rope each table, item and rope of the level belongs to.</summary>
    public RopeMarks Marks { get; } = new();

    /// <summary>Where the rope symbols showed in the last frame (colour-blind mode only).</summary>
    public IReadOnlyList<SymbolSpot> Symbols => _symbols;

    /// <summary>Culling, instancing and rope tubes drawn to their size on screen (the default); off draws everything one by one.</summary>
    public bool Batched { get; set; } = true;

    /// <summary>Lit draw calls of the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Vertices of the meshes the lit draw calls of the last frame drew (a rope tube counts each shared vertex once).</summary>
    public long Vertices { get; private set; }

    /// <summary>Rope tubes rewritten in the last frame: the ropes that moved, or whose detail changed.</summary>
    public int RopeTubesRebuilt => _tubes.Rebuilt;

    /// <summary>Where the next frame is seen from; what lies outside is left out while <see cref="Batched"/>.</summary>
    public void SetView(Camera3D camera, float aspect, float near, float far, float screenHeight)
    {
        _frustum = Frustum.Of(camera, aspect, near, far);
        _eye = camera.Position;
        _pixelsPerUnit = screenHeight / (2f * MathF.Tan(Math.Clamp(camera.FovY, 1f, 179f) * MathF.PI / 360f));
    }

    public void Draw(Camera3D camera, Color background, double time)
    {
        DrawCalls = 0;
        Vertices = 0;
        _batching = Batched && _instancedShader is not null;
        PrepareLights(camera.Position, background);
        _glows.Clear();
        _symbols.Clear();
        Marks.Refresh();
        _transparent.Clear();
        _renderers.Clear();
        SceneObject.FindAllOfType(_renderers);
        _ropes.Clear();
        SceneObject.FindAllOfType(_ropes);
        if (_batching)
        {
            // Room for everything the frame could submit, made when a level brings more than ever before, never mid-frame.
            ReserveEntries(_renderers.Count + Marks.Tables.Count + _ropes.Count + 64);
        }

        foreach (var renderer in _renderers)
        {
            if (!renderer.IsActiveAndEnabled)
            {
                continue;
            }

            if (renderer.DrawnMaterial.Color.A < 0.99f)
            {
                _transparent.Add(renderer);
                continue;
            }

            DrawRenderer(renderer);
        }

        DrawMats();
        DrawRopes();
        DrawArrows(time);
        if (ColorBlind)
        {
            PlaceItemSymbols();
        }

        FlushBatches();
        DrawItemRims();

        // Shadows, halos and see-through objects test depth but write none, so they never hide each other.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        DrawContactShadows();
        foreach (var renderer in _transparent)
        {
            DrawRenderer(renderer);
        }

        Raylib.BeginBlendMode(BlendMode.Additive);
        foreach (var glow in _glows)
        {
            var c = glow.Color;
            Raylib.DrawBillboard(camera, _halo, glow.Position, glow.Size, ColorMath.ToRaylib(new Color(c.R, c.G, c.B, 0.55f)));
        }

        Raylib.EndBlendMode();

        // After the halos, so the ring stays dark; the bulb itself, drawn before, hides its middle.
        foreach (var glow in _glows)
        {
            if (glow.IsBulb)
            {
                Raylib.DrawBillboard(camera, _ring, glow.Position, glow.Size * RingToHalo, RColor.White);
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        _tubes.Dispose();
        Raylib.UnloadTexture(_halo);
        Raylib.UnloadTexture(_ring);

        // The shaders belong to their own owner; only the materials' maps are ours.
        Raylib.MemFree(_material.Maps);
        if (_instancedShader is not null)
        {
            Raylib.MemFree(_instancedMaterial.Maps);
        }
    }

    /// <summary>Draws one lit mesh with this frame's lights; the benchmark's bare loop uses it too.</summary>
    public void DrawLit(Mesh mesh, Matrix4x4 world, RColor color, Vector4 emission, float ambientPower, bool unlit)
    {
        _shader.SetObject(emission, ambientPower, unlit);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;

        // Raylib's matrices are the transpose of System.Numerics ones.
        var transform = Matrix4x4.Transpose(world);
        Raylib.DrawMesh(mesh, _material, transform);
        DrawCalls++;
        Vertices += mesh.VertexCount;
        Recording?.Add(new DrawRecord(mesh, transform, color, emission, ambientPower, unlit));
    }

    /// <summary>
    /// A lit mesh of the opaque pass: drawn now when not batching; else kept for its batch, unless
    /// <paramref name="cull"/> finds the unit mesh it places outside the view.
    /// </summary>
    private void Submit(Mesh mesh, Matrix4x4 world, RColor color, Vector4 emission, float ambientPower, bool unlit, bool cull = true)
    {
        if (!_batching)
        {
            DrawLit(mesh, world, color, emission, ambientPower, unlit);
            return;
        }

        if (cull && !_frustum.SeesUnitMesh(world))
        {
            return;
        }

        var key = new BatchKey(mesh.VaoId, ((uint)color.R << 24) | ((uint)color.G << 16) | ((uint)color.B << 8) | color.A, emission, ambientPower, unlit);
        if (!_batchOf.TryGetValue(key, out var index))
        {
            index = _batches.Count;
            _batches.Add(new Batch { Mesh = mesh, Color = color, Emission = emission, AmbientPower = ambientPower, Unlit = unlit });
            _batchOf[key] = index;
        }

        var transform = Matrix4x4.Transpose(world);
        _entryBatch[_entries] = index;
        _entryMatrix[_entries] = transform;
        _entries++;
        _batches[index].Count++;
        Recording?.Add(new DrawRecord(mesh, transform, color, emission, ambientPower, unlit));
    }

    private void ReserveEntries(int count)
    {
        if (_entryMatrix.Length >= count)
        {
            return;
        }

        var size = Math.Max(count, _entryMatrix.Length * 2);
        _entryBatch = new int[size];
        _entryMatrix = new Matrix4x4[size];
        _ordered = new Matrix4x4[size];
    }

    // One instanced draw per batch, its matrices laid side by side in the order they came.
    private void FlushBatches()
    {
        if (_entries == 0)
        {
            return;
        }

        var start = 0;
        foreach (var batch in _batches)
        {
            batch.Start = start;
            batch.Next = start;
            start += batch.Count;
        }

        for (var i = 0; i < _entries; i++)
        {
            var batch = _batches[_entryBatch[i]];
            _ordered[batch.Next++] = _entryMatrix[i];
        }

        fixed (Matrix4x4* ordered = _ordered)
        {
            foreach (var batch in _batches)
            {
                if (batch.Count == 0)
                {
                    continue;
                }

                _instancedShader!.SetObject(batch.Emission, batch.AmbientPower, batch.Unlit);
                _instancedMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = batch.Color;
                Raylib.DrawMeshInstanced(batch.Mesh, _instancedMaterial, ordered + batch.Start, batch.Count);
                DrawCalls++;
                Vertices += (long)batch.Mesh.VertexCount * batch.Count;
                batch.Count = 0;
            }
        }

        _entries = 0;
    }

    private void PrepareLights(Vector3 cameraPosition, Color background)
    {
        PrepareLights(_shader, cameraPosition, background);
        if (_instancedShader is not null)
        {
            PrepareLights(_instancedShader, cameraPosition, background);
        }
    }

    private void PrepareLights(LitShader shader, Vector3 cameraPosition, Color background)
    {
        _lights.Clear();
        SceneObject.FindAllOfType(_lights);
        var sunDirection = DefaultSunDirection;
        var sunColor = new Vector3(1f, 0.95f, 0.86f) * 0.58f;
        var sunFound = false;
        shader.ClearLights();
        foreach (var light in _lights)
        {
            if (!light.IsActiveAndEnabled || light.Intensity <= 0f)
            {
                continue;
            }

            var color = Palette.ForDisplay(light.Color, ColorBlind);
            var rgb = ColorMath.Rgb(color) * (light.Intensity * color.A);
            if (light.Kind == LightKind.Directional)
            {
                if (!sunFound)
                {
                    sunFound = true;
                    sunDirection = GameMath.Normalize(light.Transform.Forward);
                    sunColor = rgb * 0.58f;
                }

                continue;
            }

            if (light.Range > 0f && rgb.LengthSquared() > 1e-6f)
            {
                // Scaled down so that a fully saturated bulb tints the table around it instead of flooding it.
                shader.AddLight(light.Transform.Position, light.Range, rgb * 0.55f);
            }
        }

        var sky = Vector3.Lerp(new Vector3(0.52f, 0.54f, 0.60f), ColorMath.Rgb(background) * 0.6f, 0.3f);
        shader.SetCamera(cameraPosition);
        shader.SetSun(sunDirection, sunColor, sky, new Vector3(0.34f, 0.31f, 0.28f));
        shader.SetFog(ColorMath.Rgb(background), 30f, 90f);
        shader.ApplyLights();
    }

    private void DrawRenderer(MeshRenderer renderer)
    {
        var material = renderer.DrawnMaterial;
        var transform = renderer.Transform;
        var scale = transform.LossyScale;
        var state = Bulbs.Observe(renderer, material);
        var glowing = material.IsKeywordEnabled(BulbTracker.EmissionKeyword);
        var albedo = material.Color;
        var emission = Vector4.Zero;
        if (glowing)
        {
            // A bulb keeps its own glow in colour-blind mode: its colours are chosen to stay apart for
            // those eyes too, and its badge says the rest.
            var shown = material.GetColor(BulbTracker.EmissionColorId);
            var glow = Bulbs.IsBulb(renderer) ? shown : Palette.ForDisplay(shown, ColorBlind);
            if (glow.R + glow.G + glow.B > 0.01f)
            {
                emission = new Vector4(glow.R, glow.G, glow.B, 1f);
                var size = 2.6f * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
                _glows.Add(new GlowSpot(transform.Position, size, glow, state, Bulbs.IsBulb(renderer)));
            }
        }

        if (ColorBlind && Bulbs.IsBulb(renderer))
        {
            albedo = Palette.ForDisplay(albedo, colorBlind: true);
        }

        var mesh = _meshes.For(renderer.Mesh, scale, out var adjust);
        Submit(mesh, adjust * transform.LocalToWorld, ColorMath.ToRaylib(albedo), emission, material.GetFloat(AmbientPowerId), renderer.Unlit);
    }

    // Every parcel wears a thin dark rim, so that it stands out from a cloth of its own colour (a parcel
    // at home would otherwise melt into the table it belongs on) and from any floor. The rim is the back
    // of a slightly larger copy of the parcel: drawn with the usual culling turned round, only its faces
    // that look away from the eye are kept, and the parcel itself hides all of them but a band round its
    // outline. Parcels are few, so they are drawn one by one after the batches.
    private void DrawItemRims()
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
            var mesh = _meshes.For(parcel.Mesh, transform.LossyScale, out var adjust);
            DrawLit(mesh, RimGrowth * adjust * transform.LocalToWorld, ItemRim, Vector4.Zero, 0f, unlit: true);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullFaceFront);
    }

    // A cloth on the top of each table that wants a rope, in the rope's colour, with a rim of the top left
    // showing: it rides on the top, so it brightens and nudges with it when the table is faced.
    private void DrawMats()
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
            Submit(_meshes.Box, world, ColorMath.ToRaylib(mark.Look.Color), Vector4.Zero, top.DrawnMaterial.GetFloat(AmbientPowerId), false);
            if (ColorBlind)
            {
                // At the edge of the cloth nearest the eye, where an item lying on it hides nothing.
                var toEye = _eye - transform.Position;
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
                _symbols.Add(new SymbolSpot(item.Transform.Position + new Vector3(0f, 0.72f, 0f), look.Symbol, OnTable: false));
            }
        }
    }

    private void DrawRopes()
    {
        Span<Vector3> ends = stackalloc Vector3[MaxRopeEnds];
        Span<int> pieces = stackalloc int[MaxRopeEnds];
        _tubes.BeginFrame();
        foreach (var rope in _ropes)
        {
            if (!rope.IsActiveAndEnabled || rope.Thickness <= 0f)
            {
                continue;
            }

            var count = 0;
            var sum = Vector3.Zero;
            foreach (var end in rope.Ends)
            {
                if (end.IsAlive() && count < MaxRopeEnds)
                {
                    ends[count] = end.Position;
                    sum += ends[count];
                    count++;
                }
            }

            if (count == 0)
            {
                continue;
            }

            var center = rope.Center.IsAlive() ? rope.Center!.Position : sum / count;
            var hub = RopeCurve.Hub(ends[..count], center, rope.Sag);
            var color = ColorMath.ToRaylib(rope.Color);
            if (_batching)
            {
                _tubes.Keep(rope);

                // The whole rope lies within its longest strand of the hub, sag and thickness added.
                var reach = 0f;
                for (var i = 0; i < count; i++)
                {
                    reach = MathF.Max(reach, Vector3.Distance(ends[i], hub));
                }

                if (!_frustum.Sees(hub, reach + MathF.Abs(rope.Sag) + rope.Thickness))
                {
                    continue;
                }

                // As many pieces as each strand's length on screen needs, as many sides as the rope's thickness.
                var pixelsPerUnit = _pixelsPerUnit / MathF.Max(0.1f, Vector3.Distance(_eye, hub) - reach);
                for (var i = 0; i < count; i++)
                {
                    pieces[i] = Math.Clamp((int)MathF.Ceiling(Vector3.Distance(ends[i], hub) * pixelsPerUnit / PixelsPerRopePiece), MinRopePieces, RopeSegments);
                }

                var tube = _tubes.Shape(rope, ends[..count], pieces[..count], hub, rope.Thickness, SidesFor(rope.Thickness * pixelsPerUnit));
                if (!tube.IsEmpty)
                {
                    DrawLit(tube.Mesh, Matrix4x4.Identity, color, Vector4.Zero, 0f, false);
                }
            }
            else
            {
                for (var i = 0; i < count; i++)
                {
                    var previous = ends[i];
                    for (var s = 1; s <= RopeSegments; s++)
                    {
                        var next = RopeCurve.Point(ends[i], hub, s / (float)RopeSegments);
                        DrawSegment(_meshes.Cylinder, previous, next, rope.Thickness, color);
                        previous = next;
                    }
                }
            }

            if (ColorBlind && Marks.TryGetRope(rope, out var look))
            {
                _symbols.Add(new SymbolSpot(hub, look.Symbol, OnTable: false));
            }

            // A knot where the strands meet hides their joint.
            var knot = rope.Thickness * 2.2f;
            Submit(_batching ? _meshes.SmallSphere : _meshes.Sphere, Matrix4x4.CreateScale(knot) * Matrix4x4.CreateTranslation(hub), color, Vector4.Zero, 0f, false, cull: false);
        }

        _tubes.EndFrame();
    }

    // Fewer sides for a rope only a few pixels thick: the difference would not show.
    private static int SidesFor(float thicknessPixels)
    {
        for (var i = 0; i < ThinRopePixels.Length; i++)
        {
            if (thicknessPixels < ThinRopePixels[i])
            {
                return RopeSides[i];
            }
        }

        return RopeSides[^1];
    }

    private void DrawSegment(Mesh mesh, Vector3 from, Vector3 to, float thickness, RColor color)
    {
        var along = to - from;
        var length = along.Length();
        if (length < 1e-5f)
        {
            return;
        }

        var direction = along / length;

        // Each piece runs a little past its ends, so the bends show no gaps.
        var overlap = thickness * 0.5f;
        var start = from - (direction * overlap);
        var world = Matrix4x4.CreateScale(thickness, length + (2f * overlap), thickness) * RotationFromUp(direction) * Matrix4x4.CreateTranslation(start);
        Submit(mesh, world, color, Vector4.Zero, 0f, false, cull: false);
    }

    private void DrawArrows(double time)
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
            Submit(_meshes.Cone, head, color, glow, 0.3f, false, cull: false);
            var shaft = Matrix4x4.CreateScale(0.2f, 0.42f, 0.2f) * Matrix4x4.CreateTranslation(tip + new Vector3(0f, headHeight - 0.02f, 0f));
            Submit(_meshes.Cylinder, shaft, color, glow, 0.3f, false, cull: false);
        }
    }

    private void DrawContactShadows()
    {
        if (EngineRuntime.Current.Physics is not PhysicsWorld physics)
        {
            return;
        }

        _players.Clear();
        SceneObject.FindAllOfType(_players);
        foreach (var player in _players)
        {
            DrawShadow(physics, player.Transform.Position + new Vector3(0f, 0.3f, 0f), 0.55f);
        }

        _items.Clear();
        SceneObject.FindAllOfType(_items);
        foreach (var item in _items)
        {
            var scale = item.Transform.LossyScale;
            DrawShadow(physics, item.Transform.Position, 0.45f * MathF.Max(0.5f, (scale.X + scale.Z) / 2f));
        }
    }

    private static void DrawShadow(PhysicsWorld physics, Vector3 from, float radius)
    {
        if (!physics.Raycast(from, -Vector3.UnitY, 12f, out var hit))
        {
            return;
        }

        // Fainter and wider the higher the object floats above what is below it.
        var height = hit.Distance;
        var strength = Math.Clamp(1f - (height / 4f), 0.25f, 1f);
        radius *= 1f + (height * 0.08f);
        var center = hit.Point + new Vector3(0f, 0.012f, 0f);
        var inner = new RColor(10, 12, 20, (int)(110 * strength));
        var outer = new RColor(10, 12, 20, 0);
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < ShadowSegments; i++)
        {
            var a0 = 2f * MathF.PI * i / ShadowSegments;
            var a1 = 2f * MathF.PI * (i + 1) / ShadowSegments;
            Rlgl.Color4ub(inner.R, inner.G, inner.B, inner.A);
            Rlgl.Vertex3f(center.X, center.Y, center.Z);
            Rlgl.Color4ub(outer.R, outer.G, outer.B, outer.A);
            Rlgl.Vertex3f(center.X + (MathF.Cos(a1) * radius), center.Y, center.Z + (MathF.Sin(a1) * radius));
            Rlgl.Vertex3f(center.X + (MathF.Cos(a0) * radius), center.Y, center.Z + (MathF.Sin(a0) * radius));
        }

        Rlgl.End();
    }

    private static Matrix4x4 RotationFromUp(Vector3 direction)
    {
        var dot = Vector3.Dot(Vector3.UnitY, direction);
        if (dot > 0.99999f)
        {
            return Matrix4x4.Identity;
        }

        if (dot < -0.99999f)
        {
            return Matrix4x4.CreateRotationX(MathF.PI);
        }

        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, direction));
        return Matrix4x4.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }

    /// <summary>What makes lit draws share one instanced call: the mesh and every per-object uniform.</summary>
    private readonly record struct BatchKey(uint Mesh, uint Color, Vector4 Emission, float AmbientPower, bool Unlit);

    private sealed class Batch
    {
        public Mesh Mesh;
        public RColor Color;
        public Vector4 Emission;
        public float AmbientPower;
        public bool Unlit;
        public int Count;
        public int Start;
        public int Next;
    }
}
