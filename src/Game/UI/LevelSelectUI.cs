using System.Globalization;
using System.Numerics;
using Common;
using Tether.Engine;

/// <summary>
/// The level screen: the "Levels" button beside Restart opens it over the paused game. Every level of
/// the catalogue is a tile with its number, its marks (three when won in the fewest moves possible, two
/// within a quarter more, one for any win) and its best moves against the fewest; levels past the
/// furthest one reached are locked. Choosing a reached tile plays that level, Continue goes back to the
/// furthest level, Settings opens the pause menu's settings, and the close button or Esc returns to the
/// game. Tiles are built in groups, each from
/// a list of levels with a title: the campaign, then the player's own levels ("My levels"), which are
/// never locked. When the groups do not fit at a readable size they go on over pages: the arrows (and
/// the pad) walk the focus onto the next page, and the page buttons turn them for the mouse.
/// </summary>
public sealed class LevelSelectUI : Behaviour
{
    private const int MostColumns = 8;
    private const int FewestColumns = 4;
    private const float Gap = 12f;
    private const float MaxTile = 112f;
    private const float HeaderHeight = 34f;

    // A tile's name lines, as a share of the tile's size.
    private const float TitleSize = 0.13f;

    // Below this a tile's number and marks stop reading at the design's size: the rows go over pages.
    private const float MinTile = 80f;

    // The narrowest a tile may be on the screen, pixels: its caption ("not won", "12 / 10") still fits
    // in it at the smallest size text is drawn at. A small window gets fewer, larger tiles to a row.
    private const float MinTilePixels = 68f;
    private const float PageButtonWidth = 150f;

    // The page buttons stand in the title's row, above the grid.
    private const float PageButtonTop = -92f;
    private const float PageButtonBottom = -52f;

    // The panel's width in reference pixels with a margin each side; a window narrower than the design's
    // shape shrinks the screen to fit it, where other screens keep their height's scale.
    private const float FitWidth = 1100f;
    private const float DesignHeight = 720f;

    private static readonly Color TileOpen = new(0.16f, 0.23f, 0.38f, 0.96f);
    private static readonly Color TileCurrent = new(0.23f, 0.43f, 0.65f, 0.98f);
    private static readonly Color TileLocked = new(0.16f, 0.17f, 0.2f, 0.9f);
    private static readonly Color MarkLit = new(0.94f, 0.89f, 0.26f);
    private static readonly Color MarkDim = new(1f, 1f, 1f, 0.16f);
    private static readonly Color TextDim = new(1f, 1f, 1f, 0.4f);
    private static readonly Color TextSoft = new(0.79f, 0.84f, 0.95f);
    private static readonly Color ButtonOpen = new(0.227f, 0.29f, 0.416f, 0.94f);
    private static readonly Color ParkingMark = new(0.55f, 0.82f, 0.98f);

    [Authored]
    private Button? _openButton;

    [Authored]
    private SceneObject? _screen;

    // Where the groups of tiles are laid out, top to bottom.
    [Authored]
    private UiRect? _grid;

    [Authored]
    private Button? _continueButton;

    [Authored]
    private Button? _closeButton;
    private Action? _back;

    // Opens the pause menu's Settings over the paused game.
    [Authored]
    private Button? _settingsButton;

    [Authored]
    private TextLabel? _attemptText;

    // Import a level file, paste a level code, export the focused level of the player's own.
    [Authored]
    private Button? _importButton;

    [Authored]
    private Button? _pasteButton;

    [Authored]
    private Button? _exportButton;

    // The level of the player's own that Export writes: the one the focus was last on.
    private Tile? _exportTile;

    // Under the grid: what the tiles show, or the focused tile's level in words (its whole name, where
    // a tile is too small for it, and whether it needs a parking).
    [Authored]
    private TextLabel? _legendText;

    private string? _legend;
    private TextMetrics? _metrics;
    private float _scale = 1f;

    private readonly List<Tile> _tiles = [];
    private readonly List<Button> _focusable = [];

    // The tiles of each laid-out row, top to bottom over every page, for the arrows' up and down.
    private readonly List<List<int>> _rows = [];
    private readonly List<SceneObject> _pages = [];
    private Button? _previousPage;
    private Button? _nextPage;
    private int _page;
    private SceneObject? _ring;
    private Canvas? _canvas;
    private float _savedTimeScale = 1f;
    private int _focus;
    private bool _isLeaving;
    private int _columns = MostColumns;
    private float _minTile = MinTile;
    private float _maxTile = MaxTile;
    private Vector2 _builtFor;
    private float _builtScale;

    public bool IsOpen => _screen.IsAlive() && _screen!.ActiveSelf;

    /// <summary>The Import panel over the screen, once Import has been pressed; the keys go to it while it is open.</summary>
    public LevelFileChooserUI? Chooser => _chooser.IsAlive() ? _chooser : null;

    private LevelFileChooserUI? _chooser;

    /// <summary>The button Enter presses: a tile, Continue or close.</summary>
    public Button? FocusedButton => IsOpen && _focus >= 0 && _focus < _focusable.Count ? _focusable[_focus] : null;

    /// <summary>The tiles in the order shown, for the interface's tests and the keyboard.</summary>
    public int TileCount => _tiles.Count;

    public Button TileButton(int index) => _tiles[index].Button;

    /// <summary>The small Export button of a tile of the player's own levels; absent on other tiles.</summary>
    public Button? TileExportButton(int index) => _tiles[index].Export;

