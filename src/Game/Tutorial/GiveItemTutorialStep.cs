/// <summary>The give lesson: points at an empty table where the carried item would be correct; ends with any give.</summary>
public class GiveItemTutorialStep : TutorialStep
{
    private readonly List<TutorialBlockData> _datas;
    private readonly InteractBlockController _interactBlockController;

    // Made once, so starting and ending the step does not make a new delegate each time.
    private readonly Action _onGiveResult;

    public GiveItemTutorialStep(InteractBlockController interactBlockController, List<TutorialBlockData> datas)
    {
        _interactBlockController = interactBlockController;
        _datas = datas;
        _onGiveResult = OnGiveResult;
        HidePrompt();
    }

    public override bool CanStart() => _interactBlockController.IsHaveCarriedItem;

    public override void Start()
    {
        _isWaitEnd = false;
        ShowPrompt(GetNearBlockData()?.WaypointArrow);
        _interactBlockController.OnBlockGiveItem += _onGiveResult;
    }

    public override void Update()
    {
    }

    public override void End()
    {
        _interactBlockController.OnBlockGiveItem -= _onGiveResult;
        HidePrompt();
        TutorialManager.Instance.OnStepEnd();
    }

    protected override void HidePrompt() => TutorialChoice.HideAll(_datas);

    private void OnGiveResult()
    {
        if (_isWaitEnd)
        {
            return;
        }

        _isWaitEnd = true;
        End();
    }

    private TutorialBlockData? GetNearBlockData()
    {
        var carried = _interactBlockController.CarriedItem;
        return TutorialChoice.Nearest(_datas, _interactBlockController.Transform.Position, carried, static (block, item) => block.CanGiveItem() && block.GetState(item) == TableBlockState.Correct);
    }
}
