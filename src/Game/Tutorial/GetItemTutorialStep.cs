/// <summary>The take lesson: points at a table whose item lies where it is not correct; ends with any take.</summary>
public class GetItemTutorialStep : TutorialStep
{
    private readonly List<TutorialBlockData> _datas;
    private readonly InteractBlockController _interactBlockController;

    // Made once, so starting and ending the step does not make a new delegate each time.
    private readonly Action _onGetResult;

    public GetItemTutorialStep(InteractBlockController interactBlockController, List<TutorialBlockData> datas)
    {
        _interactBlockController = interactBlockController;
        _datas = datas;
        _onGetResult = OnGetResult;
        HidePrompt();
    }

    public override bool CanStart() => !_interactBlockController.IsHaveCarriedItem;

    public override void Start()
    {
        _isWaitEnd = false;
        ShowPrompt(GetNearBlockData()?.WaypointArrow);
        _interactBlockController.OnBlockGetItem += _onGetResult;
    }

    public override void Update()
    {
    }

    public override void End()
    {
        _interactBlockController.OnBlockGetItem -= _onGetResult;
        HidePrompt();
        TutorialManager.Instance.OnStepEnd();
    }

    protected override void HidePrompt() => TutorialChoice.HideAll(_datas);

    private void OnGetResult()
    {
        if (_isWaitEnd)
        {
            return;
        }

        _isWaitEnd = true;
        End();
    }

    private TutorialBlockData? GetNearBlockData() =>
        TutorialChoice.Nearest(_datas, _interactBlockController.Transform.Position, 0, static (block, _) => block.CanGetItem() && block.GetCurrentState() == TableBlockState.Incorrect);
}
