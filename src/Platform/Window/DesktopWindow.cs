using System.Numerics;
using Raylib_cs;

namespace Tether.Platform.Window;

/// <summary>
/// The game's window: resizable, high-DPI aware, titled "Tether". Fullscreen is a borderless window the
/// size of its monitor rather than a video-mode switch, which is gentler with other windows and X11's
/// quirks; leaving it restores the window's size and place.
/// </summary>
internal sealed class DesktopWindow : IDisposable
{
    public const string Title = "Tether";

    private Vector2 _windowedPosition;

    private DesktopWindow(int width, int height)
    {
        WindowedWidth = width;
        WindowedHeight = height;
        _windowedPosition = Raylib.GetWindowPosition();
    }

    public bool IsFullscreen { get; private set; }

    /// <summary>The size the window has, or had before fullscreen, in window pixels.</summary>
    public int WindowedWidth { get; private set; }

    public int WindowedHeight { get; private set; }

    /// <summary>Opens the window, or returns null with the reason when there is no display to open it on.</summary>
    public static DesktopWindow? Open(WindowOptions settings, bool unthrottled, out string? problem)
    {
        problem = null;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            problem = "There is no display to open the game window on (DISPLAY is not set). Run with --headless to play without a window.";
            return null;
        }

        using var probe = X11Probe.Connect(out var unreachable);
        if (unreachable.Length > 0)
        {
            problem = unreachable;
            return null;
        }

        RaylibLog.Install();

        // The icon is drawn while the window and its GL context come up, so it adds nothing to the start.
        var icon = Task.Run(DrawIcon);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.Msaa4xHint;
        if (settings.VSync && !unthrottled)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        Raylib.SetConfigFlags(flags);
        RaylibLog.Opening = true;
        // The X11 window layer names the window's class after the title it is created with and never
        // changes it again, so the window is created under its class name and then retitled.
        var className = OperatingSystem.IsLinux() ? settings.ClassName : null;
        Raylib.InitWindow(settings.Width, settings.Height, className ?? Title);
        RaylibLog.Opening = false;
        if (className is not null && Raylib.IsWindowReady())
        {
            Raylib.SetWindowTitle(Title);
        }

        if (!Raylib.IsWindowReady())
        {
            problem = "The game window could not be opened (no usable OpenGL 3.3 display). Run with --headless to play without a window.";
            return null;
        }

        Raylib.SetWindowMinSize(WindowOptions.MinWidth, WindowOptions.MinHeight);
        ShowIcon(icon.Result);

        // Esc belongs to the game's dialogs; closing is the window's close button (or the system's).
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(unthrottled ? 0 : 60);
        var window = new DesktopWindow(settings.Width, settings.Height);
        if (settings.Fullscreen)
        {
            window.SetFullscreen(true);
        }

        return window;
    }

    public WindowSample Sample() => new(
        Raylib.IsWindowFocused(),
        Raylib.IsWindowMinimized(),
        Raylib.WindowShouldClose(),
        Raylib.GetScreenWidth(),
        Raylib.GetScreenHeight());

    /// <summary>Keeps the windowed size current after the player resized the window.</summary>
    public void TrackResize()
    {
        if (!IsFullscreen && Raylib.IsWindowResized() && !Raylib.IsWindowMinimized())
        {
            WindowedWidth = Raylib.GetScreenWidth();
            WindowedHeight = Raylib.GetScreenHeight();
        }
    }

    public void SetFullscreen(bool fullscreen)
    {
        if (fullscreen == IsFullscreen)
        {
            return;
        }

        if (fullscreen)
        {
            _windowedPosition = Raylib.GetWindowPosition();
            var monitor = Raylib.GetCurrentMonitor();
            var origin = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowState(ConfigFlags.UndecoratedWindow);
            Raylib.SetWindowPosition((int)origin.X, (int)origin.Y);
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.UndecoratedWindow);
            Raylib.SetWindowSize(WindowedWidth, WindowedHeight);
            Raylib.SetWindowPosition((int)_windowedPosition.X, (int)_windowedPosition.Y);
        }

        IsFullscreen = fullscreen;
    }

    private static readonly int[] IconSizes = [16, 32, 48, 64, 128];

    /// <summary>The window's icon in a few sizes, one after the other, smallest first.</summary>
    private static byte[] DrawIcon()
    {
        var pixels = new byte[IconSizes.Sum(static size => size * size * 4)];
        var offset = 0;
        foreach (var size in IconSizes)
        {
            var drawn = GameIcon.Draw(size);
            drawn.CopyTo(pixels, offset);
            offset += drawn.Length;
        }

        return pixels;
    }

    /// <summary>
    /// Gives the window the game's icon; the taskbar and the window switcher pick the size they need.
    /// The pixels are copied before the call returns, so they need to live only for the call.
    /// </summary>
    private static unsafe void ShowIcon(byte[] pixels)
    {
        var images = stackalloc Image[IconSizes.Length];
        fixed (byte* start = pixels)
        {
            var offset = 0;
            for (var i = 0; i < IconSizes.Length; i++)
            {
                var size = IconSizes[i];
                images[i] = new Image { Data = start + offset, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                offset += size * size * 4;
            }

            Raylib.SetWindowIcons(images, IconSizes.Length);
        }
    }

    public void SetTargetFrameRate(int framesPerSecond) => Raylib.SetTargetFPS(framesPerSecond);

    /// <summary>Waits for the screen's refresh before showing each frame, or not.</summary>
    public void SetVSync(bool on)
    {
        if (on)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    public void Dispose() => Raylib.CloseWindow();
}
