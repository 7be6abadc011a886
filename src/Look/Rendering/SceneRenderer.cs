using System.Numerics;
using Raylib_cs;
using Tether.Engine;
using Tether.Engine.Logging;
using Tether.Engine.Mathematics;
using Tether.Engine.Objects;
using Tether.Engine.Rendering;
using Tether.Engine.Runtime;
using Tether.Engine.Timing;
using Tether.Engine.UI;
using Tether.Look.Input;
using Tether.Platform.Rendering;
using Color = Tether.Engine.Mathematics.Color;
using RColor = Raylib_cs.Color;

namespace Tether.Look.Rendering;

/// <summary>
/// The desktop's drawing step of the frame loop: the scene from its camera over a soft gradient of the
/// camera's background, then the joystick and the interface on top, then the frame is shown. The
/// engine's world is left-handed (+z forward) and raylib's is right-handed, so the projection mirrors x
/// (<see cref="ViewProjection"/> holds the same maths for what needs it without a window).
/// </summary>
internal sealed class SceneRenderer : IFrameSystem, IDisposable
{
    private const int CullFaceFront = 0;
    private const int CullFaceBack = 1;

    private static readonly Color NoCameraBackground = new(0.12f, 0.16f, 0.27f);

    private readonly DesktopInput _input;
    private readonly LitShader _shader;
    private readonly LitShader _instancedShader;
    private readonly MeshSet _meshes;
    private readonly TextPainter _text;
    private readonly OverlayPainter _overlay = new();
    private readonly UiPainter _ui;
    private readonly GameUiLook _uiLook;

    /// <param name="font">The text font, when its rasterising was started before the window opened.</param>
    public SceneRenderer(DesktopInput input, string contentDirectory, FontRaster? font = null)
    {
        _input = input;
        _shader = LitShader.Load();
        if (!_shader.IsValid)
        {
            Log.Warning("The lighting shader did not compile; the scene is drawn with raylib's plain shader.");
        }

        _instancedShader = LitShader.LoadInstanced();
        if (!_instancedShader.IsValid)
        {
            Log.Warning("The instanced lighting shader did not compile; every object is drawn on its own.");
        }

        _meshes = new MeshSet();
        _text = font is null ? TextPainter.Load(contentDirectory) : TextPainter.Load(font);
        World = new WorldPainter(WorldLook, _shader, _meshes, _instancedShader);
        _ui = new UiPainter(_text);
        _uiLook = new GameUiLook(input, _overlay);
        Notices = new NoticePainter(_text);
        input.NoticeHit = Notices.Hit;
    }

    /// <summary>The notices over the game; the input asks it whether a click landed on one.</summary>
    public NoticePainter Notices { get; }

    /// <summary>The size of the smallest text drawn so far in the run, pixels (infinity before any).</summary>
    public float SmallestText => _text.SmallestDrawn;

    public WorldPainter World { get; }

    /// <summary>What the game adds to the world's picture: mats, bulbs, arrows, rims, rope symbols.</summary>
    public WorldLook WorldLook { get; } = new();

    public InteractionPainter Interaction { get; } = new();

    public LitShader Shader => _shader;

    public bool ColorBlind
    {
        get => WorldLook.ColorBlind;
        set => WorldLook.ColorBlind = value;
    }

    public bool ShowFrameRate
    {
        get => _uiLook.ShowFrameRate;
        set => _uiLook.ShowFrameRate = value;
    }

    /// <summary>When set, the next frame is also written to this PNG file, then it is cleared.</summary>
    public string? CapturePath { get; set; }

    /// <summary>The result of the last capture: null when written, else why not.</summary>
    public string? CaptureError { get; private set; }

    public Camera3D LastCamera { get; private set; }

    public Color LastBackground { get; private set; }

    /// <summary>Clears the frame to a soft vertical gradient of the camera's background.</summary>
    public static void DrawBackdrop(Vector2 screen, Color background)
    {
        Raylib.ClearBackground(ColorMath.ToRaylib(background));
        Raylib.DrawRectangleGradientV(0, 0, (int)screen.X, (int)screen.Y, ColorMath.ToRaylib(Lighten(background, 0.14f)), ColorMath.ToRaylib(Lighten(background, -0.12f)));
    }

    /// <summary>Starts drawing the world from <paramref name="camera"/>, mirrored into raylib's right-handed space.</summary>
    public static void BeginWorld(Camera3D camera)
    {
        Raylib.BeginMode3D(camera);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.Scalef(-1f, 1f, 1f);
        Rlgl.MatrixMode(MatrixMode.ModelView);

        // The mirror turns every triangle around, so what was the back face is now in front.
        Rlgl.SetCullFace(CullFaceFront);
    }

