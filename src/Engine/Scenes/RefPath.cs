namespace Tether.Engine.Scenes;

/// <summary>
/// Where a built object or component will be, relative to the file that refers to it: the chain of
/// template instances to step into, then a slot of the last one. Worked out while reading, so building
/// only follows it.
/// </summary>
internal sealed class RefPath
{
    private RefPath(int[] steps, bool isComponent, int slot)
    {
        Steps = steps;
        IsComponent = isComponent;
        Slot = slot;
    }

    public int[] Steps { get; }

    public bool IsComponent { get; }

    public int Slot { get; }

    public static RefPath Object(int slot) => new([], false, slot);

    public static RefPath Component(int slot) => new([], true, slot);

    /// <summary>The same place seen from the file that holds the instance in <paramref name="instanceSlot"/>.</summary>
    public RefPath Under(int instanceSlot) => new([instanceSlot, .. Steps], IsComponent, Slot);
}
