/// <summary>The kinds of level condition.</summary>
public enum TypeCondition
{
    /// <summary>Always ready.</summary>
    None = 0,

    /// <summary>Ready when every item connection of the level is completed.</summary>
    AllItemsConnected = 1,
}
