namespace Tether.Engine.UI;

/// <summary>
/// A line of text drawn in its element's rectangle. Text that changes every few frames (counters)
/// can be written with <see cref="SetText"/> into a reused buffer, so no string is made per change;
/// <see cref="Text"/> builds one only when it is read.
/// </summary>
[RequireComponent(typeof(UiRect))]
public sealed class TextLabel : Behaviour
{
    /// <summary>Letter height in reference pixels.</summary>
    public float FontSize = 28f;

    public Color Color = Color.White;

    public TextAlignment Alignment = TextAlignment.Center;

    [Authored]
    private string? _text = "";

    private char[] _chars = [];
    private int _length;

    /// <summary>Grows by one with every change of the text, so a drawer can cache its glyphs.</summary>
    public int Version { get; private set; }

    public string Text
    {
        get => _text ??= new string(_chars, 0, _length);
        set
        {
            _text = value ?? string.Empty;
            _length = 0;
            Version++;
        }
    }

    /// <summary>The characters of the text, without making a string.</summary>
    public ReadOnlySpan<char> Chars => _text is not null ? _text.AsSpan() : _chars.AsSpan(0, _length);

    /// <summary>Replaces the text with a copy of <paramref name="value"/>; allocates only when the buffer must grow.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Chars))
        {
            return;
        }

        if (_chars.Length < value.Length)
        {
            _chars = new char[Math.Max(value.Length, 32)];
        }

        value.CopyTo(_chars);
        _length = value.Length;
        _text = null;
        Version++;
    }
}
