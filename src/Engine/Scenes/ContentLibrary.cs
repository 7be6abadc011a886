using System.Reflection;
using Tether.Engine.Storage;

namespace Tether.Engine.Scenes;

/// <summary>
/// The game's scenes, templates and data assets: the JSON files under <c>scenes/</c>, <c>templates/</c>
/// and <c>assets/</c> of a content folder, each known by its file stem. Names are only ever looked up in
/// that index, never turned into paths. Every read checks the whole file (and the templates and assets
/// it uses), so a blueprint or template that reads without error also builds without error; results
/// are kept, so each file is read once.
/// </summary>
public sealed class ContentLibrary
{
    private readonly Func<string, string> _readText;
    private readonly Dictionary<string, string> _scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneBlueprint> _sceneCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template> _templateCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Asset> _assetCache = new(StringComparer.Ordinal);

    // Scenes of other folders (see MountScenes): their name in the index to the file on disk.
    private readonly Dictionary<string, string> _mounted = new(StringComparer.Ordinal);

    // Templates and assets being read right now, outermost first; a name seen twice is a loop.
    private readonly List<string> _templateChain = [];
    private readonly List<string> _assetChain = [];
    private readonly Lock _gate = new();

    // Guards the scene index alone, which a mount changes while holding both: asking whether a scene is
    // there never waits for a scene being read on another thread.
    private readonly Lock _indexGate = new();

    /// <summary>Indexes the content folder; throws <see cref="ContentException"/> when two files of one kind share a stem.</summary>
    public ContentLibrary(string rootDirectory, TypeRegistry types)
        : this(types, ListFolder(rootDirectory, null), relative => ReadFile(rootDirectory, relative, ContentLimits.Unbounded))
    {
        RootDirectory = Path.GetFullPath(rootDirectory);
    }

    /// <summary>
    /// Indexes a folder that links must not lead out of, such as the player's own levels: linked folders
    /// are not entered and a linked file counts only when it leads to a file inside the folder; each
    /// link left out is told to <paramref name="linkRefused"/>, naming the link and its target.
    /// </summary>
    public ContentLibrary(string rootDirectory, TypeRegistry types, Action<string> linkRefused)
        : this(types, ListFolder(rootDirectory, linkRefused ?? throw new ArgumentNullException(nameof(linkRefused))), relative => ReadFile(rootDirectory, relative, ContentLimits.Unbounded))
    {
        RootDirectory = Path.GetFullPath(rootDirectory);
    }

    /// <summary>How big a file and a scene may be; files and scenes beyond are refused, unread or unbuilt.</summary>
    public ContentLimits Limits { get; set; } = ContentLimits.Default;

    /// <summary>The content folder indexed; null for content held in memory.</summary>
    public string? RootDirectory { get; }

    /// <summary>
    /// The folder the files that are not read as text (the font) come from: the content folder itself,
    /// or for content held in memory the folder named when it was made; null when there is none.
    /// </summary>
    public string? FilesDirectory => RootDirectory ?? _filesDirectory;

    private string? _filesDirectory;

    private ContentLibrary(TypeRegistry types, IEnumerable<string> relativePaths, Func<string, string> readText)
    {
        ArgumentNullException.ThrowIfNull(types);
        Types = types;
        Values = new ValueCompiler(this);
        _readText = readText;
        foreach (var path in relativePaths.Order(StringComparer.Ordinal))
        {
            AddToIndex(path);
        }

        SceneNames = [.. _scenes.Keys.Order(StringComparer.Ordinal)];
        TemplateNames = [.. _templates.Keys.Order(StringComparer.Ordinal)];
        AssetNames = [.. _assets.Keys.Order(StringComparer.Ordinal)];
    }

    /// <summary>No content at all: every scene load is refused.</summary>
    public static ContentLibrary Empty { get; } = FromFiles(new Dictionary<string, string>(), TypeRegistry.FromAssemblies());

    public TypeRegistry Types { get; }

    public IReadOnlyList<string> SceneNames { get; }

    public IReadOnlyList<string> TemplateNames { get; }

    public IReadOnlyList<string> AssetNames { get; }

    internal ValueCompiler Values { get; }

    /// <summary>Content held in memory, keyed by relative path such as "scenes/a.json"; for tests and tools.</summary>
    public static ContentLibrary FromFiles(IReadOnlyDictionary<string, string> files, TypeRegistry types) => FromFiles(files, types, null);