    public Button? ImportButton => _importButton;

    public Button? PasteButton => _pasteButton;

    public Button? ExportButton => _exportButton;

    public bool IsTileLocked(int index) => !_tiles[index].Button.Interactable;

    /// <summary>The lit marks of a tile: 0 for a level not won.</summary>
    public int TileMarks(int index) => _tiles[index].Marks;

    public string TileCaption(int index) => _tiles[index].Caption.Text;

    /// <summary>Whether a tile carries the mark of a level that needs a parking.</summary>
    public bool TileNeedsParking(int index) => Parts(index, "Parking").Count > 0;

    /// <summary>The name a tile shows, its lines joined by " / "; empty for a level without one.</summary>
    public string TileTitle(int index) => string.Join(" / ", Parts(index, "Title").Select(static p => p.GetComponent<TextLabel>()!.Text));

    private List<SceneObject> Parts(int index, string name)
    {
        var parts = new List<SceneObject>();
        var tile = _tiles[index].Button.Transform;
        for (var i = 0; i < tile.ChildCount; i++)
        {
            if (tile.GetChild(i).SceneObject is { } part && part.Name == name)
            {
                parts.Add(part);
            }
        }

        return parts;
    }

    /// <summary>The title of the group a tile is in.</summary>
    public string TileGroup(int index) => _tiles[index].Group;

    /// <summary>The page a tile is laid out on, from 0.</summary>
    public int TilePage(int index) => _tiles[index].Page;

    public int PageCount => _pages.Count;

    /// <summary>The page shown, from 0.</summary>
    public int CurrentPage => _page;

    /// <summary>The mouse's page buttons; absent when everything fits on one page.</summary>
    public Button? PreviousPageButton => _previousPage;

    public Button? NextPageButton => _nextPage;

    /// <summary>Marks for a win in <paramref name="best"/> moves where <paramref name="fewest"/> is possible (0 when not known).</summary>
    public static int MarksFor(bool isWon, int best, int fewest)
    {
        if (!isWon)
        {
            return 0;
        }

        if (fewest <= 0)
        {
            return 1;
        }

        // Within a quarter more: best <= 1.25 × fewest, in whole numbers.
        return best <= fewest ? 3 : best * 4 <= fewest * 5 ? 2 : 1;
    }

    /// <summary>Opens the screen; <paramref name="back"/> is where Back (Esc, the pad's B, the close button) returns to, when it was opened from somewhere.</summary>
    public void Open(Action? back)
    {
        Open();
        _back = IsOpen ? back : null;
    }

    public void Open()
    {
        // While the next level fades in, choosing another would load twice.
        if (IsOpen || !_screen.IsAlive() || MapSwitchManager.IsSwitching || LevelProgressManager.CurrentLevelProgressType is not (LevelProgressType.Play or LevelProgressType.Win))
        {
            return;
        }

        // The screen is laid out for the window it opens in; a window resized since gets it laid out anew.
        FitCanvas();
        var scale = _canvas?.ScaleFor(Screen.Size) ?? 1f;
        if (_tiles.Count > 0 && (_builtFor != Screen.Size || _builtScale != Canvas.InterfaceScale))
        {
            TearDown();
        }

        if (_tiles.Count == 0)
        {
            _builtFor = Screen.Size;
            _builtScale = Canvas.InterfaceScale;
            _scale = scale;
            FitButtonRow(scale);
            ChooseColumns(scale);
            Build();
        }

        Refresh();
        _savedTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        _screen!.SetActive(true);
        Update();
        Log.Info("Level screen opened over level '" + MapSwitchManager.MapSwitchName + "'.");
    }

    /// <summary>Closes the screen and returns to where it was opened from (the pause menu), if anywhere.</summary>
    public void GoBack()
    {
        var back = _back;
        Close();
        back?.Invoke();
    }

    public void Close()
    {
        _back = null;
        if (!IsOpen)
        {
            return;
        }

        Chooser?.Close();
        _screen!.SetActive(false);
        Time.TimeScale = _savedTimeScale;
    }

    /// <summary>
    /// Moves the keyboard's focus: across the tiles in their order (on over the groups and pages), up and
    /// down their rows, then to Continue and close below the last row.
    /// </summary>
    public void MoveFocus(int dx, int dy)
    {
        if (!IsOpen || _focusable.Count == 0)
        {
            return;
        }

        var tiles = _tiles.Count;
        var focus = _focus;
        if (focus < tiles)
        {
            var tile = _tiles[focus];
            if (dx != 0)
            {
                focus = Math.Clamp(focus + dx, 0, tiles - 1);
            }
            else if (dy > 0)
            {
                focus = tile.Row + 1 < _rows.Count ? InRow(tile.Row + 1, tile.Column) : tiles;
            }
            else if (dy < 0 && tile.Row > 0)
            {
                focus = InRow(tile.Row - 1, tile.Column);
            }
        }
        else if (dx != 0)
        {
            focus = Math.Clamp(focus + dx, tiles, _focusable.Count - 1);
        }
        else if (dy < 0 && tiles > 0)
        {
            // Up from the buttons: the start of the last row of the page in sight.
            var last = _rows.Count - 1;
            while (last > 0 && _tiles[_rows[last][0]].Page > _page)
            {
                last--;
            }

            focus = _rows[last][0];
        }

        Focus(focus);
    }

