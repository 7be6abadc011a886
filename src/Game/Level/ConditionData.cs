using Tether.Engine;

/// <summary>One win or lose condition of a level record, authored inside the record.</summary>
public sealed class ConditionData
{
    public TypeCondition typeCondition;

    /// <summary>True when every entry is ready, walking in order and stopping at the first that is not; true for an empty list.</summary>
    public static bool IsConditionsComplete(IReadOnlyList<ConditionData> conditions)
    {
        ArgumentNullException.ThrowIfNull(conditions);
        for (var i = 0; i < conditions.Count; i++)
        {
            var condition = conditions[i]
                ?? throw new ArgumentException("The condition list has an empty entry at position " + i + "; remove it from the level record.", nameof(conditions));
            if (!condition.IsConditionReady())
            {
                return false;
            }
        }

        return true;
    }

    public bool IsConditionReady() => typeCondition switch
    {
        TypeCondition.None => true,
        TypeCondition.AllItemsConnected => AllItemsConneсtedConditionStrategy.IsAllItemsConnectedReady(),
        _ => throw Unknown(),
    };

    // The queries below serve a display of conditions that the game does not have; no kind has a value.
    public int GetCurrentProgress() => throw Unknown();

    public string GetCurrentProgressText() => throw Unknown();

    public string GetTextCondition()
    {
        Log.Error("Not found text for typeCondition = " + typeCondition);
        return string.Empty;
    }

    public string GetExtendedTextCondition() => GetTextCondition();

    private ArgumentOutOfRangeException Unknown() =>
        new(nameof(typeCondition), typeCondition, "No logic for this kind of condition.");
}
