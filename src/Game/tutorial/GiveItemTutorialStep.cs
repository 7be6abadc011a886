/// <summary>The give lesson: points at an empty table where the carried item would be correct; ends with any give.</summary>
public class GiveItemTutorialStep : TutorialStep
{
    private readonly List<TutorialBlockData> _datas;
    private readonly InteractBlockController _interactBlockController;

    public GiveItemTutorialStep(InteractBlockController interactBlockController, List<TutorialBlockData> datas)
    {
        _interactBlockController = interactBlockController;
        _datas = datas;
        // Must follow the assignment of _datas, which the HidePrompt override reads.
        HidePrompt();
    }

    public override bool CanStart() => _interactBlockController.IsHaveCarriedItem;

    public override void Start()
    {
        _isWaitEnd = false;
        // The target is picked once, here: Update does nothing, so the arrow stays on this table
        // as the character walks. With no fitting table, ShowPrompt receives null.
        ShowPrompt(GetNearBlockData()?.WaypointArrow);
        _interactBlockController.OnBlockGiveItem += OnGiveResult;
    }

    public override void Update()
    {
    }

    public override void End()
    {
        _interactBlockController.OnBlockGiveItem -= OnGiveResult;
        HidePrompt();
        // Told last, when this step no longer listens for gives and its prompt is hidden.
        TutorialManager.Instance.OnStepEnd();
    }

    protected override void HidePrompt() => TutorialChoice.HideAll(_datas);

    private void OnGiveResult()
    {
        if (_isWaitEnd)
        {
            return;
        }

        // Raised before End, so another call before the next Start returns early instead of
        // reporting the end twice.
        _isWaitEnd = true;
        End();
    }

    private TutorialBlockData? GetNearBlockData()
    {
        var carried = _interactBlockController.CarriedItem;
        // CanGiveItem alone would admit tables where the carried item is not correct.
        return TutorialChoice.Nearest(_datas, _interactBlockController.Transform.Position, block => block.CanGiveItem() && block.GetState(carried) == TableBlockState.Correct);
    }
}
