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

namespace Tether.Platform.Rendering;

/// <summary>
/// Draws the 3D scene: every mesh renderer lit by the sun and the scene's point lights, the ropes, soft
/// contact shadows and halos around whatever glows, with what the game adds through its
/// <see cref="IWorldLook"/> (which may recolour, add pieces and say what casts a shadow). With <see cref="Batched"/> on (the default), what cannot be seen is left out, the copies of a
/// mesh that share their uniforms (colour, glow, highlight) go in one instanced draw, and each rope strand
/// is one tube with as many rings and sides as its size on screen needs, a rope's strands one mesh rebuilt
/// only when the rope moves; off,
/// every lit object is one <c>DrawMesh</c> and every rope strand a row of full-detail cylinders, which the
/// benchmark compares against.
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

    /// <summary>The material keyword and colour of a glowing material.</summary>
    public const string EmissionKeyword = "_EMISSION";

    public static readonly int EmissionColorId = Material.PropertyToId("_EmissionColor");

    public static readonly int AmbientPowerId = Material.PropertyToId("_AmbientPower");

    private const byte MaskGreen = 200;
    private const byte MaskBlue = 40;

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
    private readonly List<GlowSpot> _glows = new(16);
    private readonly List<(Vector3 From, float Radius)> _shadows = new(16);
    private readonly RopeTubes _tubes = new();
    private readonly IWorldLook _look;

    private readonly LitShader? _instancedShader;
    private readonly RMaterial _instancedMaterial;
    private readonly Dictionary<BatchKey, int> _batchOf = [];
    private readonly List<Batch> _batches = new(32);
    private int[] _entryBatch = new int[256];
    private Matrix4x4[] _entryMatrix = new Matrix4x4[256];
    private Matrix4x4[] _ordered = new Matrix4x4[256];
    private int _entries;
    private bool _batching;
    private RColor _maskRope = new(0, 0, 0, 255);
    private Frustum _frustum;
    private Vector3 _eye;
    private float _pixelsPerUnit;

    public WorldPainter(IWorldLook look, LitShader shader, MeshSet meshes, LitShader? instancedShader = null)
    {
        _look = look;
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

        // A dark disc with a soft rim, drawn behind a ringed glow: whatever the room's colours, the glow
        // sits in a dark frame, so it reads even on a wall of nearly its own colour.
        var ringImage = Raylib.GenImageGradientRadial(128, 128, 0.72f, ColorMath.ToRaylib(look.RingColor), ColorMath.ToRaylib(look.RingColor.WithAlpha(0f)));
        _ring = Raylib.LoadTextureFromImage(ringImage);
        Raylib.UnloadImage(ringImage);
        Raylib.SetTextureFilter(_ring, TextureFilter.Bilinear);
    }

    public MeshSet Meshes => _meshes;

    /// <summary>Where the frame is seen from.</summary>
    public Vector3 Eye => _eye;

    /// <summary>Receives every lit draw of the next frames while set (for the benchmark).</summary>
    public List<DrawRecord>? Recording { get; set; }

    /// <summary>What glowed in the last frame.</summary>
    public IReadOnlyList<GlowSpot> Glows => _glows;

    public RMaterial DrawMaterial => _material;


    /// <summary>
    /// While set, the frame is a mask of the ropes instead of a picture: each rope flat in <see cref="MaskColor"/>
    /// of its place in this list, everything else flat black (so it still hides what is behind it), and no
    /// shadows, halos or see-through objects.
    /// </summary>
    public IReadOnlyList<RopeRenderer>? RopeMask { get; set; }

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

    /// <summary>The flat colour of the rope at <paramref name="index"/> of <see cref="RopeMask"/> (up to 255 ropes); black is nothing.</summary>
    public static RColor MaskColor(int index) => new((byte)(index + 1), MaskGreen, MaskBlue, (byte)255);

    /// <summary>The place in <see cref="RopeMask"/> of the rope a mask pixel shows, or -1 for none.</summary>
    public static int MaskIndex(byte r, byte g, byte b) => g == MaskGreen && b == MaskBlue && r > 0 ? r - 1 : -1;

    public void Draw(Camera3D camera, Color background, double time)
    {
        DrawCalls = 0;
        Vertices = 0;
        _batching = Batched && _instancedShader is not null;
        PrepareLights(camera.Position, background);
        _glows.Clear();
        var extra = _look.BeginFrame(this);
        _transparent.Clear();
        _renderers.Clear();
        SceneObject.FindAllOfType(_renderers);
        _ropes.Clear();
        SceneObject.FindAllOfType(_ropes);
        if (_batching)
        {
            // Room for everything the frame could submit, made when a level brings more than ever before, never mid-frame.
            ReserveEntries(_renderers.Count + extra + _ropes.Count + 64);
        }

        foreach (var renderer in _renderers)
        {
            if (!renderer.IsActiveAndEnabled)
            {
                continue;
            }

            if (renderer.DrawnMaterial.Color.A < 0.99f)
            {
                if (RopeMask is null)
                {
                    _transparent.Add(renderer);
                }

                continue;
            }

            DrawRenderer(renderer);
        }

        _look.DrawOpaque(this, time);
        DrawRopes();
        FlushBatches();
        _look.DrawAfterBatches(this);
        if (RopeMask is not null)
        {
            Rlgl.DrawRenderBatchActive();
            return;
        }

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
            if (glow.Ringed)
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
        Mask(ref color, ref emission, ref unlit);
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
    public void Submit(Mesh mesh, Matrix4x4 world, RColor color, Vector4 emission, float ambientPower, bool unlit, bool cull = true)
    {
        Mask(ref color, ref emission, ref unlit);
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

    // In a mask, what is drawn is flat: the rope being drawn in its own colour, anything else black.
    private void Mask(ref RColor color, ref Vector4 emission, ref bool unlit)
    {
        if (RopeMask is null)
        {
            return;
        }

        color = _maskRope;
        emission = Vector4.Zero;
        unlit = true;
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

            var color = _look.LightColor(light.Color);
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
        var glowing = material.IsKeywordEnabled(EmissionKeyword);
        var albedo = material.Color;
        var glow = glowing ? material.GetColor(EmissionColorId) : default;
        var tag = 0;
        var ringed = false;
        _look.Shade(renderer, material, ref albedo, ref glow, ref tag, ref ringed);
        var emission = Vector4.Zero;
        if (glowing && glow.R + glow.G + glow.B > 0.01f)
        {
            emission = new Vector4(glow.R, glow.G, glow.B, 1f);
            var size = 2.6f * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
            _glows.Add(new GlowSpot(transform.Position, size, glow, tag, ringed));
        }

        var mesh = _meshes.For(renderer.Mesh, scale, out var adjust);
        Submit(mesh, adjust * transform.LocalToWorld, ColorMath.ToRaylib(albedo), emission, material.GetFloat(AmbientPowerId), renderer.Unlit);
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
            if (RopeMask is { } mask)
            {
                var index = IndexOf(mask, rope);
                _maskRope = index < 0 ? new RColor(0, 0, 0, 255) : MaskColor(index);
            }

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

            _look.RopeDrawn(rope, hub);

            // A knot where the strands meet hides their joint.
            var knot = rope.Thickness * 2.2f;
            Submit(_batching ? _meshes.SmallSphere : _meshes.Sphere, Matrix4x4.CreateScale(knot) * Matrix4x4.CreateTranslation(hub), color, Vector4.Zero, 0f, false, cull: false);
            _maskRope = new RColor(0, 0, 0, 255);
        }

        _maskRope = new RColor(0, 0, 0, 255);
        _tubes.EndFrame();
    }

    private static int IndexOf(IReadOnlyList<RopeRenderer> ropes, RopeRenderer rope)
    {
        for (var i = 0; i < ropes.Count; i++)
        {
            if (ReferenceEquals(ropes[i], rope))
            {
                return i;
            }
        }

        return -1;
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

    private void DrawContactShadows()
    {
        if (EngineRuntime.Current.Physics is not PhysicsWorld physics)
        {
            return;
        }

        _shadows.Clear();
        _look.CastShadows(_shadows);
        foreach (var (from, radius) in _shadows)
        {
            DrawShadow(physics, from, radius);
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
