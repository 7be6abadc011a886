using Tether.Engine.Objects;
using Tether.Engine.UI;
using Tether.Look.Input;
using Tether.Platform.Rendering;

namespace Tether.Look.Rendering;

/// <summary>
/// The game's side of drawing its interface: the frame-rate label only when asked for, the finger over
/// a tutorial step's buttons while the player walks with the mouse, and the button under the desktop's pointer.
/// </summary>
internal sealed class GameUiLook(DesktopInput input, OverlayPainter overlay) : IUiLook
{
    public bool ShowFrameRate { get; set; }

    public SceneObject? Pressed => input.Pressed;

    public SceneObject? Hovered => input.Hovered;

    public bool IsHidden(SceneObject element) => !ShowFrameRate && element.GetComponent<FPSDisplay>() is not null;

    // The finger drags as the mouse or a touch does: a player on the keys or a pad is told how to walk in
    // words of their own device, and a dragging finger beside them would tell of another.
    public bool PointsAtChildren(SceneObject element) => Common.Prompts.LastDevice == Common.Prompts.Device.Mouse && element.GetComponent<ShowTutorialUI>() is not null;

    public void DrawPointer(ScreenRect area, float scale) => overlay.DrawFinger(area, scale);
}
