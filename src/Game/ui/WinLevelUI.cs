using Common;
using Common.Singleton;
using Tether.Engine;

/// <summary>The win screen: its button shows only while the level is won and loads the next level.</summary>
public class WinLevelUI : Singleton<WinLevelUI>
{
    [Authored]
    private Button? _button;

    // Set by the first press: the next level is on its way, and a second press must not skip one.
    private bool _isLeaving;

    protected override void Awake()
    {
        _ = Instance;
        if (_button.IsAlive())
        {
            _button!.OnClick.AddListener(OnButtonClicked);
        }
        else
        {
            Log.Error("WinLevelUI on '" + SceneObject.Name + "' has no _button; the next level cannot be reached from it.");
        }

        LevelProgressManager.OnLevelProgressTypeChanged += OnLevelProgressTypeChanged;
        SceneObject.SetActive(LevelProgressManager.CurrentLevelProgressType == LevelProgressType.Win);
    }

    protected override void OnDestroy()
    {
        if (_button.IsAlive())
        {
            _button!.OnClick.RemoveListener(OnButtonClicked);
        }

        LevelProgressManager.OnLevelProgressTypeChanged -= OnLevelProgressTypeChanged;
    }

    private void OnLevelProgressTypeChanged(LevelProgressType levelProgressType)
    {
        if (levelProgressType == LevelProgressType.Play)
        {
            _isLeaving = false;
        }

        SceneObject.SetActive(levelProgressType == LevelProgressType.Win);
    }

    private void OnButtonClicked()
    {
        if (_isLeaving)
        {
            return;
        }

        _isLeaving = true;
        MapSwitchManager.LoadNextLevel();
    }
}
