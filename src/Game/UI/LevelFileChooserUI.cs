using System.Globalization;
using System.Numerics;
using Common;
using Tether.Engine;

/// <summary>
/// The level screen's Import panel: the folders and level files of one folder, folders first by name,
/// then files newest first, each with its date, a row to go up a folder, and buttons for the usual
/// places. It opens where the host says (the copied file's folder with that file selected, the folder
/// last imported from, Downloads, home). The arrows, Page Up and Down, Home and End move the selection,
/// Enter (the pad's A, a double-click, or the Import button) opens a folder or imports a file,
/// Backspace goes up a folder, and Esc closes the panel (the pad's B first goes back the way it came).
/// Folders are read by the host away from the game's thread; the list says "Reading..." meanwhile.
/// Only the rows in sight have labels, so a folder of thousands of files costs no more per frame than
/// a folder of three.
/// </summary>
public sealed class LevelFileChooserUI : Behaviour
{
    public const string Title = "Import a level";
    public const string ReadingLine = "Reading...";

    // Two clicks on one row within this many seconds of real time open or import it.
    private const float DoubleClickSeconds = 0.45f;

    private const float DesignPanelWidth = 1100f;
    private const float DesignPanelHeight = 680f;
    private const float Margin = 20f;
    private const float Pad = 14f;

    // The panel's letters in reference pixels at the design's size; a smaller screen or interface
    // scale gets larger ones, so that none is drawn under the smallest readable size.
    private const float DesignText = 22f;

    private const string Dots = "...";

    private const float MinThumbShare = 0.08f;

    private static readonly Color Shade = new(0f, 0f, 0f, 0.6f);
    private static readonly Color PanelColor = new(0.11f, 0.15f, 0.26f, 0.98f);
    private static readonly Color RowColor = new(0.15f, 0.2f, 0.33f, 1f);
    private static readonly Color RowFocus = new(0.3f, 0.5f, 0.78f, 1f);
    private static readonly Color ButtonColor = new(0.18f, 0.27f, 0.45f, 1f);
    private static readonly Color ButtonDim = new(0.16f, 0.17f, 0.2f, 0.9f);
    private static readonly Color TextSoft = new(0.79f, 0.84f, 0.95f);
    private static readonly Color FolderText = new(0.98f, 0.86f, 0.45f);
    private static readonly Color ProblemText = new(0.98f, 0.6f, 0.5f);
    private static readonly Color TrackColor = new(1f, 1f, 1f, 0.1f);

    private readonly List<FolderEntry> _entries = [];
    private readonly List<Row> _rows = [];
    private readonly List<Button> _placeButtons = [];
    private readonly List<FolderPlace> _places = [];
    private readonly Stack<string> _history = new();

    private ILevelSharing? _host;
    private TextMetrics? _metrics;
    private Canvas? _canvas;
    private SceneObject? _shade;
    private TextLabel? _title;
    private TextLabel? _path;
    private TextLabel? _status;
    private TextLabel? _prompt;
    private Button? _importButton;
    private Button? _upButton;
    private Button? _closeButton;
    private UiRect? _thumb;

    private string _folder = string.Empty;
    private string? _parent;
    private string? _problem;
    private string? _selectAfterRead;
    private int _reading;
    private int _focus;
    private int _scroll;
    private Prompts.Device _promptDevice;
    private Vector2 _builtFor;
    private float _builtScale;
    private float _scale = 1f;
    private float _text = DesignText;
    private float _nameWidth;
    private float _whenWidth;
    private float _pathWidth;
    private float _statusWidth;
    private float _promptWidth;
    private int _lastClickRow = -1;
    private double _lastClickTime = double.NegativeInfinity;

    public bool IsOpen => _shade.IsAlive() && _shade!.ActiveSelf;

    /// <summary>True while the folder shown is being read.</summary>
    public bool IsReading => _reading != 0;

    /// <summary>The folder shown.</summary>
    public string Folder => _folder;

    /// <summary>Its folders and level files in the order listed; the row to go up comes before them.</summary>
    public IReadOnlyList<FolderEntry> Entries => _entries;

    /// <summary>Whether the list starts with a row to go up a folder.</summary>
    public bool HasParentRow => _parent is not null;

