using System.Globalization;
using System.Numerics;
using Tether.Engine.UI;

/// <summary>
/// Shows the level's <see cref="LevelCaption"/> at the start of the level and hides it for good the
/// first time the character walks: by then the player has read it, and a caption left up would only
/// hide the room. A level without a caption (or with an empty one) shows nothing. While it shows, it
/// stands where it covers no table, nor the character, nor the interface around it
/// (<see cref="CaptionLayout"/>), laid out again whenever the window, the interface scale or the
/// camera changes.
/// </summary>
public sealed class LevelCaptionLabel : Behaviour
{
    [Authored]
    private TextLabel _label = null!;

    private PlayerMove? _walker;
    private Transform? _body;
    private HintUI? _hint;
    private Camera? _camera;
    private Canvas? _canvas;
    private UiRect? _box;
    private TextMetrics _metrics = TextMetrics.Estimate;

    // What the caption keeps off: the tables and the character (by their drawn boxes) and the elements of
    // its own screen layer. Found once; their rectangles are worked out again at each layout.
    private readonly List<Transform> _things = new(64);
    private readonly List<UiRect> _elements = new(16);
    private ScreenRect[] _obstacles = new ScreenRect[64];
    private readonly List<MeshRenderer> _renderers = new(8);
    private readonly Stack<Transform> _pending = new(16);

    private (Vector2 Screen, float Scale, Vector3 Eye, Quaternion Turn, int Shown, float Where) _laidOutFor;

    // The frame of the last layout, and of the last one told in the log: a layout is told once it has
    // held for a while, so a window dragged to a new size is told once, at the size it ends at.
    private long _laidOutAt = -1;
    private long _saidAt = -1;
    private const int SayAfterFrames = 30;

    /// <summary>The words shown; empty when the level has no caption.</summary>
    public string Text => _label.IsAlive() ? _label.Text : "";

