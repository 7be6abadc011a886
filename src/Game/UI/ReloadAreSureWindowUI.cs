using Common;
using Common.Singleton;
using Tether.Engine;

/// <summary>
/// The reload dialog: yes reloads the level at once, no closes the dialog. A ring marks the button the
/// keyboard or pad would press (yes when the dialog opens); left and right move it.
/// </summary>
public class ReloadAreSureWindowUI : Singleton<ReloadAreSureWindowUI>
{
    [Authored]
    private Button? _yesButton;

    [Authored]
    private Button? _noButton;

    // Dark on the dialog's pale panel, as the level screen's white is on its dark one.
    private static readonly Color RingColor = new(0.12f, 0.16f, 0.27f, 1f);

    private SceneObject? _ring;

    // Set by the first yes: the reload is on its way, and a second yes must not start the level twice.
    private bool _isReloading;

    protected override void Awake()
    {
        _ = Instance;
        if (_yesButton.IsAlive())
        {
            _yesButton!.OnClick.AddListener(OnYesButtonClicked);
        }

        if (_noButton.IsAlive())
        {
            _noButton!.OnClick.AddListener(OnNoButtonClicked);
        }

        if (!_yesButton.IsAlive() || !_noButton.IsAlive())
        {
            Log.Error("ReloadAreSureWindowUI on '" + SceneObject.Name + "' lacks _yesButton or _noButton; the dialog cannot be answered fully.");
        }

        _ring = FocusRing.Make(RingColor);
        SceneObject.SetActive(false);
        FocusOn(_yesButton);
    }

    /// <summary>The button Enter or the pad's A presses.</summary>
    public Button? FocusedButton { get; private set; }

    /// <summary>Left (negative) focuses no, right (positive) yes; the dialog's buttons stand in that order.</summary>
    public void MoveFocus(int dx)
    {
        if (dx != 0)
        {
            FocusOn(dx < 0 ? _noButton : _yesButton);
        }
    }

    private void FocusOn(Button? button)
    {
        if (!button.IsAlive() || !_ring.IsAlive())
        {
            return;
        }

        FocusedButton = button;
        _ring!.Transform.SetParent(button!.Transform, false);
    }

    protected override void OnDestroy()
    {
        if (_yesButton.IsAlive())
        {
            _yesButton!.OnClick.RemoveListener(OnYesButtonClicked);
        }

        if (_noButton.IsAlive())
        {
            _noButton!.OnClick.RemoveListener(OnNoButtonClicked);
        }
    }

    public void Show(bool isActive)
    {
        if (isActive && !SceneObject.ActiveSelf)
        {
            _isReloading = false;
            FocusOn(_yesButton);
        }

        SceneObject.SetActive(isActive);
    }

    private void OnYesButtonClicked()
    {
        if (_isReloading)
        {
            return;
        }

        _isReloading = true;
        MapSwitchManager.Reload();
    }

    private void OnNoButtonClicked()
    {
        SceneObject.SetActive(false);
    }
}
