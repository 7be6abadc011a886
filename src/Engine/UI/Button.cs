namespace Tether.Engine.UI;

/// <summary>
/// A clickable element. A click reaches <see cref="OnClick"/> through <see cref="UiInput.Click"/>, the
/// path a mouse or touch takes, so tests press buttons exactly as players do.
/// </summary>
[RequireComponent(typeof(Image))]
public sealed class Button : Behaviour
{
    public bool Interactable = true;

    /// <summary>Colour multiplier while the pointer is over the button, for the drawer.</summary>
    public float HoverTint = 1.12f;

    [NotAuthored]
    public ClickEvent OnClick = new();

    internal void Press()
    {
        try
        {
            OnClick.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