    /// <summary>Where the caption stands now, as last laid out.</summary>
    public CaptionPlace Place { get; private set; }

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
        Gather();
        Layout();
    }

    protected override void Update()
    {
        // A hint's arrow can stand where the caption is; the player asking for help has read it.
        if (_walker is { IsMoving: true } || _hint is { IsPlanning: true } || _hint?.HintedTable is not null)
        {
            SceneObject.SetActive(false);
            return;
        }

        Layout();
        Say();
    }

    /// <summary>
    /// Where the caption would stand on a screen of <paramref name="screen"/> pixels at the interface
    /// scale <paramref name="interfaceScale"/>, with the room, the character and the interface as they are now.
    /// </summary>
    public CaptionPlace PlaceFor(Vector2 screen, float interfaceScale)
    {
        var scale = _canvas?.ScaleFor(screen, interfaceScale) ?? 1f;
        var (count, room) = Obstacles(screen, interfaceScale);
        return CaptionLayout.Place(_label.IsAlive() ? _label.Chars : [], _metrics, screen, scale, _obstacles.AsSpan(0, count), room);
    }

    private void Gather()
    {
        _camera = SceneObject.FindFirstOfType<Camera>();
        _canvas = SceneObject.GetComponentInParent<Canvas>();
        _box = SceneObject.GetComponent<UiRect>();
        _metrics = TextMetrics.ForContent(EngineRuntime.Current.Content.FilesDirectory);
        _things.Clear();
        var tables = new List<TableInteractBlock>();
        SceneObject.FindAllOfType(tables);
        foreach (var table in tables)
        {
            _things.Add(table.Transform);
        }

        if (SceneObject.FindFirstOfType<InteractBlockController>() is { } hands)
        {
            _things.Add(hands.Transform);
        }

        _body = SceneObject.FindFirstOfType<Player>()?.Transform;

        _elements.Clear();
        if (_canvas is not null)
        {
            var rects = new List<UiRect>();
            _pending.Clear();
            _pending.Push(_canvas.Transform);
            while (_pending.TryPop(out var node))
            {
                if (ReferenceEquals(node, Transform))
                {
                    continue;
                }

                // The walking words come a moment later and keep off the caption themselves.
                if (node.SceneObject.GetComponent<WalkHintLabel>() is not null)
                {
                    continue;
                }

                if (node.SceneObject.GetComponent<UiRect>() is { } rect && (node.SceneObject.GetComponent<Button>() is not null || node.SceneObject.GetComponent<Image>() is not null || node.SceneObject.GetComponent<TextLabel>() is not null))
                {
                    rects.Add(rect);
                }

                for (var i = 0; i < node.ChildCount; i++)
                {
                    _pending.Push(node.GetChild(i));
                }
            }

            _elements.AddRange(rects);
        }

        var most = _things.Count + _elements.Count + 1;
        if (_obstacles.Length < most)
        {
            _obstacles = new ScreenRect[most];
        }
    }

    // Lays the caption out again when what it depends on has changed since the last time.
    private void Layout()
    {
        if (_box is null || !_label.IsAlive())
        {
            return;
        }

        var screen = Screen.Size;
        // An element of the screen that comes or goes (a hint shown a moment after the start) counts too.
        // So does one that moves.
        var (shown, where) = ShownElements(screen);
        var key = (screen, Canvas.InterfaceScale, _camera?.Transform.Position ?? Vector3.Zero, _camera?.Transform.Rotation ?? Quaternion.Identity, shown, where);
        if (key == _laidOutFor || screen.X <= 0f || screen.Y <= 0f)
        {
            return;
        }

        _laidOutFor = key;
        var place = PlaceFor(screen, Canvas.InterfaceScale);
        Place = place;
        var scale = _canvas?.ScaleFor(screen) ?? 1f;
        _box.AnchorMin = Vector2.Zero;
        _box.AnchorMax = Vector2.Zero;
        _box.OffsetMin = new Vector2(place.Box.X, place.Box.Y) / scale;
        _box.OffsetMax = new Vector2(place.Box.X + place.Box.Width, place.Box.Y + place.Box.Height) / scale;
        _label.FontSize = place.TextPixels / scale;

        _laidOutAt = Time.FrameCount;
        if (_label.SceneObject.GetComponent<UiRect>() is { } words)
        {
            var inset = CaptionLayout.PaddingAt(place.TextPixels) / scale;
            words.OffsetMin = new Vector2(inset, 0f);
            words.OffsetMax = new Vector2(-inset, 0f);
        }
    }

    private void Say()
    {
        if (_laidOutAt < 0 || _saidAt == _laidOutAt || Time.FrameCount - _laidOutAt < SayAfterFrames)
        {
            return;
        }

        _saidAt = _laidOutAt;
        var (place, screen) = (Place, _laidOutFor.Screen);
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"The caption stands at ({place.Box.X:0.#}, {place.Box.Y:0.#}) size {place.Box.Width:0.#} x {place.Box.Height:0.#} in a {screen.X:0}x{screen.Y:0} window, its words {place.TextPixels:0.#} px{(place.Clear ? string.Empty : "; no place on the screen leaves the room clear")}."));
    }

    // The screen rectangles of what the caption keeps off, into the obstacle buffer, the room's things
    // first; how many in all, and how many of them are of the room.
    private (int Count, int Room) Obstacles(Vector2 screen, float interfaceScale)
    {
        var count = 0;
        if (_camera is not null && _camera.IsActiveAndEnabled)
        {
            var matrix = ViewProjection.Of(_camera, _camera.Transform.Position, _camera.Transform.Rotation, screen.X / screen.Y);
            foreach (var thing in _things)
            {
                if (thing.IsAlive() && thing.SceneObject.ActiveInHierarchy && Drawn(thing, matrix, screen, out var rect))
                {
                    _obstacles[count++] = rect;
                }
            }

            // Besides the box of its parts as they stand now, the character's box in any pose, the one
            // the walking words keep off too.
            if (_body.IsAlive() && _body!.SceneObject.ActiveInHierarchy && WalkHintLabel.TryBodyOnScreen(_camera, _body.Position, screen, out var body))
            {
                _obstacles[count++] = body;
            }
        }

        var room = count;
        foreach (var element in _elements)
        {
            if (element.IsAlive() && element.SceneObject.ActiveInHierarchy && Shows(element))
            {
                _obstacles[count++] = element.GetScreenRect(screen, interfaceScale);
            }
        }

        return (count, room);
    }

    // How many elements show, and a sum of where they stand that changes when one moves.
    private (int Shown, float Where) ShownElements(Vector2 screen)
    {
        var (shown, where) = (0, 0f);
        foreach (var element in _elements)
        {
            if (element.IsAlive() && element.SceneObject.ActiveInHierarchy && Shows(element))
            {
                var rect = element.GetScreenRect(screen);
                shown++;
                where += (shown * rect.X) + (7f * shown * rect.Y) + rect.Width + rect.Height;
            }
        }

        return (shown, where);
    }

    private static bool Shows(UiRect element)
    {
        var obj = element.SceneObject;
        return obj.GetComponent<Button>() is not null
            // By whether it is on, not by its colour: a panel fading in or out counts all along.
            || obj.GetComponent<Image>() is { IsActiveAndEnabled: true }
            || obj.GetComponent<TextLabel>() is { IsActiveAndEnabled: true } label && !label.Chars.IsEmpty;
    }

    // The screen rectangle round the box of everything drawn under a thing (with the marks over its items), seen through the camera.
    private bool Drawn(Transform root, Matrix4x4 matrix, Vector2 screen, out ScreenRect rect)
    {
        var (low, high) = (new Vector3(float.MaxValue), new Vector3(float.MinValue));
        _pending.Clear();
        _pending.Push(root);
        while (_pending.TryPop(out var node))
        {
            if (!node.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            // An item's rope mark stands above it.
            if (node.SceneObject.GetComponent<CarriedItem>() is { IsActiveAndEnabled: true })
            {
                var mark = node.Position + new Vector3(0f, CarriedItem.MarkLift, 0f);
                (low, high) = (Vector3.Min(low, mark), Vector3.Max(high, mark));
            }

            _renderers.Clear();
            node.SceneObject.GetComponents(_renderers);
            foreach (var renderer in _renderers)
            {
                if (!renderer.IsActiveAndEnabled)
                {
                    continue;
                }

                var world = node.LocalToWorld;
                for (var i = 0; i < 8; i++)
                {
                    var corner = Vector3.Transform(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f), world);
                    (low, high) = (Vector3.Min(low, corner), Vector3.Max(high, corner));
                }
            }

            for (var i = 0; i < node.ChildCount; i++)
            {
                _pending.Push(node.GetChild(i));
            }
        }

        if (low.X > high.X)
        {
            low = high = root.Position;
        }

        var (min, max) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? low.X : high.X, (i & 2) == 0 ? low.Y : high.Y, (i & 4) == 0 ? low.Z : high.Z);
            if (ViewProjection.TryProject(matrix, corner, screen, out var pixel))
            {
                (min, max) = (Vector2.Min(min, pixel), Vector2.Max(max, pixel));
            }
        }

        rect = new ScreenRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        return min.X <= max.X;
    }
}
