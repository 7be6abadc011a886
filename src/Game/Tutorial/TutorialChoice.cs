using System.Numerics;
using Tether.Engine;

/// <summary>The table choice both tutorial steps share: the nearest qualifying entry, else the first.</summary>
internal static class TutorialChoice
{
    // The test gets its state passed in rather than captured, so choosing allocates nothing.
    public static TutorialBlockData? Nearest<TState>(List<TutorialBlockData> datas, Vector3 from, TState state, Func<TableInteractBlock, TState, bool> qualifies)
    {
        if (datas.Count == 0)
        {
            return null;
        }

        var chosen = datas[0];
        var best = float.PositiveInfinity;
        foreach (var data in datas)
        {
            if (data?.Block is not { } block || !block.IsAlive() || !qualifies(block, state))
            {
                continue;
            }

            var distance = Vector3.DistanceSquared(from, block.Transform.Position);
            if (distance < best)
            {
                best = distance;
                chosen = data;
            }
        }

        return chosen;
    }

    public static void HideAll(List<TutorialBlockData> datas)
    {
        foreach (var data in datas)
        {
            if (data?.WaypointArrow.IsAlive() == true)
            {
                data.WaypointArrow!.Hide();
            }
        }
    }
}
