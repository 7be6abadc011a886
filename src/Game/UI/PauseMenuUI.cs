using System.Numerics;
using Common;
using Tether.Engine;

/// <summary>
/// The pause menu: Esc (or the pad's Start) during play stops the game's time and shows Resume, Restart,
/// Levels, Settings, Controls and Quit; closing it gives the time back as it was. Settings and Controls
/// open pages of rows lent by the host (<see cref="MenuPages"/>); the arrows move the focus over the
/// rows, left and right step a slider or a switch, Enter presses, and Esc goes back a page, then closes.
/// The menu builds its own panel when it first opens, so every level's interface gets it from one place.
/// </summary>
public sealed class PauseMenuUI : Behaviour
{
    /// <summary>Rows a page shows at once; a longer page scrolls with the focus.</summary>
    public const int VisibleRows = 10;

    // Nearly the reference width, so that the controls' three columns hold their longest names at the
    // smallest readable size in the smallest window.
    // The main page's Levels button, third of Resume, Restart, Levels, Settings, Controls, Quit.
    private const int LevelsButtonIndex = 2;
    private const float PanelWidth = 1240f;
    private const float PanelHeight = 660f;
    private const float MainButtonWidth = 340f;
    private const float MainButtonHeight = 54f;
    private const float MainGap = 14f;
    private const float RowHeight = 38f;
    private const float RowGap = 6f;
    private const float RowsTop = 104f;
    private const float LabelShare = 0.3f;
    private const float StepButtonWidth = 44f;

    // The smallest letters of the menu, in reference pixels; at the smallest window they are still readable.
    private const float SmallText = 22f;

    private static readonly Color Shade = new(0f, 0f, 0f, 0.55f);
    private static readonly Color PanelColor = new(0.11f, 0.15f, 0.26f, 0.97f);
    private static readonly Color ButtonColor = new(0.18f, 0.27f, 0.45f, 1f);
    private static readonly Color FocusColor = new(0.3f, 0.5f, 0.78f, 1f);
    private static readonly Color RowColor = new(0.15f, 0.2f, 0.33f, 1f);
    private static readonly Color BarBack = new(1f, 1f, 1f, 0.18f);
    private static readonly Color BarFill = new(0.94f, 0.8f, 0.3f, 1f);
    private static readonly Color TextSoft = new(0.79f, 0.84f, 0.95f);

    private readonly List<Button> _mainButtons = [];
    private readonly List<Row> _rows = [];
    private SceneObject? _shade;
    private SceneObject? _mainPage;
    private SceneObject? _rowPage;
    private TextLabel? _title;
    private TextLabel? _message;
    private readonly TextLabel?[] _headers = new TextLabel?[3];
    private Button? _backButton;
    private Button? _scrollUp;
    private Button? _scrollDown;
    private IMenuPage? _page;
    private int _shownVersion = -1;
    private int _focus;
    private int _scroll;
    private float _savedTimeScale = 1f;

    public enum MenuPage
    {
        Main,
        Settings,
        Controls,
    }

    public bool IsOpen => _shade.IsAlive() && _shade!.ActiveSelf;

    public MenuPage Page { get; private set; }

    /// <summary>True while the page shown waits for a key of its own (a rebinding).</summary>
    public bool IsCapturing => IsOpen && Page != MenuPage.Main && _page is { IsCapturing: true };

    /// <summary>The main page's buttons in order: Resume, Restart, Levels, Settings, Controls, Quit.</summary>
    public IReadOnlyList<Button> MainButtons => _mainButtons;

    /// <summary>The row of the page shown that has the focus, from 0 (on the main page, the button).</summary>
    public int Focus => _focus;

    /// <summary>The page of rows shown, or null on the main page.</summary>
    public IMenuPage? RowPage => Page == MenuPage.Main ? null : _page;

    /// <summary>The button Enter presses on the main page; null on a page of rows.</summary>
    public Button? FocusedButton => IsOpen && Page == MenuPage.Main && _focus < _mainButtons.Count ? _mainButtons[_focus] : null;

    /// <summary>Whether the game is in a state the menu may open over: a level played or won, not a level on its way.</summary>
    public static bool CanOpen => !MapSwitchManager.IsSwitching && LevelProgressManager.CurrentLevelProgressType is LevelProgressType.Play or LevelProgressType.Win;

