namespace Tether.Engine.Scenes;

/// <summary>
/// Base of the data assets kept under <c>assets/</c> (tuning tables, level settings and the like).
/// Each is loaded once per content library and shared by every field that names it.
/// </summary>
public abstract class Asset
{
    /// <summary>The file stem the asset was loaded from.</summary>
    public string Name { get; internal set; } = string.Empty;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
