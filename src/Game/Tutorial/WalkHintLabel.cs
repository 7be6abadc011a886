using System.Numerics;
using Tether.Engine;
using Tether.Engine.UI;

/// <summary>
/// The words of the walking hint under the tutorial finger. They are for a player who has never walked:
/// once the character has walked on this install they stay hidden in every level, while the finger
/// itself keeps showing until the first walk of each level. The flag has a preference key of its own,
/// since the saved game state's format is fixed.
/// While shown, the words keep clear of the character: a level whose start is off the middle, or a
/// narrow window, would otherwise put them over the very figure the player is asked to move. Of the
/// places left they take the one that hides least of the tables. The words name the device the player
/// used last, and change when the player takes up another.
/// </summary>
public sealed class WalkHintLabel : Behaviour
{
    public const string WalkedKey = "walk_hint_walked";

    /// <summary>
    /// The character's box around its feet, metres: a little wider and taller than the body and its arms,
    /// so that it holds the figure in every pose of its idle and walk. Words on the screen keep off it.
    /// </summary>
    public const float BodyHalfWidth = 0.55f;

    /// <inheritdoc cref="BodyHalfWidth"/>
    public const float BodyHeight = 2f;

    /// <summary>The corner <paramref name="corner"/> (0 to 7) of the character's box when it stands at <paramref name="feet"/>.</summary>
    public static Vector3 BodyCorner(Vector3 feet, int corner) => feet + new Vector3(
        (corner & 1) == 0 ? -BodyHalfWidth : BodyHalfWidth,
        (corner & 2) == 0 ? 0f : BodyHeight,
        (corner & 4) == 0 ? -BodyHalfWidth : BodyHalfWidth);

    // A table's box around its feet, metres: its top (1.3 by 1.0) turned any way, and a parcel on it.
    private const float TableHalfWidth = 0.85f;
    private const float TableHeight = 1.5f;

    // Covering the character outweighs covering any number of tables, and covering a button outweighs both.
    private const float CharacterWeight = 1e6f;
    private const float ButtonWeight = 1e9f;

    // Screen pixels kept free between the words and the character.
    private const float Margin = 8f;

    // Where the words may go, in reference pixels from where they are authored: there first, then
    // further down below the finger (above it is the finger itself), then up over it as a last resort.
    private static readonly Vector2[] Places = [new(0f, 0f), new(0f, 70f), new(0f, 140f), new(0f, 210f), new(0f, -200f)];

    private UiRect? _rect;
    private Vector2 _homeMin;
    private Vector2 _homeMax;
    private Transform? _body;
    private Camera? _camera;
    private readonly List<TableInteractBlock> _tables = new(32);
    private readonly List<UiRect> _buttons = new(8);
    private ScreenRect[] _keepOff = [];
    private UiRect? _wordsRect;
    private float _authoredSize;
    private Canvas? _canvas;
    private LevelCaptionLabel? _caption;
    private TextMetrics _metrics = TextMetrics.Estimate;

    // Kept free between the words and the window's edges, reference pixels (at most this many screen pixels).
    private const float Edge = 16f;
    private TextLabel? _words;
    private string? _shownWalk;

    /// <summary>The character has walked on this install.</summary>
    public static bool HasWalked => Prefs.HasKey(WalkedKey);

    /// <summary>
    /// Remembers that the character has walked. The store is written with the next save of the game
    /// state (level change, focus loss, quit), not in the middle of the frame.
    /// </summary>
    public static void NoteWalked()
    {
        if (!HasWalked)
        {
            Prefs.SetString(WalkedKey, "1");
        }
    }