    /// <param name="focus">The row or button the keys start on.</param>
    public void Open(MenuPage page = MenuPage.Main, int focus = 0)
    {
        if (!CanOpen)
        {
            return;
        }

        if (!IsOpen)
        {
            Build();
            _savedTimeScale = Time.TimeScale;
            Time.TimeScale = 0f;
            _shade!.SetActive(true);
            Log.Info("Paused on level '" + MapSwitchManager.MapSwitchName + "'.");
        }

        Show(page, focus);
    }

    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }

        _shade!.SetActive(false);
        Time.TimeScale = _savedTimeScale;
    }

    /// <summary>Esc or the pad's B: from a page of rows back to the main page, from there back to the game.</summary>
    public void Back()
    {
        if (!IsOpen)
        {
            return;
        }

        if (Page == MenuPage.Main)
        {
            Close();
        }
        else
        {
            Show(MenuPage.Main, Page == MenuPage.Settings ? 3 : 4);
        }
    }

    /// <summary>Moves the focus up or down the buttons or rows (the last place on a page of rows is Back).</summary>
    public void MoveFocus(int dy)
    {
        if (!IsOpen || dy == 0)
        {
            return;
        }

        var count = Page == MenuPage.Main ? _mainButtons.Count : RowCount + 1;
        SetFocus(Math.Clamp(_focus + Math.Sign(dy), 0, count - 1));
    }

    /// <summary>Left or right: steps the focused row of a page of rows.</summary>
    public void Step(int dx)
    {
        if (IsOpen && Page != MenuPage.Main && dx != 0 && _focus < RowCount)
        {
            _page!.Change(_focus, Math.Sign(dx));
            Refresh();
        }
    }

    /// <summary>Enter or the pad's A: presses the focused button or row.</summary>
    public void Press()
    {
        if (!IsOpen)
        {
            return;
        }

        if (Page == MenuPage.Main)
        {
            if (_focus < _mainButtons.Count)
            {
                UiInput.Click(_mainButtons[_focus], Screen.Size);
            }
        }
        else if (_focus < RowCount)
        {
            _page!.Change(_focus, 0);
            Refresh();
        }
        else
        {
            Back();
        }
    }

    private int RowCount => _page?.Count ?? 0;

    protected override void Awake()
    {
        LevelProgressManager.OnLevelProgressTypeChanged += OnLevelProgressTypeChanged;
    }

    protected override void OnDestroy()
    {
        LevelProgressManager.OnLevelProgressTypeChanged -= OnLevelProgressTypeChanged;

        // A menu that goes with its scene while open must not leave the next one paused.
        if (IsOpen)
        {
            Time.TimeScale = _savedTimeScale;
        }
    }

    protected override void Update()
    {
        if (IsOpen && Page != MenuPage.Main && _page is not null && _page.Version != _shownVersion)
        {
            Refresh();
        }
    }

    private void OnLevelProgressTypeChanged(LevelProgressType type)
    {
        if (type is not (LevelProgressType.Play or LevelProgressType.Win))
        {
            Close();
        }
    }

    private void Show(MenuPage page, int focus = 0)
    {
        _page = page switch
        {
            MenuPage.Settings => MenuPages.Settings,
            MenuPage.Controls => MenuPages.Controls,
            _ => null,
        };
        if (page != MenuPage.Main && _page is null)
        {
            page = MenuPage.Main;
        }

        Page = page;
        _mainPage!.SetActive(page == MenuPage.Main);
        _rowPage!.SetActive(page != MenuPage.Main);
        _title!.Text = page == MenuPage.Main ? "Paused" : _page!.Title;
        _scroll = 0;
        _shownVersion = -1;
        _focus = -1;
        SetFocus(focus);
        if (page != MenuPage.Main)
        {
            Refresh();
        }
    }

    private void SetFocus(int focus)
    {
        _focus = focus;
        if (Page == MenuPage.Main)
        {
            for (var i = 0; i < _mainButtons.Count; i++)
            {
                _mainButtons[i].GetComponent<Image>()!.Color = i == focus ? FocusColor : ButtonColor;
            }

            return;
        }

        if (focus < RowCount)
        {
            _scroll = Math.Clamp(_scroll, focus - VisibleRows + 1, focus);
        }

        Refresh();
    }

    private void Scroll(int by)
    {
        var most = Math.Max(0, RowCount - VisibleRows);
        _scroll = Math.Clamp(_scroll + by, 0, most);
        if (_focus < RowCount)
        {
            _focus = Math.Clamp(_focus, _scroll, _scroll + VisibleRows - 1);
        }

        Refresh();
    }

    // Fills the row slots from the page: only texts that changed are set, so a steady page makes nothing.
    private void Refresh()
    {
        if (_page is null || Page == MenuPage.Main)
        {
            return;
        }

        _shownVersion = _page.Version;
        var count = _page.Count;
        _scroll = Math.Clamp(_scroll, 0, Math.Max(0, count - VisibleRows));
        for (var c = 0; c < _headers.Length; c++)
        {
            var header = _headers[c]!;
            var shown = c < _page.Columns;
            header.SceneObject.SetActive(shown);
            if (shown)
            {
                Place(header.SceneObject.GetComponent<UiRect>()!, ColumnLeft(c, _page.Columns), ColumnLeft(c + 1, _page.Columns), RowsTop - 34f, RowsTop - 4f);
                SetText(header, _page.Header(c));
            }
        }

        for (var slot = 0; slot < _rows.Count; slot++)
        {
            var row = _rows[slot];
            var index = _scroll + slot;
            var shown = index < count;
            row.Button.SceneObject.SetActive(shown);
            if (!shown)
            {
                continue;
            }

            row.Index = index;
            row.Image.Color = index == _focus ? FocusColor : RowColor;
            SetText(row.Label, _page.Label(index));
            // The label ends where the page's first column begins.
            var labelRect = row.Label.SceneObject.GetComponent<UiRect>()!;
            labelRect.OffsetMax = new Vector2(ColumnLeft(0, _page.Columns) - 4f, labelRect.OffsetMax.Y);
            var fraction = _page.Fraction(index);
            var slider = fraction >= 0f;
            row.Bar.SceneObject.SetActive(slider);
            row.Minus.SceneObject.SetActive(slider);
            row.Plus.SceneObject.SetActive(slider);
            if (slider)
            {
                var fill = row.Fill.GetComponent<UiRect>()!;
                fill.AnchorMax = new Vector2(Math.Clamp(fraction, 0f, 1f), 1f);
            }

            for (var c = 0; c < row.Values.Length; c++)
            {
                var value = row.Values[c];
                var used = c < _page.Columns;
                value.SceneObject.SetActive(used);
                if (!used)
                {
                    continue;
                }

                var rect = value.SceneObject.GetComponent<UiRect>()!;
                if (slider)
                {
                    // A slider's figure stands right of its bar and its two step buttons.
                    rect.AnchorMin = new Vector2(0.86f, 0f);
                    rect.AnchorMax = Vector2.One;
                }
                else
                {
                    rect.AnchorMin = new Vector2(ColumnLeft(c, _page.Columns) / PanelInner, 0f);
                    rect.AnchorMax = new Vector2(ColumnLeft(c + 1, _page.Columns) / PanelInner, 1f);
                }

                SetText(value, _page.Value(index, c));
            }
        }

        var backFocused = _focus >= count;
        _backButton!.GetComponent<Image>()!.Color = backFocused ? FocusColor : ButtonColor;
        _scrollUp!.SceneObject.SetActive(count > VisibleRows);
        _scrollDown!.SceneObject.SetActive(count > VisibleRows);
        _scrollUp.Interactable = _scroll > 0;
        _scrollDown.Interactable = _scroll < count - VisibleRows;
        SetText(_message!, _page.Message);
    }

    private const float PanelInner = PanelWidth - 40f;

    // With three columns (keys, mouse, pad) the labels are short enough for less room, and the keys and
    // the pad's names are the long ones: "Y, Ctrl+Y, Ctrl+Shift+Z", "D-pad right, stick".
    private const float ColumnsLabelShare = 0.25f;
    private static readonly float[] ThreeColumns = [0.38f, 0.27f, 0.35f];

    // Where a column of values begins on a row, in reference pixels from the row's left edge.
    private static float ColumnLeft(int column, int columns)
    {
        if (column >= columns)
        {
            return PanelInner;
        }

        if (columns != ThreeColumns.Length)
        {
            var labelWidth = PanelInner * LabelShare;
            return labelWidth + ((PanelInner - labelWidth) * column / columns);
        }

        var left = PanelInner * ColumnsLabelShare;
        for (var c = 0; c < column; c++)
        {
            left += (PanelInner - (PanelInner * ColumnsLabelShare)) * ThreeColumns[c];
        }

        return left;
    }

    private static void SetText(TextLabel label, string text)
    {
        if (!string.Equals(label.Text, text, StringComparison.Ordinal))
        {
            label.Text = text;
        }
    }

    private void Build()
    {
        if (_shade.IsAlive())
        {
            return;
        }

        _shade = new SceneObject("PauseMenu");
        _shade.Transform.SetParent(Transform, false);
        _shade.AddComponent<UiRect>();
        _shade.AddComponent<Image>().Color = Shade;

        var panel = new SceneObject("PausePanel");
        panel.Transform.SetParent(_shade.Transform, false);
        panel.AddComponent<UiRect>().Place(new Vector2(0.5f), new Vector2(PanelWidth, PanelHeight), Vector2.Zero);
        var panelImage = panel.AddComponent<Image>();
        panelImage.Color = PanelColor;
        panelImage.Shape = ImageShape.Rounded;

        _title = Text(panel.Transform, "Title", 20f, 14f, PanelWidth - 20f, 64f, 36f, TextAlignment.Center);

        _mainPage = Element(panel.Transform, "MainPage", 0f, 0f, PanelWidth, PanelHeight);
        var top = 96f;
        foreach (var (name, text, action) in new (string, string, Action)[]
        {
            ("ResumeButton", "Resume", Close),
            ("RestartButton", "Restart", OnRestart),
            ("LevelsMenuButton", "Levels", OnLevels),
            ("SettingsButton", "Settings", () => Open(MenuPage.Settings)),
            ("ControlsButton", "Controls", () => Open(MenuPage.Controls)),
            ("QuitButton", "Quit", App.Quit),
        })
        {
            var left = (PanelWidth - MainButtonWidth) / 2f;
            var button = MakeButton(_mainPage.Transform, name, text, left, top, left + MainButtonWidth, top + MainButtonHeight, 28f);
            button.OnClick.AddListener(action);
            _mainButtons.Add(button);
            top += MainButtonHeight + MainGap;
        }

        _rowPage = Element(panel.Transform, "RowPage", 20f, 0f, PanelWidth - 20f, PanelHeight);
        for (var c = 0; c < _headers.Length; c++)
        {
            _headers[c] = Text(_rowPage.Transform, "Header", 0f, RowsTop - 34f, 10f, RowsTop - 4f, SmallText, TextAlignment.Center);
            _headers[c]!.Color = TextSoft;
        }

        for (var slot = 0; slot < VisibleRows; slot++)
        {
            _rows.Add(MakeRow(_rowPage.Transform, RowsTop + (slot * (RowHeight + RowGap))));
        }

        var bottom = RowsTop + (VisibleRows * (RowHeight + RowGap));
        _message = Text(_rowPage.Transform, "Message", 0f, bottom + 2f, PanelInner, bottom + 34f, SmallText, TextAlignment.Center);
        _message.Color = BarFill;
        var backLeft = (PanelInner - 220f) / 2f;
        _backButton = MakeButton(_rowPage.Transform, "BackButton", "Back", backLeft, PanelHeight - 64f, backLeft + 220f, PanelHeight - 18f, 26f);
        _backButton.OnClick.AddListener(Back);
        _scrollUp = MakeButton(_rowPage.Transform, "ScrollUp", "Up", backLeft - 150f, PanelHeight - 64f, backLeft - 20f, PanelHeight - 18f, SmallText);
        _scrollDown = MakeButton(_rowPage.Transform, "ScrollDown", "Down", backLeft + 240f, PanelHeight - 64f, backLeft + 370f, PanelHeight - 18f, SmallText);
        _scrollUp.OnClick.AddListener(() => Scroll(-1));
        _scrollDown.OnClick.AddListener(() => Scroll(1));
        _shade.SetActive(false);
    }

    private Row MakeRow(Transform parent, float top)
    {
        var obj = Element(parent, "Row", 0f, top, PanelInner, top + RowHeight);
        var image = obj.AddComponent<Image>();
        image.Shape = ImageShape.Rounded;
        image.Color = RowColor;
        var button = obj.AddComponent<Button>();
        var label = Text(obj.Transform, "Label", 12f, 0f, (PanelInner * LabelShare) - 4f, RowHeight, SmallText, TextAlignment.Left);

        // A slider: its bar with a step button each side, its figure at the right.
        var barLeft = (PanelInner * LabelShare) + StepButtonWidth + 8f;
        var barRight = (PanelInner * 0.86f) - StepButtonWidth - 8f;
        var minus = MakeButton(obj.Transform, "Minus", "-", PanelInner * LabelShare, 4f, (PanelInner * LabelShare) + StepButtonWidth, RowHeight - 4f, 26f);
        var plus = MakeButton(obj.Transform, "Plus", "+", barRight + 8f, 4f, barRight + 8f + StepButtonWidth, RowHeight - 4f, 26f);
        var bar = Element(obj.Transform, "Bar", barLeft, 15f, barRight, RowHeight - 15f).AddComponent<Image>();
        bar.Color = BarBack;
        bar.RaycastTarget = false;
        var fill = new SceneObject("Fill");
        fill.Transform.SetParent(bar.Transform, false);
        fill.AddComponent<UiRect>().AnchorMax = new Vector2(0.5f, 1f);
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = BarFill;
        fillImage.RaycastTarget = false;

        var values = new TextLabel[3];
        for (var c = 0; c < values.Length; c++)
        {
            values[c] = Text(obj.Transform, "Value", 0f, 0f, 0f, 0f, SmallText, TextAlignment.Center);
        }

        var row = new Row(button, image, label, values, bar, fill, minus, plus);
        button.OnClick.AddListener(() => OnRow(row, 0));
        minus.OnClick.AddListener(() => OnRow(row, -1));
        plus.OnClick.AddListener(() => OnRow(row, 1));
        return row;
    }

    private void OnRow(Row row, int step)
    {
        if (_page is null || row.Index >= _page.Count)
        {
            return;
        }

        _focus = row.Index;
        _page.Change(row.Index, step);
        Refresh();
    }

    private void OnRestart()
    {
        Close();
        if (LevelProgressManager.CurrentLevelProgressType == LevelProgressType.Play)
        {
            ReloadAreSureWindowUI.Instance.Show(true);
        }
    }

    private void OnLevels()
    {
        Close();
        SceneObject.FindFirstOfType<LevelSelectUI>()?.Open(back: () => Open(MenuPage.Main, LevelsButtonIndex));
    }

    private static Button MakeButton(Transform parent, string name, string text, float left, float top, float right, float bottom, float fontSize)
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
        textLabel.FontSize = fontSize;
        return button;
    }

    private static TextLabel Text(Transform parent, string name, float left, float top, float right, float bottom, float size, TextAlignment alignment)
    {
        var label = Element(parent, name, left, top, right, bottom).AddComponent<TextLabel>();
        label.FontSize = size;
        label.Alignment = alignment;
        return label;
    }

    private static void Place(UiRect rect, float left, float right, float top, float bottom)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.OffsetMin = new Vector2(left, top);
        rect.OffsetMax = new Vector2(right, bottom);
    }

    private static SceneObject Element(Transform parent, string name, float left, float top, float right, float bottom)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        Place(obj.AddComponent<UiRect>(), left, right, top, bottom);
        return obj;
    }

    private sealed class Row(Button button, Image image, TextLabel label, TextLabel[] values, Image bar, SceneObject fill, Button minus, Button plus)
    {
        public Button Button { get; } = button;

        public Image Image { get; } = image;

        public TextLabel Label { get; } = label;

        public TextLabel[] Values { get; } = values;

        public Image Bar { get; } = bar;

        public SceneObject Fill { get; } = fill;

        public Button Minus { get; } = minus;

        public Button Plus { get; } = plus;

        public int Index { get; set; }
    }
}
