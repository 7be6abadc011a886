using Tether.Engine.Objects;
using Tether.Engine.UI;

namespace Tether.Platform.Rendering;

/// <summary>
/// What the game tells the interface painter about its own elements: which one the pointer holds or
/// hovers, which stay hidden, and which stand for a tutorial step, whose children get a pointing finger.
/// </summary>
internal interface IUiLook
{
    SceneObject? Pressed { get; }

    SceneObject? Hovered { get; }

    /// <summary>True for an element that is not drawn (nor its children) although it is active.</summary>
    bool IsHidden(SceneObject element);

    /// <summary>True for an element whose children each get <see cref="DrawPointer"/> over them.</summary>
    bool PointsAtChildren(SceneObject element);

    void DrawPointer(ScreenRect area, float scale);
}