    public static void EndWorld()
    {
        Raylib.EndMode3D();
        Rlgl.SetCullFace(CullFaceBack);
    }

    public void Step(EngineRuntime runtime)
    {
        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // The game's own unscaled clock, not the wall's: a scripted run then draws the same frames every time.
        _overlay.Time = runtime.Clock.UnscaledTime;
        var camera = FindCamera(screen, out var background, out var near, out var far);
        World.SetView(camera, screen.Y > 0f ? screen.X / screen.Y : ViewProjection.DesignAspect, near, far, screen.Y);
        LastCamera = camera;
        LastBackground = background;
        Raylib.BeginDrawing();
        DrawBackdrop(screen, background);
        BeginWorld(camera);
        World.Draw(camera, background, _overlay.Time);
        Interaction.DrawWorld(_overlay.Time);
        EndWorld();

        var scale = screen.Y / 720f;
        if (WorldLook.ShowSymbols)
        {
            SymbolPainter.Draw(WorldLook.Symbols, camera, screen, scale);
        }

        if (ColorBlind)
        {
            OverlayPainter.DrawBadges(World.Glows, camera, screen, scale);
        }

        Interaction.DrawOverlay(camera, screen, scale);
        _overlay.DrawJoystick(_input);
        _ui.Draw(screen, _uiLook);
        Notices.Draw(screen);
        if (CapturePath is { } path)
        {
            CapturePath = null;
            CaptureError = ScreenCapture.Write(path);
        }

        Raylib.EndDrawing();
    }

    /// <summary>
    /// One frame of the world as the player's window draws it, without the interface over it, then a mask
    /// of <paramref name="ropes"/> from the same view; both read back as RGBA rows, and the first also
    /// written to <paramref name="picturePath"/> when given. The frame shown afterwards is the mask.
    /// </summary>
    public unsafe (byte[] Picture, byte[] Mask, int Width, int Height) DrawRopeFrames(IReadOnlyList<RopeRenderer> ropes, double time, string? picturePath = null)
    {
        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var camera = FindCamera(screen, out var background, out var near, out var far);
        World.SetView(camera, screen.Y > 0f ? screen.X / screen.Y : ViewProjection.DesignAspect, near, far, screen.Y);
        Raylib.BeginDrawing();
        DrawBackdrop(screen, background);
        BeginWorld(camera);
        World.Draw(camera, background, time);
        Interaction.DrawWorld(time);
        EndWorld();
        var picture = ReadFrame(picturePath, out var width, out var height);

        // Clearing takes the depth too, so the mask's black world hides the ropes' far sides as the picture's did.
        Raylib.ClearBackground(new RColor(0, 0, 0, 255));
        World.RopeMask = ropes;
        try
        {
            BeginWorld(camera);
            World.Draw(camera, background, time);
            EndWorld();
        }
        finally
        {
            World.RopeMask = null;
        }

        var mask = ReadFrame(null, out _, out _);
        Raylib.EndDrawing();
        return (picture, mask, width, height);
    }

    private static unsafe byte[] ReadFrame(string? path, out int width, out int height)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            (width, height) = (image.Width, image.Height);
            if (path is not null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                Raylib.ExportImage(image, path);
            }

            return new ReadOnlySpan<byte>(image.Data, width * height * 4).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        Interaction.Dispose();
        World.Dispose();
        _text.Dispose();
        _meshes.Dispose();
        _shader.Dispose();
        _instancedShader.Dispose();
    }

    private static Camera3D FindCamera(Vector2 screen, out Color background, out float near, out float far)
    {
        var camera = SceneObject.FindFirstOfType<Camera>();
        var aspect = screen.Y > 0f ? screen.X / screen.Y : ViewProjection.DesignAspect;
        if (camera is null || !camera.IsActiveAndEnabled)
        {
            background = camera?.Background ?? NoCameraBackground;
            (near, far) = (0.1f, 200f);
            Rlgl.SetClipPlanes(near, far);
            return new Camera3D(new Vector3(0f, 8f, -10f), Vector3.Zero, Vector3.UnitY, ViewProjection.FieldOfViewFor(50f, aspect), CameraProjection.Perspective);
        }

        background = camera.Background;
        var transform = camera.Transform;
        var position = transform.Position;
        (near, far) = ViewProjection.ClipPlanes(camera);
        Rlgl.SetClipPlanes(near, far);
        return new Camera3D(position, position + transform.Forward, transform.Up, ViewProjection.FieldOfViewFor(camera.FieldOfView, aspect), CameraProjection.Perspective);
    }

    private static Color Lighten(Color c, float amount) => amount >= 0f
        ? ColorMath.Mix(c, new Color(1f, 1f, 1f, c.A), amount)
        : ColorMath.Mix(c, new Color(0f, 0f, 0f, c.A), -amount);
}
