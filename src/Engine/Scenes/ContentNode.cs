using System.Globalization;
using System.Numerics;

namespace Tether.Engine.Scenes;

/// <summary>What a value in a content file is.</summary>
internal enum ContentKind
{
    Null,
    Boolean,
    Integer,
    Float,
    String,
    Array,
    Object,
}

/// <summary>A place in a content file that an error can point at.</summary>
internal interface IContentPlace
{
    /// <summary>The line (from 1) where it starts.</summary>
    int Line { get; }
}

/// <summary>One value of a content file with the line it starts on; objects and arrays are <see cref="ContentObject"/> and <see cref="ContentArray"/>.</summary>
internal class ContentNode(ContentKind kind, int line, string? text = null) : IContentPlace
{
    public ContentKind Kind { get; } = kind;

    public int Line { get; } = line;

    /// <summary>A string's value, or a number as written.</summary>
    public string? Text { get; } = text;

    public bool Flag => Kind == ContentKind.Boolean && Text == "true";

    public BigInteger Integer => BigInteger.Parse(Text!, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    public double Double => double.Parse(Text!, NumberStyles.Float, CultureInfo.InvariantCulture);

    public override string ToString() => Text ?? Kind.ToString().ToLowerInvariant();
}

/// <summary>An array of a content file.</summary>
internal sealed class ContentArray(int line, List<ContentNode> items) : ContentNode(ContentKind.Array, line)
{
    public int Count => items.Count;

    public ContentNode this[int index] => items[index];

    public IReadOnlyList<ContentNode> Items => items;
}

/// <summary>A member of a content object: its name, the line of the name, and its value.</summary>
internal sealed record ContentMember(string Name, int Line, ContentNode Value) : IContentPlace;

/// <summary>An object of a content file; its members keep the order of the file and their names are unique.</summary>
internal sealed class ContentObject(int line) : ContentNode(ContentKind.Object, line)
{
    // Most objects have a handful of members, which a scan finds sooner than a hash would.
    private const int ScanLimit = 8;

    private readonly List<ContentMember> _members = [];
    private Dictionary<string, ContentNode>? _byName;

    public IReadOnlyList<ContentMember> Members => _members;

    public ContentNode? this[string name] => TryGetValue(name, out var value) ? value : null;

    public bool ContainsKey(string name) => TryGetValue(name, out _);

    public bool TryGetValue(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out ContentNode? value)
    {
        if (_byName is not null)
        {
            return _byName.TryGetValue(name, out value);
        }

        foreach (var member in _members)
        {
            if (member.Name == name)
            {
                value = member.Value;
                return true;
            }
        }

        value = null;
        return false;
    }

    /// <summary>False, adding nothing, when a member of that name is there already.</summary>
    public bool TryAdd(ContentMember member)
    {
        if (ContainsKey(member.Name))
        {
            return false;
        }

        _members.Add(member);
        if (_byName is not null)
        {
            _byName.Add(member.Name, member.Value);
        }
        else if (_members.Count > ScanLimit)
        {
            _byName = _members.ToDictionary(m => m.Name, m => m.Value, StringComparer.Ordinal);
        }

        return true;
    }
}
