using System.Numerics;

namespace Tether.Engine.UI;

/// <summary>Size of the screen the game is drawn on, in pixels; the backend keeps it current.</summary>
public static class Screen
{
    public static int Width => EngineRuntime.Current.ScreenWidth;

    public static int Height => EngineRuntime.Current.ScreenHeight;

    public static Vector2 Size => new(Width, Height);
}
