/*
 * Follows the level's progress through a static event to show or hide its own scene object, and
 * hands a click to the dialog, which does the reloading.
 */
using Common;
using Tether.Engine;

/// <summary>The reload button: shows only while the level is played and opens the reload dialog.</summary>
public class ReloadLevelButtonUI : Behaviour
{
    [Authored]
    private Button? _button;

    /// <summary>The reload button, which R presses.</summary>
    public Button? Button => _button.IsAlive() ? _button : null;

    protected override void Awake()
    {
        if (_button.IsAlive())
        {
            _button!.OnClick.AddListener(OnButtonClicked);
        }
        else
        {
            Log.Error("ReloadLevelButtonUI on '" + SceneObject.Name + "' has no _button; the level cannot be reloaded from it.");
        }

        LevelProgressManager.OnLevelProgressTypeChanged += OnLevelProgressTypeChanged;
        // Sets the starting visibility from the current state, as the handler runs only when the
        // event is next raised.
        SceneObject.SetActive(LevelProgressManager.CurrentLevelProgressType == LevelProgressType.Play);
    }

    protected override void OnDestroy()
    {
        if (_button.IsAlive())
        {
            _button!.OnClick.RemoveListener(OnButtonClicked);
        }

        // The static event would otherwise keep a reference to this object and call it after its
        // destruction.
        LevelProgressManager.OnLevelProgressTypeChanged -= OnLevelProgressTypeChanged;
    }

    private void OnLevelProgressTypeChanged(LevelProgressType levelProgressType)
    {
        SceneObject.SetActive(levelProgressType == LevelProgressType.Play);
    }

    private void OnButtonClicked()
    {
        // Opening a closed dialog puts the focus back on yes; one already open keeps its focus.
        ReloadAreSureWindowUI.Instance.Show(true);
    }
}
