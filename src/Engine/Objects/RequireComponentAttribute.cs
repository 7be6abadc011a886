namespace Tether.Engine.Objects;

/// <summary>Adding the annotated component first adds each required component its object lacks.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = true)]
public sealed class RequireComponentAttribute(Type required) : Attribute
{
    public Type Required { get; } = required;
}
