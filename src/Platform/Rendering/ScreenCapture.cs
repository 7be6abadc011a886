using Raylib_cs;

namespace Tether.Platform.Rendering;

/// <summary>Writes what has been drawn of the current frame to a PNG file at a chosen path.</summary>
internal static class ScreenCapture
{
    /// <summary>Call before the frame ends; returns null when written, else why not.</summary>
    public static string? Write(string path)
    {
        // Queued 2D drawing would be missing from the picture without this flush.
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, full) ? null : $"The screenshot could not be written to {full}.";
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