    /// <summary>Shows another page of tiles; the focus goes to its first tile when it was on a tile.</summary>
    public void TurnPage(int by)
    {
        if (!IsOpen || _pages.Count < 2)
        {
            return;
        }

        var page = Math.Clamp(_page + by, 0, _pages.Count - 1);
        if (page == _page)
        {
            return;
        }

        ShowPage(page);
        if (_focus < _tiles.Count)
        {
            Focus(_tiles.FindIndex(t => t.Page == page));
        }
    }

    private int InRow(int row, int column)
    {
        var tiles = _rows[row];
        return tiles[Math.Min(column, tiles.Count - 1)];
    }

    protected override void Awake()
    {
        _canvas = SceneObject.GetComponent<Canvas>();
        _openButton?.OnClick.AddListener(Open);
        _closeButton?.OnClick.AddListener(GoBack);
        _continueButton?.OnClick.AddListener(OnContinue);
        _settingsButton?.OnClick.AddListener(OnSettings);
        _importButton?.OnClick.AddListener(OnImport);
        _pasteButton?.OnClick.AddListener(OnPaste);
        _exportButton?.OnClick.AddListener(OnExportFocused);
        LevelProgressManager.OnLevelProgressTypeChanged += OnLevelProgressTypeChanged;
        LevelSharing.LevelAdded += OnLevelAdded;
        ShowOpenButton(LevelProgressManager.CurrentLevelProgressType);
        if (_screen.IsAlive())
        {
            _screen!.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        _openButton?.OnClick.RemoveListener(Open);
        _closeButton?.OnClick.RemoveListener(GoBack);
        _continueButton?.OnClick.RemoveListener(OnContinue);
        _settingsButton?.OnClick.RemoveListener(OnSettings);
        _importButton?.OnClick.RemoveListener(OnImport);
        _pasteButton?.OnClick.RemoveListener(OnPaste);
        _exportButton?.OnClick.RemoveListener(OnExportFocused);
        _previousPage?.OnClick.RemoveListener(OnPreviousPage);
        _nextPage?.OnClick.RemoveListener(OnNextPage);
        LevelProgressManager.OnLevelProgressTypeChanged -= OnLevelProgressTypeChanged;
        LevelSharing.LevelAdded -= OnLevelAdded;
        foreach (var tile in _tiles)
        {
            tile.Button.OnClick.RemoveListener(tile.OnClick);
            tile.Export?.OnClick.RemoveListener(tile.OnExport);
        }

        // A screen that goes with its scene while open must not leave the next one paused.
        if (IsOpen)
        {
            Time.TimeScale = _savedTimeScale;
        }
    }

    protected override void Update()
    {
        if (IsOpen)
        {
            FitCanvas();
        }
    }

    private void FitCanvas()
    {
        if (_canvas is not null && Screen.Width > 0)
        {
            _canvas.ReferenceHeight = MathF.Max(DesignHeight, FitWidth * Screen.Height / Screen.Width);
        }
    }

    // The buttons under the grid as authored, and the grid and its legend line: restored before each fit.
    private List<(UiRect Rect, Vector2 Min, Vector2 Max)>? _authoredRow;

    /// <summary>
    /// Where the buttons' words, at the smallest size text is drawn at, do not fit in the authored row
    /// (a small window at a small interface scale), the buttons go in two rows, each as wide as its
    /// word needs and the rest shared out, and the grid gives up a row's height for them.
    /// </summary>
    private void FitButtonRow(float scale)
    {
        var buttons = new List<UiRect>(6);
        foreach (var button in new[] { _importButton, _pasteButton, _exportButton, _continueButton, _closeButton, _settingsButton })
        {
            if (button.IsAlive() && button!.GetComponent<UiRect>() is { } rect)
            {
                buttons.Add(rect);
            }
        }

        if (buttons.Count < 2 || !_grid.IsAlive())
        {
            return;
        }

        if (_authoredRow is null)
        {
            _authoredRow = [];
            foreach (var rect in buttons)
            {
                _authoredRow.Add((rect, rect.OffsetMin, rect.OffsetMax));
            }

            _authoredRow.Add((_grid!, _grid!.OffsetMin, _grid.OffsetMax));
            if (_legendText.IsAlive() && _legendText!.GetComponent<UiRect>() is { } legend)
            {
                _authoredRow.Add((legend, legend.OffsetMin, legend.OffsetMax));
            }
        }
        else
        {
            foreach (var (rect, min, max) in _authoredRow)
            {
                rect.OffsetMin = min;
                rect.OffsetMax = max;
            }
        }

        // A word too wide for its button is drawn smaller, down to the smallest size: at that size it must fit.
        _metrics ??= TextMetrics.ForContent(EngineRuntime.Current.Content.RootDirectory);
        var pad = 4f / scale;
        var needs = new float[buttons.Count];
        var fits = true;
        var left = float.MaxValue;
        var right = float.MinValue;
        for (var i = 0; i < buttons.Count; i++)
        {
            var label = buttons[i].SceneObject.GetComponentInChildren<TextLabel>(includeInactive: true);
            needs[i] = ((label is null ? 0f : _metrics.Width(label.Text, TextMetrics.MinPixels)) / scale) + (2f * pad);
            fits &= needs[i] <= buttons[i].OffsetMax.X - buttons[i].OffsetMin.X;
            left = MathF.Min(left, buttons[i].OffsetMin.X);
            right = MathF.Max(right, buttons[i].OffsetMax.X);
        }

        if (fits)
        {
            return;
        }

        const float RowGap = 10f;
        var top = buttons[0].OffsetMin.Y;
        var height = buttons[0].OffsetMax.Y - top;
        var half = (buttons.Count + 1) / 2;
        for (var row = 0; row < 2; row++)
        {
            var first = row == 0 ? 0 : half;
            var last = row == 0 ? half : buttons.Count;
            var need = 0f;
            for (var i = first; i < last; i++)
            {
                need += needs[i];
            }

            var spare = MathF.Max(0f, right - left - need - ((last - first - 1) * RowGap)) / (last - first);
            var x = left;
            var y = top - ((1 - row) * (height + RowGap));
            for (var i = first; i < last; i++)
            {
                var width = needs[i] + spare;
                buttons[i].OffsetMin = new Vector2(x, y);
                buttons[i].OffsetMax = new Vector2(x + width, y + height);
                x += width + RowGap;
            }
        }

        var lift = new Vector2(0f, height + RowGap);
        _grid!.OffsetMax -= lift;
        if (_legendText.IsAlive() && _legendText!.GetComponent<UiRect>() is { } line)
        {
            line.OffsetMin -= lift;
            line.OffsetMax -= lift;
        }
    }

    // As many columns as keep each tile at least MinTilePixels wide on this screen.
    private void ChooseColumns(float scale)
    {
        var area = _grid.IsAlive() ? _grid!.OffsetMax.X - _grid.OffsetMin.X : 980f;
        var least = MinTilePixels / MathF.Max(0.01f, scale);
        _columns = MostColumns;
        while (_columns > FewestColumns && (area - ((_columns - 1) * Gap)) / _columns < least)
        {
            _columns--;
        }

        _minTile = MathF.Max(MinTile, least);
        _maxTile = MathF.Max(MaxTile, least);
    }

    // Takes the laid-out tiles and pages away, so the screen can be laid out again.
    private void TearDown()
    {
        foreach (var tile in _tiles)
        {
            tile.Button.OnClick.RemoveListener(tile.OnClick);
            tile.Export?.OnClick.RemoveListener(tile.OnExport);
        }

        _exportTile = null;
        foreach (var page in _pages)
        {
            SceneObject.Destroy(page);
        }

        SceneObject.Destroy(_previousPage?.SceneObject);
        SceneObject.Destroy(_nextPage?.SceneObject);
        SceneObject.Destroy(_ring);
        (_previousPage, _nextPage, _ring) = (null, null, null);
        _tiles.Clear();
        _rows.Clear();
        _pages.Clear();
        _focusable.Clear();
        _page = 0;
    }

    private void Build()
    {
        var catalogue = AssetsManager.MapAssetDB;
        if (catalogue is null || !_grid.IsAlive())
        {
            return;
        }

        // The player's folder is read each time a level builds the screen, so a level the editor has
        // saved since shows up without a restart.
        // The level of the day, offered only where the host can make it, follows the campaign's last
        // level in its row rather than taking a row (and often a page) of its own; it is never locked.
        IReadOnlyList<MapAsset> campaign = LevelSharing.Host is null ? catalogue.MapAssets : [.. catalogue.MapAssets, DailyLevels.ForTile(DailyLevels.Today)];
        var groups = new List<(string Title, IReadOnlyList<MapAsset> Levels, bool Lockable)> { ("Campaign", campaign, true) };
        if (PlayerLevels.Refresh() is { Count: > 0 } own)
        {
            groups.Add(("My levels", [.. own], false));
        }

        LayOut(groups);
        _focusable.Clear();
        foreach (var tile in _tiles)
        {
            _focusable.Add(tile.Button);
        }

        foreach (var button in new[] { _importButton, _pasteButton, _exportButton })
        {
            if (button.IsAlive())
            {
                _focusable.Add(button!);
            }
        }

        if (_continueButton.IsAlive())
        {
            _focusable.Add(_continueButton!);
        }

        if (_closeButton.IsAlive())
        {
            _focusable.Add(_closeButton!);
        }

        if (_settingsButton.IsAlive())
        {
            _focusable.Add(_settingsButton!);
        }

        _ring = FocusRing.Make(Color.White);
    }

    // Fills pages with rows of tiles, a group's title over its first row on each page, at the largest
    // size that fits each page; a group's levels open one after another when it is lockable (the
    // catalogue's order is the play order), every level of another group is open.
    private void LayOut(List<(string Title, IReadOnlyList<MapAsset> Levels, bool Lockable)> groups)
    {
        var area = _grid!.OffsetMax - _grid.OffsetMin;
        var widest = MathF.Min(_maxTile, (area.X - ((_columns - 1) * Gap)) / _columns);

        // Each page as its segments: (group, first row of the group, rows); a row takes size + gap.
        var pages = new List<List<(int Group, int FirstRow, int Rows)>> { new() };
        var used = 0f;
        for (var g = 0; g < groups.Count; g++)
        {
            var rows = Math.Max(1, (groups[g].Levels.Count + _columns - 1) / _columns);
            for (var row = 0; row < rows; row++)
            {
                var page = pages[^1];
                var opens = page.Count == 0 || page[^1].Group != g;
                var needs = (opens ? HeaderHeight : 0f) + _minTile + Gap;
                if (page.Count > 0 && used + needs > area.Y + Gap)
                {
                    pages.Add(page = []);
                    used = 0f;
                    opens = true;
                    needs = HeaderHeight + _minTile + Gap;
                }

                if (opens)
                {
                    page.Add((g, row, 1));
                }
                else
                {
                    page[^1] = (g, page[^1].FirstRow, page[^1].Rows + 1);
                }

                used += needs;
            }
        }

        for (var p = 0; p < pages.Count; p++)
        {
            var holder = new SceneObject("Page " + (p + 1).ToString(CultureInfo.InvariantCulture));
            holder.Transform.SetParent(_grid.Transform, false);
            holder.AddComponent<UiRect>();
            _pages.Add(holder);

            var segments = pages[p];
            var rowsHere = segments.Sum(static s => s.Rows);
            var size = MathF.Min(widest, ((area.Y + Gap - (segments.Count * HeaderHeight)) / rowsHere) - Gap);
            // A tile may be a little wider than tall where the row has the room: its name gets it.
            var wide = MathF.Min(widest, size * 1.3f);
            var rowWidth = (_columns * wide) + ((_columns - 1) * Gap);
            var left = (area.X - rowWidth) / 2f;
            var top = 0f;
            foreach (var (g, firstRow, rows) in segments)
            {
                var (title, levels, lockable) = groups[g];
                var header = Element(holder.Transform, "Group " + title, new Vector2(left, top), new Vector2(rowWidth, HeaderHeight));
                var headerText = header.AddComponent<TextLabel>();
                headerText.Text = title;
                headerText.FontSize = 24f;
                headerText.Alignment = TextAlignment.Left;
                headerText.Color = TextSoft;
                if (pages.Count > 1 && g == segments[0].Group)
                {
                    var count = Element(holder.Transform, "Page number", new Vector2(left, top), new Vector2(rowWidth, HeaderHeight)).AddComponent<TextLabel>();
                    count.Text = "Page " + (p + 1).ToString(CultureInfo.InvariantCulture) + " of " + pages.Count.ToString(CultureInfo.InvariantCulture);
                    count.FontSize = 20f;
                    count.Alignment = TextAlignment.Right;
                    count.Color = TextSoft;
                }

                top += HeaderHeight;
                for (var row = firstRow; row < firstRow + rows; row++)
                {
                    var cells = new List<int>(_columns);
                    for (var column = 0; column < _columns && (row * _columns) + column < levels.Count; column++)
                    {
                        var i = (row * _columns) + column;
                        var tile = MakeTile(holder.Transform, levels[i], i + 1, new Vector2(left + (column * (wide + Gap)), top), size, wide);
                        var isDaily = DailyLevels.IsDaily(levels[i].SceneName);
                        tile.Index = i;
                        tile.IsLockable = lockable && !isDaily;
                        tile.Group = isDaily ? "Today" : title;
                        tile.Page = p;
                        tile.Row = _rows.Count;
                        tile.Column = column;
                        cells.Add(_tiles.Count);
                        _tiles.Add(tile);
                    }

                    if (cells.Count > 0)
                    {
                        _rows.Add(cells);
                    }

                    top += size + Gap;
                }
            }

            // The rows stand in the middle of the page, so a short list leaves no gap under it.
            var shift = new Vector2(0f, MathF.Max(0f, (area.Y - top + Gap) / 2f));
            for (var i = 0; i < holder.Transform.ChildCount; i++)
            {
                if (holder.Transform.GetChild(i).SceneObject.GetComponent<UiRect>() is { } rect)
                {
                    rect.OffsetMin += shift;
                    rect.OffsetMax += shift;
                }
            }
        }

        if (_pages.Count > 1)
        {
            _previousPage = PageButton("Previous page", "Prev", new Vector2(0f, PageButtonTop));
            _nextPage = PageButton("Next page", "Next", new Vector2(area.X - PageButtonWidth, PageButtonTop));
            _previousPage.OnClick.AddListener(OnPreviousPage);
            _nextPage.OnClick.AddListener(OnNextPage);
        }

        ShowPage(0);
    }

    private Button PageButton(string name, string text, Vector2 at)
    {
        var obj = Element(_grid!.Transform, name, at, new Vector2(PageButtonWidth, PageButtonBottom - PageButtonTop));
        var image = obj.AddComponent<Image>();
        image.Shape = ImageShape.Rounded;
        image.Color = TileOpen;
        var button = obj.AddComponent<Button>();
        var label = Child(obj.Transform, "Text", Vector2.Zero, Vector2.One).AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = 24f;
        return button;
    }

    private void OnPreviousPage() => TurnPage(-1);

    private void OnNextPage() => TurnPage(1);

    private void ShowPage(int page)
    {
        _page = page;
        for (var p = 0; p < _pages.Count; p++)
        {
            _pages[p].SetActive(p == page);
        }

        if (_previousPage.IsAlive())
        {
            _previousPage!.Interactable = page > 0;
            _previousPage.GetComponent<Image>()!.Color = page > 0 ? TileOpen : TileLocked;
        }

        if (_nextPage.IsAlive())
        {
            _nextPage!.Interactable = page < _pages.Count - 1;
            _nextPage.GetComponent<Image>()!.Color = page < _pages.Count - 1 ? TileOpen : TileLocked;
        }
    }

    private Tile MakeTile(Transform page, MapAsset level, int number, Vector2 at, float size, float width)
    {
        var obj = Element(page, "Tile " + number.ToString(CultureInfo.InvariantCulture), at, new Vector2(width, size));
        var image = obj.AddComponent<Image>();
        image.Shape = ImageShape.Rounded;
        var button = obj.AddComponent<Button>();

        // A named level gives the number less room, for its name on two short lines under it, where
        // those fit the tile as drawn; else the line under the grid names the focused level.
        var (first, second) = TitleLines(level.Title);
        var named = first.Length > 0 && Fits(first, size, width) && Fits(second, size, width);
        var numberObj = Child(obj.Transform, "Number", new Vector2(0f, 0.03f), new Vector2(1f, named ? 0.31f : 0.5f));
        var numberText = numberObj.AddComponent<TextLabel>();
        var isDaily = DailyLevels.IsDaily(level.SceneName);
        numberText.Text = isDaily ? "Today" : number.ToString(CultureInfo.InvariantCulture);
        numberText.FontSize = size * (named ? 0.26f : isDaily ? 0.22f : 0.36f);
        if (named)
        {
            TitleLine(obj.Transform, first, 0.31f, size);
            TitleLine(obj.Transform, second, 0.445f, size);
        }

        if (level.Parkings > 0)
        {
            // The corner badge of a level whose shortest win puts an item down on the way.
            var badge = Square(obj.Transform, "Parking", new Vector2(1f, 0f), new Vector2(-0.165f * size, 0.165f * size), 0.23f * size);
            var disc = badge.AddComponent<Image>();
            disc.Shape = ImageShape.Circle;
            disc.Color = ParkingMark;
            disc.RaycastTarget = false;
            var letter = Child(badge.Transform, "Text", Vector2.Zero, Vector2.One).AddComponent<TextLabel>();
            letter.Text = "P";
            letter.FontSize = size * 0.17f;
            letter.Color = new Color(0.1f, 0.12f, 0.18f);
        }

        var marks = new Image[3];
        for (var m = 0; m < marks.Length; m++)
        {
            var dot = Square(obj.Transform, "Mark", new Vector2(0.5f, 0f), new Vector2((m - 1) * 0.2f * size, (named ? 0.655f : 0.605f) * size), 0.13f * size);
            marks[m] = dot.AddComponent<Image>();
            marks[m].Shape = ImageShape.Circle;
            marks[m].RaycastTarget = false;
        }

        var captionObj = Child(obj.Transform, "Caption", new Vector2(0f, 0.74f), new Vector2(1f, 0.95f));
        var caption = captionObj.AddComponent<TextLabel>();
        caption.FontSize = size * 0.16f;
        caption.Color = TextSoft;

        var tile = new Tile(level, button, image, numberText, marks, caption);
        tile.OnClick = () => Play(tile);
        button.OnClick.AddListener(tile.OnClick);
        if (PlayerLevels.IsPlayerLevel(level.SceneName))
        {
            // A corner button of its own, so a click on the rest of the tile still plays the level.
            var export = Child(obj.Transform, "Export", new Vector2(0.04f, 0.04f), new Vector2(0.3f, 0.24f));
            var exportImage = export.AddComponent<Image>();
            exportImage.Shape = ImageShape.Rounded;
            exportImage.Color = TileCurrent;
            tile.Export = export.AddComponent<Button>();
            var arrow = Child(export.Transform, "Text", Vector2.Zero, Vector2.One).AddComponent<TextLabel>();
            arrow.Text = "Exp";
            arrow.FontSize = size * 0.12f;
            tile.OnExport = () => Export(tile);
            tile.Export.OnClick.AddListener(tile.OnExport);
        }

        return tile;
    }

    // Whether a line of a tile's name reads at its size on this screen without running over the tile.
    private bool Fits(string line, float size, float width)
    {
        _metrics ??= TextMetrics.ForContent(EngineRuntime.Current.Content.RootDirectory);
        var pixels = MathF.Max(TextMetrics.MinPixels, size * TitleSize * _scale);
        return pixels <= size * 0.19f * _scale && _metrics.Width(line, pixels) <= width * 0.94f * _scale;
    }

    // A square of that side centred at an offset from an anchor of its parent, whatever the parent's shape.
    private static SceneObject Square(Transform parent, string name, Vector2 anchor, Vector2 centre, float side)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        var rect = obj.AddComponent<UiRect>();
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.OffsetMin = centre - new Vector2(side / 2f);
        rect.OffsetMax = centre + new Vector2(side / 2f);
        return obj;
    }

