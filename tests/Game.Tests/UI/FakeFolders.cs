using Common;

namespace Tether.Game.Tests.Ui;

/// <summary>
/// A folder tree of the test's for the Import panel: folders hold the entries they are given (or a
/// problem), in the order given, and answer a read at once or, while <see cref="Holding"/>, only when
/// the test lets them go.
/// </summary>
internal sealed class FakeFolders(string start, string? selected = null) : ILevelFolders
{
    private readonly Dictionary<string, List<FolderEntry>> _tree = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _problems = new(StringComparer.Ordinal);
    private readonly List<(string Folder, Action<FolderListing> Done)> _held = [];

    public string Extension => ".tetherlevel";

    public List<FolderPlace> PlaceList { get; } = [];

    /// <summary>Every folder read, in order.</summary>
    public List<string> Reads { get; } = [];

    public bool Holding { get; set; }

    public int HeldCount => _held.Count;

    /// <summary>Adds a folder under its parent (made as needed) and returns its path.</summary>
    public string Folder(string path)
    {
        if (!_tree.ContainsKey(path))
        {
            _tree[path] = [];
            if (Parent(path) is { } parent)
            {
                Folder(parent);
                _tree[parent].Add(new FolderEntry(Name(path), path, true, new DateTime(2026, 1, 1), "2026-01-01 00:00"));
            }
        }

        return path;
    }

    public string File(string folder, string name, int day = 1)
    {
        Folder(folder);
        var path = folder + "/" + name;
        _tree[folder].Add(new FolderEntry(name, path, false, new DateTime(2026, 1, day), $"2026-01-{day:00} 12:00"));
        return path;
    }

    public void Problem(string folder, string problem) => _problems[folder] = problem;

    /// <summary>Takes a folder away, as another program deleting it would.</summary>
    public void Remove(string folder) => _tree.Remove(folder);

    /// <summary>Answers the held reads, oldest first.</summary>
    public void Release()
    {
        var held = _held.ToList();
        _held.Clear();
        foreach (var (folder, done) in held)
        {
            done(Listing(folder));
        }
    }

    public (string Folder, string? Selected) StartAt() => (start, selected);

    public IReadOnlyList<FolderPlace> Places() => PlaceList;

    public string? Parent(string folder)
    {
        var cut = folder.LastIndexOf('/');
        return cut <= 0 ? (folder == "/" ? null : "/") : folder[..cut];
    }

    public void Read(string folder, Action<FolderListing> done)
    {
        Reads.Add(folder);
        if (Holding)
        {
            _held.Add((folder, done));
        }
        else
        {
            done(Listing(folder));
        }
    }

    private FolderListing Listing(string folder) =>
        _problems.TryGetValue(folder, out var problem) ? new FolderListing(folder, [], problem)
        : _tree.TryGetValue(folder, out var entries) ? new FolderListing(folder, [.. entries])
        : new FolderListing(folder, [], "This folder is not there (any more).");

    private static string Name(string path) => path[(path.LastIndexOf('/') + 1)..];
}