    /// <summary>The character's extent on a screen of <paramref name="screen"/> pixels, seen by <paramref name="camera"/>; false when it is not in front of it.</summary>
    public static bool TryBodyOnScreen(Camera camera, Vector3 feet, Vector2 screen, out ScreenRect rect)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var view = ViewProjection.Of(camera, camera.Transform.Position, camera.Transform.Rotation, screen.X / screen.Y);
        return TryBoxOnScreen(view, feet, BodyHalfWidth, BodyHeight, screen, out rect);
    }

    private static bool TryBoxOnScreen(Matrix4x4 view, Vector3 feet, float halfWidth, float height, Vector2 screen, out ScreenRect rect)
    {
        var (min, max) = (new Vector2(float.PositiveInfinity), new Vector2(float.NegativeInfinity));
        for (var corner = 0; corner < 8; corner++)
        {
            var point = feet + new Vector3(
                (corner & 1) == 0 ? -halfWidth : halfWidth,
                (corner & 2) == 0 ? 0f : height,
                (corner & 4) == 0 ? -halfWidth : halfWidth);
            if (!ViewProjection.TryProject(view, point, screen, out var pixel))
            {
                rect = default;
                return false;
            }

            (min, max) = (Vector2.Min(min, pixel), Vector2.Max(max, pixel));
        }

        rect = new ScreenRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        return true;
    }

    protected override void Awake()
    {
        if (HasWalked)
        {
            SceneObject.SetActive(false);
        }
    }

    protected override void Start()
    {
        _rect = GetComponent<UiRect>();
        if (_rect is not null)
        {
            (_homeMin, _homeMax) = (_rect.OffsetMin, _rect.OffsetMax);
        }

        _words = SceneObject.GetComponentInChildren<TextLabel>();
        _wordsRect = _words?.GetComponent<UiRect>();
        _authoredSize = _words?.FontSize ?? 0f;
        _canvas = SceneObject.GetComponentInParent<Canvas>();
        _metrics = TextMetrics.ForContent(EngineRuntime.Current.Content.FilesDirectory);
        _body = SceneObject.FindFirstOfType<Player>()?.Transform;
        _camera = SceneObject.FindFirstOfType<Camera>();
        SceneObject.FindAllOfType(_tables);

        // The buttons of the words' own screen layer.
        var buttons = new List<Button>();
        SceneObject.FindAllOfType(buttons);
        foreach (var button in buttons)
        {
            if (ReferenceEquals(button.SceneObject.GetComponentInParent<Canvas>(), _canvas) && button.SceneObject.GetComponent<UiRect>() is { } rect)
            {
                _buttons.Add(rect);
            }
        }

        _caption = SceneObject.FindFirstOfType<LevelCaptionLabel>();
        _keepOff = new ScreenRect[2 + _buttons.Count + _tables.Count];
    }

    // After the camera has followed the character in its own late update, or one frame behind it: the
    // follow is smoothed, so a frame moves the character a few pixels at most, well inside the margin.
    protected override void LateUpdate()
    {
        var walk = Common.Prompts.Walk;
        if (_words is not null && !ReferenceEquals(walk, _shownWalk))
        {
            _shownWalk = walk;
            _words.Text = walk;
        }

        if (_rect is null || Screen.Width <= 0 || Screen.Height <= 0)
        {
            return;
        }

        var screen = Screen.Size;
        var (box, textPixels) = Choose(screen, Canvas.InterfaceScale);
        var scale = _canvas?.ScaleFor(screen) ?? 1f;
        var parent = Parent(screen, Canvas.InterfaceScale);
        _rect.OffsetMin = new Vector2(box.X - parent.X, box.Y - parent.Y) / scale;
        _rect.OffsetMax = new Vector2(box.X + box.Width - (parent.X + parent.Width), box.Y + box.Height - (parent.Y + parent.Height)) / scale;
        if (_words is not null)
        {
            _words.FontSize = textPixels / scale;
            if (_wordsRect is not null)
            {
                var inset = CaptionLayout.PaddingAt(textPixels) / scale;
                (_wordsRect.OffsetMin, _wordsRect.OffsetMax) = (new Vector2(inset, 0f), new Vector2(-inset, 0f));
            }
        }
    }

    // The panel's place and the words' size. The panel hugs the words, at their design size (never under
    // the smallest readable size, smaller only where the window is too narrow for them). It stands by the
    // finger if it can: there, then further down, then up over it, each moved into the window, the first
    // that covers nothing. When none is free, it takes the place the caption's layout finds for these words
    // clear of the buttons, the caption, the character and the tables; only when there is none, the place
    // by the finger that covers least: never a button or the caption while another will do, then not the
    // character, then as little of the tables as can be.
    private (ScreenRect Box, float TextPixels) Choose(Vector2 screen, float interfaceScale)
    {
        var scale = _canvas?.ScaleFor(screen, interfaceScale) ?? 1f;
        var parent = Parent(screen, interfaceScale);
        var home = new ScreenRect(parent.X + (_homeMin.X * scale), parent.Y + (_homeMin.Y * scale), (parent.Width + ((_homeMax.X - _homeMin.X) * scale)), (parent.Height + ((_homeMax.Y - _homeMin.Y) * scale)));
        var text = _words is null ? [] : _words.Chars;
        var edge = MathF.Min(Edge * scale, Edge);
        var room = MathF.Max(0f, screen.X - (2f * edge));
        var size = MathF.Max(TextMetrics.MinPixels, _authoredSize * scale);
        var width = MathF.Ceiling(_metrics.Width(text, size) + (2f * CaptionLayout.PaddingAt(size)));
        if (width > room && width > 0f)
        {
            size = MathF.Max(TextMetrics.MinPixels, MathF.Floor(size * room / width));
            width = MathF.Min(room, MathF.Ceiling(_metrics.Width(text, size) + (2f * CaptionLayout.PaddingAt(size))));
        }

        var height = MathF.Max(home.Height, size * 1.9f);
        var centre = home.X + (home.Width / 2f);
        var x = Math.Clamp(centre - (width / 2f), edge, MathF.Max(edge, screen.X - edge - width));

        var count = 0;
        var hasCamera = _body.IsAlive() && _camera.IsAlive();
        var view = hasCamera ? ViewProjection.Of(_camera!, _camera!.Transform.Position, _camera.Transform.Rotation, screen.X / screen.Y) : Matrix4x4.Identity;
        var body = default(ScreenRect);
        var seesBody = hasCamera && TryBoxOnScreen(view, _body!.Position, BodyHalfWidth, BodyHeight, screen, out body);
        if (seesBody)
        {
            body = new ScreenRect(body.X - Margin, body.Y - Margin, body.Width + (2f * Margin), body.Height + (2f * Margin));
            _keepOff[count++] = body;
        }

        foreach (var button in _buttons)
        {
            if (button.IsAlive() && button.SceneObject.ActiveInHierarchy)
            {
                _keepOff[count++] = button.GetScreenRect(screen, interfaceScale);
            }
        }

        // The caption was there first, laid out in its own update.
        if (_caption.IsAlive() && _caption!.SceneObject.ActiveInHierarchy && _caption.GetComponent<UiRect>() is { } caption)
        {
            _keepOff[count++] = caption.GetScreenRect(screen, interfaceScale);
        }

        var hard = count;
        if (hasCamera)
        {
            foreach (var table in _tables)
            {
                if (table.IsAlive() && TryBoxOnScreen(view, table.Transform.Position, TableHalfWidth, TableHeight, screen, out var seen))
                {
                    _keepOff[count++] = seen;
                }
            }
        }

        var (best, bestCost) = (new ScreenRect(x, home.Y, width, height), float.PositiveInfinity);
        foreach (var place in Places)
        {
            var top = Math.Clamp(home.Y + (place.Y * scale), edge, MathF.Max(edge, screen.Y - edge - height));
            var words = new ScreenRect(x, top, width, height);
            var cost = 0f;
            for (var i = 0; i < count && cost < bestCost; i++)
            {
                var weight = i < hard ? (seesBody && i == 0 ? CharacterWeight : ButtonWeight) : 1f;
                cost += weight * Overlap(words, _keepOff[i]);
            }

            if (cost < bestCost)
            {
                (best, bestCost) = (words, cost);
                if (cost <= 0f)
                {
                    return (best, size);
                }
            }
        }

        // Nothing free by the finger: the caption's search for a place free of all of it, over the whole window.
        var free = CaptionLayout.Place(text, _metrics, screen, scale, _keepOff.AsSpan(0, count));
        if (free.Clear)
        {
            return (free.Box, free.TextPixels);
        }

        return (best, size);
    }

    private ScreenRect Parent(Vector2 screen, float interfaceScale) =>
        Transform.Parent?.SceneObject.GetComponent<UiRect>() is { } parent ? parent.GetScreenRect(screen, interfaceScale) : new ScreenRect(0f, 0f, screen.X, screen.Y);

    private static float Overlap(ScreenRect a, ScreenRect b)
    {
        var width = MathF.Min(a.X + a.Width, b.X + b.Width) - MathF.Max(a.X, b.X);
        var height = MathF.Min(a.Y + a.Height, b.Y + b.Height) - MathF.Max(a.Y, b.Y);
        return width > 0f && height > 0f ? width * height : 0f;
    }
}