    private static void TitleLine(Transform tile, string text, float top, float size)
    {
        if (text.Length == 0)
        {
            return;
        }

        var line = Child(tile, "Title", new Vector2(0.04f, top), new Vector2(0.96f, top + 0.11f)).AddComponent<TextLabel>();
        line.Text = text;
        line.FontSize = size * TitleSize;
        line.Color = TextSoft;
    }

    /// <summary>
    /// A level's name as a tile shows it: on one line when short, else on two, broken at the space
    /// nearest its middle; control characters and what is past the longest name are left out.
    /// </summary>
    public static (string First, string Second) TitleLines(string? title)
    {
        var clean = Shown(title);
        if (clean.Length <= 12)
        {
            return (clean, string.Empty);
        }

        var best = -1;
        for (var i = 0; i < clean.Length; i++)
        {
            if (clean[i] == ' ' && (best < 0 || Math.Abs(i - (clean.Length / 2)) < Math.Abs(best - (clean.Length / 2))))
            {
                best = i;
            }
        }

        return best < 0 ? (clean, string.Empty) : (clean[..best], clean[(best + 1)..]);
    }

    /// <summary>A level's name fit to show: trimmed, without control characters, no longer than a name may be; empty for none.</summary>
    public static string Shown(string? title)
    {
        if (string.IsNullOrWhiteSpace(title))
        {
            return string.Empty;
        }

        var kept = new string([.. title.Where(static c => !char.IsControl(c))]).Trim();
        return kept.Length <= MapAsset.MaxTitleLength ? kept : kept[..MapAsset.MaxTitleLength].TrimEnd();
    }

