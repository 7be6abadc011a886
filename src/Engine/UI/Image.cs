namespace Tether.Engine.UI;

/// <summary>A coloured shape filling its element's rectangle; switched off through <see cref="Behaviour.Enabled"/>.</summary>
[RequireComponent(typeof(UiRect))]
public sealed class Image : Behaviour
{
    public Color Color = Color.White;

    public ImageShape Shape = ImageShape.Rectangle;

    /// <summary>Whether the image catches clicks (a full-screen fade must, a decoration need not).</summary>
    public bool RaycastTarget = true;
}