    /// <summary>Rows in the list: the one to go up, then the entries.</summary>
    public int ItemCount => (_parent is null ? 0 : 1) + _entries.Count;

    /// <summary>The selected row, from 0 (the row to go up, where there is one).</summary>
    public int Focus => _focus;

    /// <summary>The entry selected; null on the row to go up or in an empty folder.</summary>
    public FolderEntry? FocusedEntry => EntryAt(_focus);

    /// <summary>The first row in sight and how many rows the list shows at once.</summary>
    public int Scroll => _scroll;

    public int VisibleRows => _rows.Count;

    /// <summary>The line under the list: "Reading...", why a folder could not be read, or what it holds.</summary>
    public string StatusLine => _status.IsAlive() ? _status!.Text : string.Empty;

    public string PromptLine => _prompt.IsAlive() ? _prompt!.Text : string.Empty;

    /// <summary>Where the scroll bar's thumb runs, as shares of the bar from its top; null while the list fits.</summary>
    public (float From, float To)? ScrollThumb => _thumb.IsAlive() && _thumb!.SceneObject.ActiveInHierarchy ? (_thumb.AnchorMin.Y, _thumb.AnchorMax.Y) : null;

    /// <summary>The folder line over the list, as shown (cut from the left when long).</summary>
    public string PathLine => _path.IsAlive() ? _path!.Text : string.Empty;

    /// <summary>A row in sight's button and its name and date as shown, for the tests and the mouse.</summary>
    public Button RowButton(int slot) => _rows[slot].Button;

    public string RowName(int slot) => _rows[slot].Name.Text;

    public string RowWhen(int slot) => _rows[slot].When.Text;

    public bool IsRowShown(int slot) => _rows[slot].Button.SceneObject.ActiveSelf;

    public IReadOnlyList<Button> PlaceButtons => _placeButtons;

    public IReadOnlyList<FolderPlace> Places => _places;

    public Button? ImportButton => _importButton;

    public Button? UpButton => _upButton;

    public Button? CloseButton => _closeButton;

    /// <summary>The panel itself and everything in it, for the checks that its texts stay inside it.</summary>
    public SceneObject? Panel => _shade.IsAlive() && _shade!.Transform.ChildCount > 0 ? _shade.Transform.GetChild(0).SceneObject : null;

    /// <summary>Opens over the level screen where the host says, and starts reading that folder.</summary>
    public void Open(ILevelSharing host)
    {
        ArgumentNullException.ThrowIfNull(host);
        _host = host;
        Build();
        _places.Clear();
        _places.AddRange(host.Folders.Places());
        BuildPlaces();
        _history.Clear();
        var (folder, selected) = host.Folders.StartAt();
        _shade!.SetActive(true);
        _promptDevice = Prompts.LastDevice;
        SetText(_prompt!, Fit(PromptFor(_promptDevice), _promptWidth));
        Go(folder, selected);
        Log.Info("Import panel opened in " + LogText.Escape(folder));
    }

    public void Close()
    {
        if (IsOpen)
        {
            _shade!.SetActive(false);
            _reading = 0;
        }
    }

    /// <summary>Moves the selection by rows; the list follows it.</summary>
    public void MoveFocus(int by)
    {
        if (IsOpen && by != 0 && ItemCount > 0)
        {
            SetFocus(Math.Clamp(_focus + by, 0, ItemCount - 1));
        }
    }

    /// <summary>Page Up and Page Down: a list's height of rows at a time.</summary>
    public void TurnPage(int by) => MoveFocus(by * Math.Max(1, VisibleRows - 1));

    /// <summary>Home and End.</summary>
    public void FocusFirst() => MoveFocus(-ItemCount);

    public void FocusLast() => MoveFocus(ItemCount);

    /// <summary>The mouse's wheel: scrolls the list without moving the selection off it more than it must.</summary>
    public void ScrollBy(int rows)
    {
        if (!IsOpen || rows == 0)
        {
            return;
        }

        _scroll = Math.Clamp(_scroll + rows, 0, Math.Max(0, ItemCount - VisibleRows));
        _focus = Math.Clamp(_focus, _scroll, Math.Max(_scroll, Math.Min(ItemCount - 1, _scroll + VisibleRows - 1)));
        ShowRows();
    }

