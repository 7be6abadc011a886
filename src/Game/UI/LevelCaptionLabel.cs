using Tether.Engine;

/// <summary>
/// Shows the level's <see cref="LevelCaption"/> at the start of the level and hides it for good the
/// first time the character walks: by then the player has read it, and a caption left up would only
/// hide the room. A level without a caption (or with an empty one) shows nothing.
/// </summary>
public sealed class LevelCaptionLabel : Behaviour
{
    [Authored]
    private TextLabel _label = null!;

    private PlayerMove? _walker;
    private HintUI? _hint;

    /// <summary>The words shown; empty when the level has no caption.</summary>
    public string Text => _label.IsAlive() ? _label.Text : "";

    // Start, not Awake: the level's objects and the level screen are built in either order.
    protected override void Start()
    {
        var caption = SceneObject.FindFirstOfType<LevelCaption>();
        if (caption is null || string.IsNullOrWhiteSpace(caption.Text) || !_label.IsAlive())
        {
            SceneObject.SetActive(false);
            return;
        }

        _label.Text = caption.Text;
        _walker = SceneObject.FindFirstOfType<PlayerMove>();
        _hint = SceneObject.FindFirstOfType<HintUI>();
    }

    protected override void Update()
    {
        // A hint's arrow can stand where the caption is; the player asking for help has read it.
        if (_walker is { IsMoving: true } || _hint is { IsPlanning: true } || _hint?.HintedTable is not null)
        {
            SceneObject.SetActive(false);
        }
    }
}
