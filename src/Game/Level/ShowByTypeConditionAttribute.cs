/// <summary>
/// For the authoring tool: shows the annotated member only while a sibling field holds one of the given
/// condition kinds. The running game never reads it.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Property | AttributeTargets.Field, Inherited = true)]
public sealed class ShowByTypeConditionAttribute : Attribute
{
    /// <summary>Name of the sibling field that holds a <see cref="TypeCondition"/>.</summary>
    public readonly string ConditionalSourceField;

    /// <summary>The kinds for which the annotated member is shown.</summary>
    public readonly TypeCondition[] ShowConditionals;

    public ShowByTypeConditionAttribute(string conditionalSourceField, params TypeCondition[] showConditionals)
    {
        ConditionalSourceField = conditionalSourceField;
        ShowConditionals = showConditionals;
    }
}
