using Common;
using Common.Singleton;
using Tether.Engine;

/// <summary>The reload dialog: yes reloads the level at once, no closes the dialog.</summary>
public class ReloadAreSureWindowUI : Singleton<ReloadAreSureWindowUI>
{
    [Authored]
    private Button? _yesButton;

    [Authored]
    private Button? _noButton;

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

        SceneObject.SetActive(false);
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
