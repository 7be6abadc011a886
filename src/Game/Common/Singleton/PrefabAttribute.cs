namespace Common.Singleton;

/// <summary>
/// Names the resource template a single-instance component or a factory copies when no instance is
/// found. Applies to the annotated class and the classes derived from it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class PrefabAttribute : Attribute
{
    private readonly string _name;

    public PrefabAttribute()
    {
        _name = string.Empty;
    }

    public PrefabAttribute(string name)
    {
        _name = name;
    }

    public string Name => _name;
}
