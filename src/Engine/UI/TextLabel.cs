namespace Tether.Engine;

/// <summary>A line of text drawn in its element's rectangle.</summary>
[RequireComponent(typeof(UiRect))]
public sealed class TextLabel : Behaviour
{
    public string Text = "";

    /// <summary>Letter height in reference pixels.</summary>
    public float FontSize = 28f;

    public Color Color = Color.White;

    public TextAlignment Alignment = TextAlignment.Center;
}
