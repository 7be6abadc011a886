namespace Tether.Game.Tests;

/// <summary>Files of the game's own content folder, copied beside the tests.</summary>
internal static class ShippedContent
{
    public static string Root => Path.Combine(AppContext.BaseDirectory, "content");

    public static string Read(string relativePath) => File.ReadAllText(Path.Combine(Root, relativePath));
}