    /// <summary>
    /// Content held in memory, whose other files (the font the game draws and measures its words with)
    /// are those of the content folder <paramref name="filesDirectory"/>: a level checked as the game
    /// would show it.
    /// </summary>
    public static ContentLibrary FromFiles(IReadOnlyDictionary<string, string> files, TypeRegistry types, string? filesDirectory)
    {
        ArgumentNullException.ThrowIfNull(files);
        var byPath = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (path, text) in files)
        {
            byPath[path.Replace('\\', '/')] = text;
        }

        return new ContentLibrary(types, byPath.Keys, relative => byPath[relative])
        {
            _filesDirectory = filesDirectory is null ? null : Path.GetFullPath(filesDirectory),
        };
    }

    /// <summary>True for a name that can only mean an entry of the index: not empty, no separators, no "..".</summary>
    public static bool IsPlainName(string name) =>
        name.Length is > 0 and <= MaxNameLength && name.IndexOfAny(['/', '\\']) < 0 && !name.Contains("..", StringComparison.Ordinal) && !LogText.HasControl(name);

    /// <summary>The longest name of a scene, template or asset: longer names are refused, never laid out on a screen.</summary>
    public const int MaxNameLength = 100;

    /// <summary>What a plain name is, for messages that refuse one.</summary>
    public const string PlainNameRule = "a name of at most 100 characters without path separators, '..' or control characters";

    public bool HasScene(string? name)
    {
        lock (_indexGate)
        {
            return name is not null && _scenes.ContainsKey(name);
        }
    }

    /// <summary>
    /// Makes the scenes of another folder (such as a player's own levels) loadable here as
    /// <paramref name="prefix"/> followed by each file's stem, built with this library's templates and
    /// assets. A later call with the same prefix replaces them, dropping what was read, so a folder
    /// changed since is seen as it is now; a folder that does not exist leaves none. As with every
    /// name, a mounted name is only looked up in the index, never turned into a path, so it cannot
    /// reach a file outside that folder. Returns the stems found, in order.
    /// </summary>
    /// <exception cref="ContentException">The prefix is not a plain name, a stem cannot be a name or is
    /// used twice, a prefixed name is already a scene here, or the folder cannot be listed.</exception>
    /// <param name="confinedTo">The folder that links under <paramref name="scenesDirectory"/> must not lead
    /// out of (default: that folder itself); linked folders are never entered.</param>
    /// <param name="linkRefused">Told of every link left out, with its target.</param>
    public IReadOnlyList<string> MountScenes(string prefix, string scenesDirectory, string? confinedTo = null, Action<string>? linkRefused = null)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        ArgumentNullException.ThrowIfNull(scenesDirectory);
        if (!IsPlainName(prefix))
        {
            throw new ContentException($"'{LogText.Clip(prefix)}' cannot prefix scene names; expected {PlainNameRule}");
        }

        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            if (Directory.Exists(scenesDirectory))
            {
                foreach (var file in RealPath.Files(scenesDirectory, "*.json", confinedTo ?? scenesDirectory, linkRefused ?? (static _ => { })).Order(StringComparer.Ordinal))
                {
                    var stem = Path.GetFileNameWithoutExtension(file);
                    if (!IsPlainName(stem))
                    {
                        throw new ContentException(file, null, null, $"'{LogText.Clip(stem)}' cannot be used as a scene name ({PlainNameRule}); rename the file");
                    }

                    if (!found.TryAdd(stem, file))
                    {
                        throw new ContentException($"{file}: the scene name '{stem}' is used by two files, {found[stem]} and {file}; rename one");
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"the folder '{scenesDirectory}' could not be listed: {e.Message}", e);
        }

        using (_gate.EnterScope())
        using (_indexGate.EnterScope())
        {
            foreach (var name in _mounted.Keys.Where(n => n.StartsWith(prefix, StringComparison.Ordinal)).ToList())
            {
                _mounted.Remove(name);
                _scenes.Remove(name);
                _sceneCache.Remove(name);
            }

            foreach (var (stem, file) in found)
            {
                if (_scenes.TryGetValue(prefix + stem, out var taken))
                {
                    throw new ContentException($"{file}: the scene name '{prefix + stem}' is already the scene {taken}");
                }
            }

            foreach (var (stem, file) in found)
            {
                _scenes.Add(prefix + stem, file);
                _mounted.Add(prefix + stem, file);
            }
        }

        return [.. found.Keys];
    }

    public bool HasTemplate(string? name) => name is not null && _templates.ContainsKey(name);

    public bool HasAsset(string? name) => name is not null && _assets.ContainsKey(name);

    /// <summary>The checked scene of that name. Throws <see cref="ContentException"/> when unknown or broken.</summary>
    public SceneBlueprint ReadScene(string name)
    {
        lock (_gate)
        {
            var file = FileOf(name, "scene", _scenes);
            if (!_sceneCache.TryGetValue(name, out var scene))
            {
                var text = _mounted.TryGetValue(name, out var onDisk) ? ReadFile(string.Empty, onDisk, Limits) : ReadText(file);
                var plan = FileCompiler.CompileScene(this, file, name, ContentJson.Parse(file, text));
                if (Limits.SceneProblem(plan.BuiltObjects) is { } tooMany)
                {
                    throw new ContentException(onDisk ?? file, null, null, tooMany);
                }

                scene = new SceneBlueprint(name, plan);
                _sceneCache.Add(name, scene);
            }

            return scene;
        }
    }

    /// <summary>The checked template of that name. Throws <see cref="ContentException"/> when unknown or broken.</summary>
    public Template ReadTemplate(string name)
    {
        lock (_gate)
        {
            FileOf(name, "template", _templates);
            CompileTemplate(name, chain => new ContentException($"templates include each other in a loop: {chain}"));
            return _templateCache[name];
        }
    }

    /// <summary>
    /// The asset of that name, made once and shared. Throws <see cref="ContentException"/> when unknown,
    /// broken, or of a class that is not a <typeparamref name="T"/>.
    /// </summary>
    public T ReadAsset<T>(string name) where T : Asset
    {
        lock (_gate)
        {
            var file = FileOf(name, "asset", _assets);
            var asset = LoadAsset(name, requestedAt: null, at: null);
            return asset as T ?? throw new ContentException(file, FileCompiler.RootKey, "type",
                $"asset '{name}' is a {asset.GetType().Name}; expected a {typeof(T).Name}");
        }
    }

    /// <summary>Reads a template for a file that includes it; <paramref name="loopError"/> reports it including itself.</summary>
    internal FilePlan CompileTemplate(string name, Func<string, ContentException> loopError)
    {
        if (_templateCache.TryGetValue(name, out var done))
        {
            return done.Plan;
        }

        var start = _templateChain.IndexOf(name);
        if (start >= 0)
        {
            throw loopError(string.Join(" -> ", [.. _templateChain[start..], name]));
        }

        _templateChain.Add(name);
        try
        {
            var file = _templates[name];
            var plan = FileCompiler.CompileTemplate(this, file, name, ContentJson.Parse(file, ReadText(file)));
            _templateCache.Add(name, new Template(name, plan));
            return plan;
        }
        finally
        {
            _templateChain.RemoveAt(_templateChain.Count - 1);
        }
    }

    /// <summary>Makes (once) the asset of a known name; <paramref name="requestedAt"/> is the field asking, if any.</summary>
    internal Asset LoadAsset(string name, ContentSite? requestedAt, ContentNode? at)
    {
        if (_assetCache.TryGetValue(name, out var done))
        {
            return done;
        }

        var start = _assetChain.IndexOf(name);
        if (start >= 0)
        {
            var loop = string.Join(" -> ", [.. _assetChain[start..], name]);
            throw requestedAt?.Error(at, $"assets refer to each other in a loop: {loop}") ?? new ContentException($"assets refer to each other in a loop: {loop}");
        }

        _assetChain.Add(name);
        try
        {
            var file = _assets[name];
            var asset = ReadAssetFile(file, name, ContentJson.Parse(file, ReadText(file)));
            _assetCache.Add(name, asset);
            return asset;
        }
        finally
        {
            _assetChain.RemoveAt(_assetChain.Count - 1);
        }
    }

    private Asset ReadAssetFile(string file, string name, ContentNode json)
    {
        var site = new ContentSite(file, FileCompiler.RootKey, null);
        if (json is not ContentObject root)
        {
            throw site.Error(json, $"got {ContentJson.Describe(json)}; expected an asset object {{\"type\": ..., \"fields\": {{...}}}}");
        }

        ContentJson.CheckMembers(root, site, "type", "fields");
        var typeToken = root["type"];
        if (typeToken is null || typeToken.Kind != ContentKind.String || !Types.TryGetAssetType(typeToken.Text!, out var type))
        {
            var got = typeToken is null ? "nothing" : ContentJson.Describe(typeToken);
            throw site.Member("type").Error(typeToken ?? root, $"got {got}; expected the short class name of a registered asset class");
        }

        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
        {
            throw site.Member("type").Error(typeToken, $"{type.Name} has no parameterless constructor, so it cannot be loaded from a file");
        }

        var fields = root["fields"];
        if (fields is not null and not ContentObject)
        {
            throw site.Member("fields").Error(fields, $"got {ContentJson.Describe(fields)}; expected an object of field values");
        }

        var values = fields is ContentObject map ? Values.CompileFields(map, type, site.WithField(type.Name), scope: null) : [];
        Asset asset;
        try
        {
            asset = (Asset)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Reported as content so that a scene using the asset fails to read instead of half-loading.
            throw site.Member("type").Error(typeToken, $"the {type.Name} constructor failed: {e.InnerException.Message}");
        }

        asset.Name = name;
        foreach (var (field, value) in values)
        {
            field.SetValue(asset, value.Create(null));
        }

        return asset;
    }

    private static string FileOf(string name, string kind, Dictionary<string, string> index)
    {
        if (name is null || !IsPlainName(name))
        {
            throw new ContentException($"'{LogText.Clip(name)}' is not a plain {kind} name; expected {PlainNameRule}");
        }

        return index.TryGetValue(name, out var file) ? file : throw new ContentException($"there is no {kind} named '{name}'");
    }

    private void AddToIndex(string path)
    {
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0 || !path.EndsWith(".json", StringComparison.Ordinal))
        {
            return;
        }

        var (index, kind) = path[..slash] switch
        {
            "scenes" => (_scenes, "scene"),
            "templates" => (_templates, "template"),
            "assets" => (_assets, "asset"),
            _ => (null, string.Empty),
        };
        if (index is null)
        {
            return;
        }

        var stem = path[(path.LastIndexOf('/') + 1)..^".json".Length];
        if (!IsPlainName(stem))
        {
            throw new ContentException(path, null, null, $"'{LogText.Clip(stem)}' cannot be used as a {kind} name ({PlainNameRule}); rename the file");
        }

        if (!index.TryAdd(stem, path))
        {
            throw new ContentException($"{path}: the {kind} name '{stem}' is used by two files, {index[stem]} and {path}; rename one");
        }
    }

    private static List<string> ListFolder(string rootDirectory, Action<string>? linkRefused)
    {
        ArgumentNullException.ThrowIfNull(rootDirectory);
        if (!Directory.Exists(rootDirectory))
        {
            throw new ContentException($"the content folder '{rootDirectory}' does not exist");
        }

        var paths = new List<string>();
        foreach (var folder in new[] { "scenes", "templates", "assets" })
        {
            var directory = Path.Combine(rootDirectory, folder);
            if (Directory.Exists(directory))
            {
                var files = linkRefused is null
                    ? Directory.EnumerateFiles(directory, "*.json", SearchOption.AllDirectories)
                    : RealPath.Files(directory, "*.json", rootDirectory, linkRefused);
                paths.AddRange(files.Select(f => Path.GetRelativePath(rootDirectory, f).Replace('\\', '/')));
            }
        }

        return paths;
    }

    // The size is looked at before the file is read, so a file of gigabytes costs nothing.
    private string ReadText(string relative)
    {
        if (RootDirectory is { } root)
        {
            return ReadFile(root, relative, Limits);
        }

        var text = _readText(relative);
        if (Limits.FileProblem(text.Length) is { } tooBig)
        {
            throw new ContentException(relative, null, null, tooBig);
        }

        return text;
    }

    private static string ReadFile(string rootDirectory, string relative, ContentLimits limits)
    {
        try
        {
            var path = Path.Combine(rootDirectory, relative);
            if (limits.FileProblem(new FileInfo(path).Length) is { } tooBig)
            {
                throw new ContentException(relative, null, null, tooBig);
            }

            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(relative, null, null, $"could not be read: {e.Message}", e);
        }
    }
}
