using System.Numerics;

namespace Tether.Engine.UI;

/// <summary>
/// Root of a screen-space interface. Its elements are laid out in reference pixels
/// (<see cref="ReferenceWidth"/> × <see cref="ReferenceHeight"/>) and scaled to the real screen by its
/// height, so a resized window keeps every element anchored in place. Higher <see cref="SortOrder"/>
/// draws on top and receives clicks first.
/// </summary>
public sealed class Canvas : Behaviour
{
    public float ReferenceWidth = 1280f;

    public float ReferenceHeight = 720f;

    public int SortOrder;

    /// <summary>
    /// A layer of panels (dialogs, full screens) laid out over the whole reference area, drawn at the size
    /// at which that area just fits on the screen whatever the <see cref="InterfaceScale"/>: larger would
    /// run off a window, and smaller would leave its words, which never go under the smallest readable
    /// size, more than their panels hold.
    /// </summary>
    public bool KeepInside;

    /// <summary>The player's size for the whole interface against its design (1 is the design's).</summary>
    public static float InterfaceScale { get; set; } = 1f;

    /// <summary>Screen pixels per reference pixel for a screen of this size.</summary>
    public float ScaleFor(Vector2 screenSize) => ScaleFor(screenSize, InterfaceScale);

    /// <summary>Screen pixels per reference pixel for a screen of this size at the given interface scale.</summary>
    public float ScaleFor(Vector2 screenSize, float interfaceScale)
    {
        var design = ReferenceHeight > 0f ? screenSize.Y / ReferenceHeight : 1f;
        if (KeepInside)
        {
            return ReferenceWidth > 0f ? MathF.Min(screenSize.X / ReferenceWidth, design) : design;
        }

        return design * interfaceScale;
    }

    [RunReset]
    private static void ResetRun() => InterfaceScale = 1f;
}
