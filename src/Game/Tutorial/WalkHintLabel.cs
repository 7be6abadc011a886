using System.Numerics;
using Tether.Engine;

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

    // Covering the character outweighs covering any number of tables.
    private const float CharacterWeight = 1e6f;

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
        _body = SceneObject.FindFirstOfType<Player>()?.Transform;
        _camera = SceneObject.FindFirstOfType<Camera>();
        SceneObject.FindAllOfType(_tables);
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

        if (_rect is null || !_body.IsAlive() || !_camera.IsAlive() || Screen.Width <= 0 || Screen.Height <= 0)
        {
            return;
        }

        var screen = Screen.Size;
        var view = ViewProjection.Of(_camera!, _camera!.Transform.Position, _camera.Transform.Rotation, screen.X / screen.Y);
        if (!TryBoxOnScreen(view, _body!.Position, BodyHalfWidth, BodyHeight, screen, out var body))
        {
            return;
        }

        body = new ScreenRect(body.X - Margin, body.Y - Margin, body.Width + (2f * Margin), body.Height + (2f * Margin));
        var (best, bestCost) = (Places[0], float.PositiveInfinity);
        foreach (var place in Places)
        {
            Move(place);
            var words = _rect.GetScreenRect(screen);
            if (words.Y < 0f || words.Y + words.Height > screen.Y)
            {
                continue;
            }

            var cost = CharacterWeight * Overlap(words, body);
            for (var i = 0; i < _tables.Count && cost < bestCost; i++)
            {
                var table = _tables[i];
                if (table.IsAlive() && TryBoxOnScreen(view, table.Transform.Position, TableHalfWidth, TableHeight, screen, out var seen))
                {
                    cost += Overlap(words, seen);
                }
            }

            if (cost < bestCost)
            {
                (best, bestCost) = (place, cost);
                if (cost <= 0f)
                {
                    break;
                }
            }
        }

        Move(best);
    }

    private static float Overlap(ScreenRect a, ScreenRect b)
    {
        var width = MathF.Min(a.X + a.Width, b.X + b.Width) - MathF.Max(a.X, b.X);
        var height = MathF.Min(a.Y + a.Height, b.Y + b.Height) - MathF.Max(a.Y, b.Y);
        return width > 0f && height > 0f ? width * height : 0f;
    }

    private void Move(Vector2 by) => (_rect!.OffsetMin, _rect.OffsetMax) = (_homeMin + by, _homeMax + by);
}
