using Tether.Engine.Objects;
using Tether.Engine.Rendering;
using Tether.Engine.Runtime;
using Tether.Look.Input;
using Tether.Look.Rendering;
using Tether.Platform.Rendering;
using Tether.Platform.Window;
using Tether.Tools.Checking;

namespace Tether.Desktop.Window;

/// <summary>
/// A window of the game's own drawing for the level checker: each level it is asked about is drawn as it
/// stands, at a modest size, and each rope's colour is read from the drawn frame with a mask of the same
/// view. Optionally keeps each drawn frame as a PNG file.
/// </summary>
internal sealed class RopeDrawingWindow : IRopeDrawing, IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;

    private readonly DesktopWindow _window;
    private readonly string _contentDirectory;
    private readonly string? _framesDir;
    private readonly List<RopeRenderer> _ropes = [];

    private RopeDrawingWindow(DesktopWindow window, string contentDirectory, string? framesDir)
    {
        _window = window;
        _contentDirectory = contentDirectory;
        _framesDir = framesDir;
    }

    /// <summary>Opens the window, or returns null with the reason when there is no display to open it on.</summary>
    public static RopeDrawingWindow? Open(string contentDirectory, string? framesDir, out string? problem)
    {
        var window = DesktopWindow.Open(new WindowOptions(Width, Height, Fullscreen: false, VSync: false), unthrottled: true, out problem);
        if (window is null)
        {
            return null;
        }

        return new RopeDrawingWindow(window, contentDirectory, framesDir);
    }

    public IReadOnlyDictionary<RopeRenderer, DrawnRope> DrawRopes()
    {
        _ropes.Clear();
        SceneObject.FindAllOfType(_ropes);
        var level = EngineRuntime.Current.ActiveScene.Name;
        var path = _framesDir is not null && level is not null ? Path.Combine(_framesDir, level + ".png") : null;

        // The renderer follows the scenes of the engine run it starts in, and each level is a run of its own.
        byte[] picture, mask;
        int width, height;
        using (var renderer = new SceneRenderer(new DesktopInput(), _contentDirectory))
        {
            (picture, mask, width, height) = renderer.DrawRopeFrames(_ropes, EngineRuntime.Current.Clock.UnscaledTime, path);
        }

        var judged = RopePixels.Judge(picture, mask, width, height, _ropes.Count);
        var drawn = new Dictionary<RopeRenderer, DrawnRope>();
        for (var i = 0; i < _ropes.Count; i++)
        {
            drawn[_ropes[i]] = new DrawnRope(judged[i].Color, judged[i].Pixels);
        }

        return drawn;
    }

    public void Dispose() => _window.Dispose();
}
