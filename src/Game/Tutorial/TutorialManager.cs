using Common;
using Common.Singleton;
using Tether.Engine;

/// <summary>
/// Runs the tutorial of a level: alternates the take and give lessons until the level is won, then
/// marks the tutorial completed in the game state for good.
/// </summary>
public class TutorialManager : Singleton<TutorialManager>
{
    [Authored]
    private List<TutorialBlockData> _tutorialBlockDatas = [];

    [Authored]
    private InteractBlockController? _interactBlockController;

    private readonly List<TutorialStep> _steps = [];
    private TutorialStep? _currentTutorialStep;

    // Made once, so subscribing allocates nothing later.
    private readonly Action _onMovesRewound;

    public TutorialManager()
    {
        _onMovesRewound = OnMovesRewound;
    }

    internal TutorialStep? CurrentStep => _currentTutorialStep;

    protected override void Awake()
    {
        Init();
    }

    private void Init()
    {
        LevelProgressManager.OnLevelProgressTypeChanged += TryComplete;
        TryComplete(LevelProgressManager.CurrentLevelProgressType);
        if (!_interactBlockController.IsAlive())
        {
            Log.Error("TutorialManager on '" + SceneObject.Name + "' has no _interactBlockController; the tutorial is off in this level.");
            return;
        }

        PrepareSteps();
        _interactBlockController!.OnMovesRewound += _onMovesRewound;
        if (!AssetsManager.GameState.GeneralState.isTutorialCompleted)
        {
            TryStartNextStep();
        }
    }

    private void PrepareSteps()
    {
        _tutorialBlockDatas ??= [];
        _steps.Add(new GetItemTutorialStep(_interactBlockController!, _tutorialBlockDatas));
        _steps.Add(new GiveItemTutorialStep(_interactBlockController!, _tutorialBlockDatas));
    }

    private void TryStartNextStep()
    {
        if (LevelProgressManager.CurrentLevelProgressType == LevelProgressType.Win)
        {
            return;
        }

        _currentTutorialStep = null;

        // With no tutorial tables there is nothing to point at: show nothing and wait.
        if (_tutorialBlockDatas.Count == 0)
        {
            return;
        }

        foreach (var step in _steps)
        {
            if (step.CanStart())
            {
                _currentTutorialStep = step;
                step.Start();
                return;
            }
        }
    }

    protected override void Update()
    {
        _currentTutorialStep?.Update();
    }

    // An undo, a redo or a resume changes the hands without a take or a give: the lesson running may no
    // longer fit them, and the table it marks may have changed. Ending it starts the one that fits now.
    private void OnMovesRewound()
    {
        _currentTutorialStep?.End();
    }

    public void OnStepEnd()
    {
        TryStartNextStep();
    }

    private void TryComplete(LevelProgressType type)
    {
        if (type == LevelProgressType.Win)
        {
            AssetsManager.GameState.GeneralState.isTutorialCompleted = true;
        }
    }

    // The game completes the tutorial only by winning; this is the authoring tools' shortcut.
    private void CompleteTutorial()
    {
        AssetsManager.GameState.GeneralState.isTutorialCompleted = true;
    }

    protected override void OnDestroy()
    {
        LevelProgressManager.OnLevelProgressTypeChanged -= TryComplete;
        if (_interactBlockController.IsAlive())
        {
            _interactBlockController!.OnMovesRewound -= _onMovesRewound;
        }
    }
}
