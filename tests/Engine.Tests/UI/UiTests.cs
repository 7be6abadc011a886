/*
 * Checks UI anchoring and click routing without real input: UiInput is handed a screen point or a
 * button, together with a screen size. Both tests open a TestRun before they create their first
 * scene object. Element builds the anchored pieces under a canvas, and button listeners append to
 * one list, so the order of that list shows which button took which click.
 */
using System.Numerics;
using Tether.Engine.Tests.Core;

namespace Tether.Engine.Tests.UI;

[Collection("EngineRun")]
public sealed class UiTests
{
    private static readonly Vector2 Design = new(1280, 720);

    /// <summary>
    /// The parent is set before the rect is placed, because anchor and position are meant relative
    /// to it. The position runs from the anchor to the centre of the element, as the numbers in the
    /// anchoring test show.
    /// </summary>
    private static SceneObject Element(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, keepWorldPlacement: false);
        obj.AddComponent<UiRect>().Place(anchor, size, position);
        obj.AddComponent<Image>();
        return obj;
    }

    [Theory]
    [InlineData(1280, 720, 1180, 20, 80, 80)]
    [InlineData(2560, 1440, 2360, 40, 160, 160)] // twice the size: everything doubles
    [InlineData(1920, 720, 1820, 20, 80, 80)] // wider: stays at the right edge, same size
    public void Anchored_elements_keep_their_place_when_the_screen_changes(float w, float h, float x, float y, float width, float height)
    {
        using var run = new TestRun();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var corner = Element("Reload", canvas.Transform, new Vector2(1, 0), new Vector2(80, 80), new Vector2(-60, 60));
        // On 1280x720 the centre is 1280 - 60 = 1220, and half the width less gives x = 1180. On
        // 2560x1440 offset and size double, so x = 2560 - 120 - 80 = 2360.
        var rect = corner.GetComponent<UiRect>()!.GetScreenRect(new Vector2(w, h));
        Assert.Equal(new ScreenRect(x, y, width, height), rect);
    }

    [Fact]
    public void A_click_reaches_the_topmost_button_under_it_and_nothing_else()
    {
        using var run = new TestRun();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var below = Element("Below", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(200, 100), Vector2.Zero).AddComponent<Button>();
        // Same place and size as the first button, so only the later position among the siblings
        // can decide which one is on top.
        var above = Element("Above", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(200, 100), Vector2.Zero).AddComponent<Button>();
        var clicks = new List<string>();
        void OnBelow() => clicks.Add("below");
        void OnAbove() => clicks.Add("above");
        below.OnClick.AddListener(OnBelow);
        above.OnClick.AddListener(OnAbove);

        Assert.True(UiInput.Click(new Vector2(640, 360), Design));
        // The buttons cover 540 to 740 by 310 to 410, so this point misses both and the click must
        // report false.
        Assert.False(UiInput.Click(new Vector2(10, 10), Design));
        above.SceneObject.SetActive(false);
        // Of the three direct clicks on this button only this one may count: the next finds it not
        // interactable, the last finds its listener removed.
        UiInput.Click(below, Design);
        below.Interactable = false;
        UiInput.Click(below, Design);
        below.Interactable = true;
        below.OnClick.RemoveListener(OnBelow);
        UiInput.Click(below, Design);
        Assert.Equal(["above", "below"], clicks);

        // A full-screen overlay on a higher canvas swallows clicks; switched off, it lets them through.
        var overlayCanvas = new SceneObject("Fade").AddComponent<Canvas>();
        overlayCanvas.SortOrder = 10;
        var fade = Element("FadeImage", overlayCanvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var rect = fade.GetComponent<UiRect>()!;
        // Anchors from zero to one with zero offsets stretch the zero-sized element over the full
        // screen.
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = rect.OffsetMax = Vector2.Zero;
        below.OnClick.AddListener(OnBelow);
        Assert.Same(fade, UiInput.HitTest(new Vector2(640, 360), Design));
        UiInput.Click(new Vector2(640, 360), Design);
        // Only the image is switched off while its object stays active, which is enough for the
        // click to fall through and add the third entry.
        fade.GetComponent<Image>()!.Enabled = false;
        UiInput.Click(new Vector2(640, 360), Design);
        Assert.Equal(["above", "below", "below"], clicks);
    }
}