    private static SceneObject Element(Transform parent, string name, Vector2 topLeft, Vector2 size)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        var rect = obj.AddComponent<UiRect>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.OffsetMin = topLeft;
        rect.OffsetMax = topLeft + size;
        return obj;
    }

    private static SceneObject Child(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        var rect = obj.AddComponent<UiRect>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        return obj;
    }

    private void Refresh()
    {
        var catalogue = AssetsManager.MapAssetDB;
        var furthest = catalogue is null ? 0 : LevelRecords.FurthestIndex(catalogue);
        var current = MapSwitchManager.MapSwitchName;
        var focus = -1;
        for (var i = 0; i < _tiles.Count; i++)
        {
            var tile = _tiles[i];
            var scene = tile.Level.SceneName;
            var record = LevelRecords.Get(scene);
            var isCurrent = scene == current;
            var locked = tile.IsLockable && tile.Index > furthest && !record.IsWon && !isCurrent;
            tile.Button.Interactable = !locked;
            tile.Image.Color = locked ? TileLocked : isCurrent ? TileCurrent : TileOpen;
            tile.Number.Color = locked ? TextDim : Color.White;
            tile.Marks = MarksFor(record.IsWon, record.BestMoves, tile.Level.FewestMoves);
            for (var m = 0; m < tile.MarkImages.Length; m++)
            {
                tile.MarkImages[m].SceneObject.SetActive(!locked);
                tile.MarkImages[m].Color = m < tile.Marks ? MarkLit : MarkDim;
            }

            tile.Caption.Color = locked ? TextDim : TextSoft;
            tile.Caption.Text = locked ? "locked"
                : record.IsWon ? Moves(record.BestMoves, tile.Level.FewestMoves)
                : isCurrent ? "playing" : "not won";
            if (isCurrent)
            {
                focus = i;
            }
        }

        if (_attemptText.IsAlive())
        {
            var attempt = SceneObject.FindFirstOfType<LevelAttempt>();
            var own = PlayerLevels.IndexOf(current) + 1;
            var number = own > 0 ? own : catalogue?.GetMapAssetIndex(current) + 1 ?? 0;
            var moves = attempt?.Moves ?? 0;
            var hints = attempt?.HintsUsed ?? 0;
            var c = CultureInfo.InvariantCulture;
            // A won level is done: its line says how it went, not how far it has got.
            var won = LevelProgressManager.CurrentLevelProgressType == LevelProgressType.Win;
            _attemptText!.Text = (DailyLevels.IsDaily(current) ? "Today's level: " : number > 0 ? (own > 0 ? "My level " : "Level ") + number.ToString(c) + ": " : string.Empty)
                + (won ? "won in " : string.Empty)
                + (moves == 1 ? "1 move" : moves.ToString(c) + " moves") + (won ? string.Empty : " so far")
                + (hints == 0 ? string.Empty : hints == 1 ? ", 1 hint" : ", " + hints.ToString(c) + " hints");
        }

        _isLeaving = false;
        var campaign = Math.Max(0, _tiles.FindIndex(static t => t.IsLockable));
        Focus(focus >= 0 ? focus : Math.Min(campaign + furthest, _tiles.Count - 1));
        if (_focus < _tiles.Count && _tiles.Count > 0)
        {
            ShowPage(_tiles[_focus].Page);
        }
    }

    private static string Moves(int best, int fewest) => fewest > 0
        ? best.ToString(CultureInfo.InvariantCulture) + " / " + fewest.ToString(CultureInfo.InvariantCulture)
        : best.ToString(CultureInfo.InvariantCulture) + " moves";

    private void Focus(int index)
    {
        if (index < 0 || index >= _focusable.Count || !_ring.IsAlive())
        {
            return;
        }

        _focus = index;
        _ring!.Transform.SetParent(_focusable[index].Transform, false);
        if (index < _tiles.Count && _tiles[index].Export is not null)
        {
            _exportTile = _tiles[index];
        }

        ShowExportButton();
        if (_legendText.IsAlive())
        {
            _legend ??= _legendText!.Text;
            _legendText!.Text = index < _tiles.Count ? Describe(_tiles[index]) : _legend;
        }
        if (index < _tiles.Count && _tiles[index].Page != _page)
        {
            ShowPage(_tiles[index].Page);
        }
    }

    private void Play(Tile tile)
    {
        if (_isLeaving || !tile.Button.Interactable || string.IsNullOrEmpty(tile.Level.SceneName))
        {
            return;
        }

        var scene = tile.Level.SceneName!;
        if (DailyLevels.IsDaily(scene))
        {
            // Made (or read) first; the level loads once it is there.
            _isLeaving = true;
            Close();
            _isLeaving = DailyLevels.Open(DailyLevels.Today);
            return;
        }

        // A level of the player's that cannot be read says so here, before the game leaves this level for it.
        if (PlayerLevels.IsPlayerLevel(scene))
        {
            try
            {
                SceneManager.Content.ReadScene(scene);
            }
            catch (ContentException e)
            {
                Log.Warning("Your level \"" + scene[PlayerLevels.ScenePrefix.Length..] + "\" cannot be played: " + e.Message);
                Notices.Post("Your level \"" + scene[PlayerLevels.ScenePrefix.Length..] + "\" cannot be played: " + e.Message);
                return;
            }
        }

        Leave(scene);
    }

    private void OnContinue()
    {
        var catalogue = AssetsManager.MapAssetDB;
        if (_isLeaving || catalogue is null || catalogue.MapAssets.Count == 0)
        {
            return;
        }

        var furthest = catalogue.MapAssets[LevelRecords.FurthestIndex(catalogue)].SceneName;
        if (string.IsNullOrEmpty(furthest) || furthest == MapSwitchManager.MapSwitchName)
        {
            // Already at the furthest level: going on is going back to it as it stands.
            Close();
            return;
        }

        Leave(furthest);
    }

    /// <summary>What the line under the grid says of the focused tile: its place, its name, a parking.</summary>
    public string FocusLine => _legendText.IsAlive() ? _legendText!.Text : string.Empty;

    private static string Describe(Tile tile)
    {
        var title = Shown(tile.Level.Title);
        var place = DailyLevels.IsDaily(tile.Level.SceneName) ? "Today's level"
            : (tile.Group == "My levels" ? "My level " : "Level ") + (tile.Index + 1).ToString(CultureInfo.InvariantCulture);
        return place + (title.Length > 0 ? ": " + title : string.Empty) + (tile.Level.Parkings > 0 ? " (needs a parking)" : string.Empty);
    }

    // Import opens the panel of folders and level files over the screen.
    private void OnImport()
    {
        if (LevelSharing.Host is not { } host)
        {
            Share(static _ => { });
            return;
        }

        if (!_chooser.IsAlive())
        {
            var holder = new SceneObject("Import");
            holder.Transform.SetParent(Transform, false);
            holder.AddComponent<UiRect>();
            _chooser = holder.AddComponent<LevelFileChooserUI>();
        }

        _chooser!.Open(host);
    }

    // A level just imported shows among My levels at once, with the focus on it, while the screen is open.
    private void OnLevelAdded(string recordName)
    {
        if (!IsOpen)
        {
            return;
        }

        TearDown();
        _builtFor = Screen.Size;
        _builtScale = Canvas.InterfaceScale;
        Build();
        Refresh();
        var scene = PlayerLevels.ScenePrefix + recordName;
        var index = _tiles.FindIndex(t => t.Level.SceneName == scene);
        if (index >= 0)
        {
            Focus(index);
            Log.Info("The level screen shows \"" + recordName + "\" under My levels.");
        }
    }

    private void OnPaste() => Share(static host => host.PasteCode());

    private void OnExportFocused()
    {
        if (_exportTile is { } tile)
        {
            Export(tile);
        }
    }

    private static void Export(Tile tile)
    {
        var scene = tile.Level.SceneName;
        if (PlayerLevels.IsPlayerLevel(scene))
        {
            Share(host => host.Export(scene![PlayerLevels.ScenePrefix.Length..]));
        }
    }

    private static void Share(Action<ILevelSharing> act)
    {
        if (LevelSharing.Host is { } host)
        {
            act(host);
        }
        else
        {
            Notices.Post("Levels cannot be imported or exported in this run of the game.");
        }
    }

    // Export stands for the level of the player's own that the focus was last on; without one it is dim.
    private void ShowExportButton()
    {
        if (_exportButton.IsAlive())
        {
            _exportButton!.Interactable = _exportTile is not null;
            if (_exportButton.GetComponent<Image>() is { } image)
            {
                image.Color = _exportTile is not null ? ButtonOpen : TileLocked;
            }
        }
    }

    private void OnSettings()
    {
        Close();
        SceneObject.FindFirstOfType<PauseMenuUI>()?.Open(PauseMenuUI.MenuPage.Settings);
    }

    private void Leave(string sceneName)
    {
        if (MapSwitchManager.IsSwitching)
        {
            Close();
            return;
        }

        _isLeaving = true;
        Close();
        MapSwitchManager.StartLoadScene(sceneName, true);
    }

    private void OnLevelProgressTypeChanged(LevelProgressType type) => ShowOpenButton(type);

    private void ShowOpenButton(LevelProgressType type)
    {
        if (_openButton.IsAlive())
        {
            _openButton!.SceneObject.SetActive(type is LevelProgressType.Play or LevelProgressType.Win);
        }
    }

    private sealed class Tile(MapAsset level, Button button, Image image, TextLabel number, Image[] marks, TextLabel caption)
    {
        public MapAsset Level { get; } = level;

        public Button Button { get; } = button;

        public Image Image { get; } = image;

        public TextLabel Number { get; } = number;

        public Image[] MarkImages { get; } = marks;

        public TextLabel Caption { get; } = caption;

        public int Marks { get; set; }

        /// <summary>Position in its group's list of levels.</summary>
        public int Index { get; set; }

        public bool IsLockable { get; set; }

        public string Group { get; set; } = string.Empty;

        public int Page { get; set; }

        /// <summary>The laid-out row, counted over every page, and the place in it.</summary>
        public int Row { get; set; }

        public int Column { get; set; }

        public Action OnClick { get; set; } = static () => { };

        /// <summary>The corner button that exports a level of the player's own; absent on other tiles.</summary>
        public Button? Export { get; set; }

        public Action OnExport { get; set; } = static () => { };
    }
}