    /// <summary>Enter: opens the selected folder (or goes up, on that row) or imports the selected file.</summary>
    public void Choose()
    {
        if (!IsOpen || IsReading || ItemCount == 0)
        {
            return;
        }

        if (_parent is not null && _focus == 0)
        {
            Up();
            return;
        }

        var entry = EntryAt(_focus)!;
        if (entry.IsFolder)
        {
            _history.Push(_folder);
            Go(entry.Path, null);
            return;
        }

        Log.Info("A level file to import was chosen: " + LogText.Escape(entry.Path));
        Notices.Post("Importing \"" + Safe(entry.Name) + "\"...", seconds: 3f);
        Close();
        _host!.ImportFile(entry.Path);
    }

    /// <summary>Backspace: up a folder, with the folder it came from selected.</summary>
    public void Up()
    {
        if (IsOpen && _parent is { } parent)
        {
            _history.Push(_folder);
            Go(parent, _folder);
        }
    }

    /// <summary>The pad's B: back to the folder it came from, and from the first one out of the panel.</summary>
    public void Back()
    {
        if (!IsOpen)
        {
            return;
        }

        if (_history.TryPop(out var previous))
        {
            Go(previous, _folder);
        }
        else
        {
            Close();
        }
    }

    /// <summary>Opens one of the places beside the list.</summary>
    public void OpenPlace(int index)
    {
        if (IsOpen && index >= 0 && index < _places.Count && _places[index].Path != _folder)
        {
            _history.Push(_folder);
            Go(_places[index].Path, null);
        }
    }

    protected override void Update()
    {
        if (!IsOpen)
        {
            return;
        }

        // The level screen fits its canvas to the window in its own update, which may come before or after this one.
        if (_builtFor != Screen.Size || _builtScale != (_canvas?.ScaleFor(Screen.Size) ?? 1f))
        {
            // A window resized, or a scale changed, while open: laid out anew where it stood.
            var (folder, focus, scroll) = (_folder, _focus, _scroll);
            TearDown();
            Build();
            BuildPlaces();
            _shade!.SetActive(true);
            _folder = folder;
            SetText(_path!, FitLeft(Safe(_folder), _pathWidth));
            _scroll = scroll;
            SetFocus(Math.Min(focus, Math.Max(0, ItemCount - 1)));
            ShowStatus();
            SetText(_prompt!, Fit(PromptFor(_promptDevice), _promptWidth));
        }

        if (Prompts.LastDevice != _promptDevice)
        {
            _promptDevice = Prompts.LastDevice;
            SetText(_prompt!, Fit(PromptFor(_promptDevice), _promptWidth));
        }
    }

    protected override void OnDestroy()
    {
        _reading = 0;
    }

    /// <summary>What the panel tells the player to press, in the words of the device last used.</summary>
    public static string PromptFor(Prompts.Device device) => device switch
    {
        Prompts.Device.Keyboard => "Enter: open or import   Backspace: up   Esc: close",
        Prompts.Device.Pad => "A: open or import   B: back   D-pad: choose",
        _ => "Double-click a file to import it",
    };

    /// <summary>A name from a disk fit to show: control characters and broken pairs become '?'.</summary>
    public static string Safe(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var odd = false;
        for (var i = 0; i < text.Length && !odd; i++)
        {
            odd = IsOdd(text, i);
        }

        if (!odd)
        {
            return text;
        }

        var chars = text.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            if (IsOdd(text, i))
            {
                chars[i] = '?';
            }
            else if (char.IsHighSurrogate(text[i]))
            {
                i++;
            }
        }

