/// <summary>A table of the tutorial level and the arrow that marks it.</summary>
public class TutorialBlockData
{
    public TableInteractBlock? Block;

    public WaypointArrow? WaypointArrow;
}
