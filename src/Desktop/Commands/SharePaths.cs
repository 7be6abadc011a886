using System.CommandLine;
using System.Text;
using Tether.Tools.Editor;
using Tether.Tools.Sharing;

namespace Tether.Desktop.Commands;

/// <summary>Where the player's own levels live for the sharing commands: as for the editor.</summary>
internal static class SharePaths
{
    public static string LevelsDir(string? content, string? dataDir)
    {
        if (content is not null)
        {
            return Path.GetFullPath(content);
        }

        var folders = DataFolders.Resolve(dataDir, Environment.GetEnvironmentVariable);
        return Path.Combine(folders.Data, "levels");
    }
}
