namespace Tether.Engine.Storage;

/// <summary>
/// Where a path really leads once every symbolic link on the way is followed, segment by segment, and
/// the folder walks that must not leave a folder through a link. Checks such as "never write into the
/// shipped content" compare these resolved paths, so a link cannot smuggle a write past them.
/// </summary>
public static class RealPath
{
    // More links than this on one path is a loop (the same bound the kernel uses).
    private const int MaxLinks = 40;

    /// <summary>One segment of a path: the path up to it as written, where that really is, and the link it was, if any.</summary>
    /// <param name="Written">The path up to and including this segment, as it was written.</param>
    /// <param name="Resolved">Where the path up to this segment leads.</param>
    /// <param name="IsLink">True when this segment was a symbolic link.</param>
    public readonly record struct Step(string Written, string Resolved, bool IsLink);

    /// <summary>The path with every link followed; the part that does not exist yet is kept as written.</summary>
    /// <exception cref="IOException">The links loop, or one cannot be read.</exception>
    public static string Of(string path) => Walk(path)[^1].Resolved;

    /// <summary>
    /// Every segment of the full path, in order, each with where the path up to it leads. A segment that
    /// does not exist leads where it is written under the segment before.
    /// </summary>
    /// <exception cref="IOException">The links loop, or one cannot be read.</exception>
    public static IReadOnlyList<Step> Walk(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full) ?? string.Empty;
        var steps = new List<Step>();
        var current = root;
        var written = root;
        var links = 0;
        foreach (var segment in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            written = Path.Combine(written, segment);
            var resolved = Follow(Path.Combine(current, segment), ref links, out var isLink);
            steps.Add(new Step(written, resolved, isLink));
            current = resolved;
        }

        if (steps.Count == 0)
        {
            steps.Add(new Step(root, root, false));
        }

        return steps;
    }

    /// <summary>True when <paramref name="path"/> is <paramref name="folder"/> or lies under it (both compared as given).</summary>
    public static bool IsInside(string path, string folder)
    {
        var relative = Path.GetRelativePath(folder, path);
        return relative == "." || (!relative.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(relative));
    }

    /// <summary>
    /// The files matching <paramref name="pattern"/> under <paramref name="directory"/> and its
    /// subfolders, found without ever entering a linked folder. A linked file is listed only when it
    /// leads to a file inside <paramref name="confinedTo"/>; every link left out is reported to
    /// <paramref name="refused"/> with its target, so a link to "/" costs one line, not a walk of the disk.
    /// </summary>
    public static List<string> Files(string directory, string pattern, string confinedTo, Action<string> refused)
    {
        ArgumentNullException.ThrowIfNull(refused);
        var found = new List<string>();
        if (!Directory.Exists(directory))
        {
            return found;
        }

        var realFolder = Of(confinedTo);
        var pending = new Stack<string>();
        pending.Push(directory);
        var options = new EnumerationOptions { RecurseSubdirectories = false, IgnoreInaccessible = false, AttributesToSkip = 0, ReturnSpecialDirectories = false };
        while (pending.Count > 0)
        {
            var folder = pending.Pop();
            foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos("*", options))
            {
                if (entry.LinkTarget is { } target)
                {
                    var leadsTo = LinkDestination(entry.FullName);
                    if (entry is DirectoryInfo || Directory.Exists(leadsTo))
                    {
                        refused($"{entry.FullName} is a link to {Shown(target, leadsTo)}; linked folders are not followed, so it is left out.");
                    }
                    else if (!IsInside(leadsTo, realFolder))
                    {
                        refused($"{entry.FullName} is a link to {Shown(target, leadsTo)}, outside {confinedTo}; it is left out.");
                    }
                    else if (File.Exists(leadsTo) && Matches(entry.Name, pattern))
                    {
                        found.Add(entry.FullName);
                    }

                    continue;
                }

                if (entry is DirectoryInfo)
                {
                    pending.Push(entry.FullName);
                }
                else if (Matches(entry.Name, pattern))
                {
                    found.Add(entry.FullName);
                }
            }
        }

        return found;
    }

    /// <summary>Where a link leads in the end; its own path when it cannot be followed.</summary>
    public static string LinkDestination(string link)
    {
        try
        {
            return Of(link);
        }
        catch (IOException)
        {
            return link;
        }
    }

    private static string Shown(string target, string leadsTo) =>
        string.Equals(target, leadsTo, StringComparison.Ordinal) ? target : $"{target} ({leadsTo})";

    private static bool Matches(string name, string pattern) =>
        System.IO.Enumeration.FileSystemName.MatchesSimpleExpression(pattern, name, ignoreCase: !OperatingSystem.IsLinux());

    private static string Follow(string written, ref int links, out bool isLink)
    {
        isLink = false;
        var current = written;
        while (true)
        {
            FileSystemInfo info = new FileInfo(current);
            string? target;
            try
            {
                target = info.LinkTarget;
            }
            catch (UnauthorizedAccessException)
            {
                return current;
            }

            if (target is null)
            {
                return current;
            }

            isLink = true;
            if (++links > MaxLinks)
            {
                throw new IOException($"{written}: the symbolic links on this path loop");
            }

            // A relative target is relative to the link's folder, which is already resolved; the target
            // may hold links of its own on the way.
            var parent = Path.GetDirectoryName(current) ?? string.Empty;
            var absolute = Path.GetFullPath(Path.Combine(parent, target));
            var walked = absolute;
            var root = Path.GetPathRoot(absolute) ?? string.Empty;
            var prefix = root;
            foreach (var segment in absolute[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).SkipLast(1))
            {
                prefix = Follow(Path.Combine(prefix, segment), ref links, out _);
            }

            walked = Path.Combine(prefix, Path.GetFileName(absolute));
            current = walked;
        }
    }
}