        return new string(chars);
    }

    private static bool IsOdd(string text, int i)
    {
        var c = text[i];
        if (char.IsHighSurrogate(c))
        {
            return i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]);
        }

        return char.IsLowSurrogate(c) ? i == 0 || !char.IsHighSurrogate(text[i - 1]) : char.IsControl(c);
    }

    /// <summary>
    /// The longest start of <paramref name="text"/> that, with "..." after it, is no wider than
    /// <paramref name="width"/> pixels at <paramref name="pixels"/>; the text itself when it fits.
    /// </summary>
    public static string ClipEnd(string text, TextMetrics metrics, float pixels, float width)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(metrics);
        if (metrics.Width(text, pixels) <= width)
        {
            return text;
        }

        var (low, high) = (0, text.Length);
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            if (metrics.Width(string.Concat(text.AsSpan(0, Cut(text, mid)), Dots), pixels) <= width)
            {
                low = mid;
            }
            else
            {
                high = mid - 1;
            }
        }

        return metrics.Width(Dots, pixels) <= width ? string.Concat(text.AsSpan(0, Cut(text, low)), Dots) : string.Empty;
    }

    /// <summary>Like <see cref="ClipEnd"/> but keeps the end of the text ("...ads/levels"), for a folder's path.</summary>
    public static string ClipStart(string text, TextMetrics metrics, float pixels, float width)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(metrics);
        if (metrics.Width(text, pixels) <= width)
        {
            return text;
        }

        var (low, high) = (0, text.Length);
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            if (metrics.Width(string.Concat(Dots, text.AsSpan(StartAt(text, text.Length - mid))), pixels) <= width)
            {
                low = mid;
            }
            else
            {
                high = mid - 1;
            }
        }

        return metrics.Width(Dots, pixels) <= width ? string.Concat(Dots, text.AsSpan(StartAt(text, text.Length - low))) : string.Empty;
    }

    // A cut never splits a pair of surrogates.
    private static int Cut(string text, int length) => length > 0 && length < text.Length && char.IsLowSurrogate(text[length]) ? length - 1 : length;

    private static int StartAt(string text, int start) => start > 0 && start < text.Length && char.IsLowSurrogate(text[start]) ? start + 1 : start;

    private FolderEntry? EntryAt(int item)
    {
        var index = item - (_parent is null ? 0 : 1);
        return index >= 0 && index < _entries.Count ? _entries[index] : null;
    }

    private void Go(string folder, string? select)
    {
        _folder = folder;
        _parent = _host!.Folders.Parent(folder);
        _entries.Clear();
        _problem = null;
        _selectAfterRead = select;
        _focus = 0;
        _scroll = 0;
        var token = ++_readCounter;
        _reading = token;
        SetText(_path!, FitLeft(Safe(folder), _pathWidth));
        ShowRows();
        ShowStatus();
        _host.Folders.Read(folder, listing => OnRead(token, listing));
    }

    private int _readCounter;

    private void OnRead(int token, FolderListing listing)
    {
        // An answer for a folder the player has left since, or for a panel closed, is dropped.
        if (token != _reading || !IsOpen || !this.IsAlive())
        {
            return;
        }

        _reading = 0;
        _entries.Clear();
        _entries.AddRange(listing.Entries);
        _problem = listing.Problem;
        // A folder opened starts on the entry asked for, else on its first entry, not on the way back up.
        var focus = _parent is not null && _entries.Count > 0 ? 1 : 0;
        if (_selectAfterRead is { } wanted)
        {
            for (var i = 0; i < _entries.Count; i++)
            {
                if (string.Equals(_entries[i].Path, wanted, StringComparison.Ordinal))
                {
                    focus = i + (_parent is null ? 0 : 1);
                    break;
                }
            }
        }

        _selectAfterRead = null;
        _scroll = 0;
        SetFocus(focus);
        ShowStatus();
    }

    private void SetFocus(int focus)
    {
        _focus = Math.Max(0, focus);
        if (_rows.Count > 0)
        {
            _scroll = Math.Clamp(_scroll, _focus - _rows.Count + 1, _focus);
            _scroll = Math.Clamp(_scroll, 0, Math.Max(0, ItemCount - _rows.Count));
        }

        ShowRows();
    }

    // Fills the rows in sight from the list; only texts that change are set, so a steady panel makes nothing.
    private void ShowRows()
    {
        for (var slot = 0; slot < _rows.Count; slot++)
        {
            var row = _rows[slot];
            var item = _scroll + slot;
            var shown = !IsReading && item < ItemCount;
            row.Button.SceneObject.SetActive(shown);
            if (!shown)
            {
                continue;
            }

            row.Image.Color = item == _focus ? RowFocus : RowColor;
            if (_parent is not null && item == 0)
            {
                SetText(row.Name, Fit(".. (up to " + Safe(Leaf(_parent)) + ")", _nameWidth));
                SetText(row.When, string.Empty);
                row.Name.Color = FolderText;
                continue;
            }

            var entry = EntryAt(item)!;
            SetText(row.Name, Fit(Safe(entry.Name) + (entry.IsFolder ? "/" : string.Empty), _nameWidth));
            SetText(row.When, Fit(entry.When, _whenWidth));
            row.Name.Color = entry.IsFolder ? FolderText : Color.White;
        }

        if (_thumb.IsAlive())
        {
            // The thumb spans the share of the list in sight; a list that fits shows no bar.
            var count = ItemCount;
            var shown = count > _rows.Count && !IsReading;
            _thumb!.Transform.Parent!.SceneObject.SetActive(shown);
            if (shown)
            {
                // Never shorter than a little more than it is wide, so it stays in sight in a folder of thousands.
                var share = MathF.Max(_rows.Count / (float)count, MinThumbShare);
                var from = _scroll / (float)(count - _rows.Count) * (1f - share);
                _thumb.AnchorMin = new Vector2(0f, from);
                _thumb.AnchorMax = new Vector2(1f, from + share);
            }
        }

        if (_importButton.IsAlive())
        {
            var entry = FocusedEntry;
            var can = !IsReading && (entry is not null || (_parent is not null && _focus == 0));
            _importButton!.Interactable = can;
            _importButton.GetComponent<Image>()!.Color = can ? ButtonColor : ButtonDim;
            SetText(_importButton.SceneObject.GetComponentInChildren<TextLabel>()!, entry is { IsFolder: false } || !can ? "Import" : "Open");
        }

        if (_upButton.IsAlive())
        {
            _upButton!.Interactable = _parent is not null;
            _upButton.GetComponent<Image>()!.Color = _parent is not null ? ButtonColor : ButtonDim;
        }
    }

    private void ShowStatus()
    {
        if (!_status.IsAlive())
        {
            return;
        }

        var c = CultureInfo.InvariantCulture;
        string line;
        if (IsReading)
        {
            line = ReadingLine;
        }
        else if (_problem is not null)
        {
            line = _problem;
        }
        else
        {
            var folders = 0;
            foreach (var entry in _entries)
            {
                folders += entry.IsFolder ? 1 : 0;
            }

            var files = _entries.Count - folders;
            line = files == 0 ? (folders == 0 ? "Nothing to import here" : "No level files here; open a folder") + " (level files end in " + _host?.Folders.Extension + ")"
                : (files == 1 ? "1 level file" : files.ToString("N0", c) + " level files") + (folders == 0 ? string.Empty : folders == 1 ? ", 1 folder" : ", " + folders.ToString("N0", c) + " folders");
        }

        SetText(_status!, Fit(Safe(line), _statusWidth));
        _status!.Color = _problem is not null && !IsReading ? ProblemText : TextSoft;
    }

    private static string Leaf(string folder)
    {
        var trimmed = folder.TrimEnd('/', '\\');
        var name = Path.GetFileName(trimmed);
        return name.Length > 0 ? name : folder;
    }

    private string Fit(string text, float width) => ClipEnd(text, Metrics, _text * _scale, width * _scale);

    private string FitLeft(string text, float width) => ClipStart(text, Metrics, _text * _scale, width * _scale);

    private TextMetrics Metrics => _metrics ??= TextMetrics.ForContent(EngineRuntime.Current.Content.RootDirectory);

    private static void SetText(TextLabel label, string text)
    {
        if (!string.Equals(label.Text, text, StringComparison.Ordinal))
        {
            label.Text = text;
        }
    }

    private void TearDown()
    {
        SceneObject.Destroy(_shade);
        _shade = null;
        _rows.Clear();
        _placeButtons.Clear();
        _thumb = null;
    }

    // Lays the panel out for this screen and scale: its size in reference pixels is the design's where
    // the screen has the room, its letters never under the smallest readable size, and as many rows as fit.
    private void Build()
    {
        if (_shade.IsAlive())
        {
            return;
        }

        _canvas ??= SceneObject.GetComponentInParent<Canvas>();
        _builtFor = Screen.Size;
        _builtScale = _canvas?.ScaleFor(Screen.Size) ?? 1f;
        _scale = MathF.Max(0.01f, _builtScale);
        _text = MathF.Max(DesignText, MathF.Ceiling(TextMetrics.MinPixels / _scale));
        var screen = Screen.Size / _scale;
        var width = MathF.Min(DesignPanelWidth, screen.X - (2f * Margin));
        var height = MathF.Min(DesignPanelHeight, screen.Y - (2f * Margin));
        var row = MathF.Ceiling(_text * 1.45f);
        var gap = MathF.Ceiling(_text * 0.2f);

        _shade = new SceneObject("ImportPanel");
        _shade.Transform.SetParent(Transform, false);
        _shade.AddComponent<UiRect>();
        _shade.AddComponent<Image>().Color = Shade;

        var panel = new SceneObject("ImportPanelBox");
        panel.Transform.SetParent(_shade.Transform, false);
        panel.AddComponent<UiRect>().Place(new Vector2(0.5f), new Vector2(width, height), Vector2.Zero);
        var panelImage = panel.AddComponent<Image>();
        panelImage.Color = PanelColor;
        panelImage.Shape = ImageShape.Rounded;

        var inner = width - (2f * Pad);
        var top = Pad;
        _title = Text(panel.Transform, "Title", Pad, top, Pad + inner, top + (row * 1.2f), _text * 1.2f, TextAlignment.Left);
        _title.Text = Title;
        top += (row * 1.2f) + gap;
        _pathWidth = inner;
        _path = Text(panel.Transform, "Folder", Pad, top, Pad + inner, top + row, _text, TextAlignment.Left);
        _path.Color = TextSoft;
        top += row + gap;

        // The bottom: the buttons, with the prompt over them and the status over that.
        var buttonHeight = MathF.Ceiling(row * 1.25f);
        var bottom = height - Pad - buttonHeight;
        var promptTop = bottom - gap - row;
        var statusTop = promptTop - row;
        _statusWidth = inner;
        _promptWidth = inner;
        _status = Text(panel.Transform, "Status", Pad, statusTop, Pad + inner, statusTop + row, _text, TextAlignment.Left);
        _status.Color = TextSoft;
        _prompt = Text(panel.Transform, "Prompt", Pad, promptTop, Pad + inner, promptTop + row, _text, TextAlignment.Left);
        _prompt.Color = TextSoft;

        var pixels = _text * _scale;
        float ButtonWidth(string text) => MathF.Ceiling((Metrics.Width(text, pixels) / _scale) + (2f * _text));
        var right = Pad + inner;
        _closeButton = MakeButton(panel.Transform, "CloseButton", "Close", right - ButtonWidth("Close"), bottom, right, bottom + buttonHeight);
        right -= ButtonWidth("Close") + gap;
        _upButton = MakeButton(panel.Transform, "UpButton", "Up a folder", right - ButtonWidth("Up a folder"), bottom, right, bottom + buttonHeight);
        right -= ButtonWidth("Up a folder") + gap;
        _importButton = MakeButton(panel.Transform, "ImportButton", "Import", right - ButtonWidth("Import"), bottom, right, bottom + buttonHeight);
        _closeButton.OnClick.AddListener(Close);
        _upButton.OnClick.AddListener(Up);
        _importButton.OnClick.AddListener(Choose);

        // The places down the left, as wide as their longest name; the list takes the rest.
        _placesTop = top;
        _placesBottom = statusTop - gap;
        _placesWidth = MathF.Max(ButtonWidth("Downloads"), ButtonWidth("Documents"));
        _placesWidth = MathF.Max(_placesWidth, ButtonWidth("Exports"));
        _rowHeight = row;
        _gap = gap;
        var listLeft = Pad + _placesWidth + gap;
        var bar = MathF.Ceiling(_text * 0.35f);
        var listWidth = inner - _placesWidth - gap - bar - gap;
        _whenWidth = MathF.Ceiling((Metrics.Width("2027-01-02 10:38", pixels) / _scale) + (_text * 0.6f));
        _nameWidth = listWidth - _whenWidth - (_text * 0.8f);
        var rows = Math.Max(1, (int)MathF.Floor((_placesBottom - top + gap) / (row + gap)));
        for (var slot = 0; slot < rows; slot++)
        {
            var rowTop = top + (slot * (row + gap));
            _rows.Add(MakeRow(panel.Transform, slot, listLeft, rowTop, listWidth, row));
        }

        // A thin bar right of the list says where in a long folder the rows in sight are.
        var trackLeft = listLeft + listWidth + gap;
        var track = Element(panel.Transform, "ScrollTrack", trackLeft, top, trackLeft + bar, top + (rows * (row + gap)) - gap).AddComponent<Image>();
        track.Color = TrackColor;
        track.Shape = ImageShape.Rounded;
        track.RaycastTarget = false;
        var thumb = new SceneObject("ScrollThumb");
        thumb.Transform.SetParent(track.Transform, false);
        _thumb = thumb.AddComponent<UiRect>();
        var thumbImage = thumb.AddComponent<Image>();
        thumbImage.Color = TextSoft;
        thumbImage.Shape = ImageShape.Rounded;
        thumbImage.RaycastTarget = false;

        _shade.SetActive(false);
    }

    private float _placesTop;
    private float _placesBottom;
    private float _placesWidth;
    private float _rowHeight;
    private float _gap;

    private void BuildPlaces()
    {
        foreach (var button in _placeButtons)
        {
            SceneObject.Destroy(button.SceneObject);
        }

        _placeButtons.Clear();
        if (Panel is not { } panel)
        {
            return;
        }

        var top = _placesTop;
        for (var i = 0; i < _places.Count && top + _rowHeight <= _placesBottom; i++)
        {
            var index = i;
            var button = MakeButton(panel.Transform, "Place", Fit(Safe(_places[i].Name), _placesWidth - _text), Pad, top, Pad + _placesWidth, top + _rowHeight);
            button.OnClick.AddListener(() => OpenPlace(index));
            _placeButtons.Add(button);
            top += _rowHeight + _gap;
        }
    }

    private Row MakeRow(Transform parent, int slot, float left, float top, float width, float height)
    {
        var obj = Element(parent, "Row", left, top, left + width, top + height);
        var image = obj.AddComponent<Image>();
        image.Shape = ImageShape.Rounded;
        image.Color = RowColor;
        var button = obj.AddComponent<Button>();
        var inset = _text * 0.4f;
        var name = Text(obj.Transform, "Name", inset, 0f, inset + _nameWidth, height, _text, TextAlignment.Left);
        var when = Text(obj.Transform, "When", width - inset - _whenWidth, 0f, width - inset, height, _text, TextAlignment.Right);
        when.Color = TextSoft;
        var row = new Row(button, image, name, when);
        button.OnClick.AddListener(() => OnRowClick(slot));
        return row;
    }

    // A click selects its row; a second one on the same row soon after opens or imports it.
    private void OnRowClick(int slot)
    {
        var item = _scroll + slot;
        if (item >= ItemCount)
        {
            return;
        }

        var now = Time.UnscaledTime;
        var isDouble = item == _lastClickRow && item == _focus && now - _lastClickTime <= DoubleClickSeconds;
        _lastClickRow = item;
        _lastClickTime = now;
        SetFocus(item);
        if (isDouble)
        {
            _lastClickRow = -1;
            Choose();
        }
    }

    private Button MakeButton(Transform parent, string name, string text, float left, float top, float right, float bottom)
    {
        var obj = Element(parent, name, left, top, right, bottom);
        var image = obj.AddComponent<Image>();
        image.Shape = ImageShape.Rounded;
        image.Color = ButtonColor;
        var button = obj.AddComponent<Button>();
        var label = new SceneObject("Text");
        label.Transform.SetParent(obj.Transform, false);
        label.AddComponent<UiRect>();
        var textLabel = label.AddComponent<TextLabel>();
        textLabel.Text = text;
        textLabel.FontSize = _text;
        return button;
    }

    private static TextLabel Text(Transform parent, string name, float left, float top, float right, float bottom, float size, TextAlignment alignment)
    {
        var label = Element(parent, name, left, top, right, bottom).AddComponent<TextLabel>();
        label.FontSize = size;
        label.Alignment = alignment;
        return label;
    }

    private static SceneObject Element(Transform parent, string name, float left, float top, float right, float bottom)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        var rect = obj.AddComponent<UiRect>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.OffsetMin = new Vector2(left, top);
        rect.OffsetMax = new Vector2(right, bottom);
        return obj;
    }

    private sealed class Row(Button button, Image image, TextLabel name, TextLabel when)
    {
        public Button Button { get; } = button;

        public Image Image { get; } = image;

        public TextLabel Name { get; } = name;

        public TextLabel When { get; } = when;
    }
}
