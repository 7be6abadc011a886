using System.Collections.Concurrent;

namespace Tether.Engine.Rendering;

/// <summary>
/// Drawing parameters of a renderer: a base colour, named float and colour properties and shader
/// keywords. Property names map to numeric ids once per process (<see cref="PropertyToId"/>); setting a
/// value by name or by id is the same thing.
/// </summary>
public sealed class Material
{
    private static readonly ConcurrentDictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static int _lastId;

    private readonly Dictionary<int, float> _floats = [];
    private readonly Dictionary<int, Color> _colors = [];
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    public Material(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Grows by one with every change, so a drawer can tell when to refresh.</summary>
    public int Version { get; private set; }

    public static int PropertyToId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Ids.GetOrAdd(name, static _ => Interlocked.Increment(ref _lastId));
    }

    public void SetFloat(string name, float value) => SetFloat(PropertyToId(name), value);

    public void SetFloat(int id, float value)
    {
        _floats[id] = value;
        Version++;
    }

    public float GetFloat(string name) => GetFloat(PropertyToId(name));

    public float GetFloat(int id) => _floats.TryGetValue(id, out var value) ? value : 0f;

    public bool HasFloat(string name) => _floats.ContainsKey(PropertyToId(name));

    public void SetColor(string name, Color value) => SetColor(PropertyToId(name), value);

    public void SetColor(int id, Color value)
    {
        _colors[id] = value;
        Version++;
    }

    public Color GetColor(string name) => GetColor(PropertyToId(name));

    public Color GetColor(int id) => _colors.TryGetValue(id, out var value) ? value : Color.Clear;

    public bool HasColor(string name) => _colors.ContainsKey(PropertyToId(name));

    public void EnableKeyword(string keyword)
    {
        if (_keywords.Add(keyword))
        {
            Version++;
        }
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword))
        {
            Version++;
        }
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>A separate copy with the same values.</summary>
    public Material Clone(string? name = null)
    {
        var copy = new Material(name ?? Name) { Color = Color };

        // A renderer's own copy exists to be changed: room for a few more values and keywords now means
        // none of the changes in play has to allocate.
        copy._floats.EnsureCapacity(_floats.Count + 2);
        copy._colors.EnsureCapacity(_colors.Count + 2);
        copy._keywords.EnsureCapacity(_keywords.Count + 2);
        foreach (var (id, value) in _floats)
        {
            copy._floats[id] = value;
        }

        foreach (var (id, value) in _colors)
        {
            copy._colors[id] = value;
        }

        copy._keywords.UnionWith(_keywords);
        return copy;
    }
}
