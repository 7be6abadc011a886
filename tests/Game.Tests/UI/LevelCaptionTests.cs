/*
 * Checks the caption box of a level: its text, where it is placed, when it goes away, and that it
 * makes room for other panels. Most tests build a small WalkScene with a caption, start it, and
 * compare the label's computed Place with the rectangles the UI really has; one boots the shipped
 * game from a saved state instead. Place is in screen pixels, while font sizes are in canvas units
 * and need the canvas scale before they can be compared. Objects are found by name through static
 * lookups, so the scene must be running first.
 */
using Tether.Engine;
using Tether.Engine.UI;
using Tether.Game.Tests.PlayerCharacter;

namespace Tether.Game.Tests.Ui;

[Collection("GameRun")]
public sealed class LevelCaptionTests
{
    [Fact]
    public void The_caption_shows_at_the_start_and_goes_at_the_first_walk_for_good()
    {
        using var room = new WalkScene(caption: ("Park one on the way", true)).Start();
        var box = SceneObject.Find("caption")!;
        Assert.True(box.ActiveInHierarchy);
        Assert.Equal("Park one on the way", box.GetComponent<LevelCaptionLabel>()!.Text);
        Assert.Equal("Park one on the way", SceneObject.Find("captionText")!.GetComponent<TextLabel>()!.Text);

        // The panel is drawn where the layout put it, its words at the layout's size.
        var label = box.GetComponent<LevelCaptionLabel>()!;
        var drawn = box.GetComponent<UiRect>()!.GetScreenRect(Screen.Size);
        Assert.Equal(label.Place.Box.X, drawn.X, 2);
        Assert.Equal(label.Place.Box.Y, drawn.Y, 2);
        Assert.Equal(label.Place.Box.Width, drawn.Width, 2);
        Assert.Equal(label.Place.Box.Height, drawn.Height, 2);
        var words = SceneObject.Find("captionText")!;
        var scale = box.GetComponentInParent<Canvas>()!.ScaleFor(Screen.Size);
        // FontSize is in canvas units; times the canvas scale it gives the screen pixels that the
        // layout counts in.
        Assert.Equal(label.Place.TextPixels, words.GetComponent<TextLabel>()!.FontSize * scale, 2);
        // The words' own rectangle must be at least as wide as the measured text, with half a
        // pixel allowed for rounding.
        Assert.True(words.GetComponent<UiRect>()!.GetScreenRect(Screen.Size).Width >= TextMetrics.ForContent(EngineRuntime.Current.Content.RootDirectory).Width(label.Text, label.Place.TextPixels) - 0.5f);

        // Standing still, or a nudge inside the stick's dead zone, is not walking.
        room.Settle();
        room.Push(0.05f, 0.05f, 20);
        Assert.True(box.ActiveInHierarchy);

        room.Push(1, 0, 2);
        Assert.False(box.ActiveSelf);
        // Letting go of the stick must not bring the caption back.
        room.Push(0, 0, 10);
        Assert.False(box.ActiveSelf);
    }

    [Fact]
    public void A_panel_shown_after_the_start_over_the_caption_moves_the_caption_off_it()
    {
        // A notice of the caption's screen, hidden at the start, spanning the caption's design place.
        var scene = new WalkScene(caption: ("Park one on the way", true));
        // The scene text is changed before Start. Replace leaves the text as it is when the
        // pattern is not found, so the pattern has to match the spacing of the scene file; the
        // name check on the hud's first child below catches a miss. The notice spans the full
        // width and is 160 - 70 = 90 units tall.
        scene.Files["scenes/Walk.json"] = scene.Files["scenes/Walk.json"].Replace(
            """ "children": [ { "id": "caption",""",
            """ "children": [ { "id": "notice", "active": false, "components": [ { "type": "UiRect", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 0], "OffsetMin": [0, 70], "OffsetMax": [0, 160] } }, { "type": "Image" } ] }, { "id": "caption",""",
            StringComparison.Ordinal);
        using var room = scene.Start();
        var label = SceneObject.Find("caption")!.GetComponent<LevelCaptionLabel>()!;
        var notice = SceneObject.Find("hud")!.Transform.GetChild(0).SceneObject;
        Assert.Equal("notice", notice.Name);
        var area = notice.GetComponent<UiRect>()!.GetScreenRect(Screen.Size);
        // The notice is still hidden, but its rectangle can be computed. It must cover the caption
        // now, or the checks after it is shown would pass without the caption moving.
        Assert.True(CaptionLayout.Overlaps(label.Place.Box, area), $"the caption at {label.Place.Box} is not at its design place, under the notice's {area}");

        notice.SetActive(true);
        // The caption gets one frame to notice the panel and move.
        room.Run.Frames(1);
        Assert.True(label.Place.Clear);
        Assert.False(CaptionLayout.Overlaps(label.Place.Box, area), $"the caption at {label.Place.Box} stays under the notice");
        // Place is only the computed answer; this checks the rectangle the box really has.
        Assert.False(CaptionLayout.Overlaps(SceneObject.Find("caption")!.GetComponent<UiRect>()!.GetScreenRect(Screen.Size), area));
    }

    [Theory]
    [InlineData("Level07", 1280, 720)]
    [InlineData("Level08", 1920, 1080)]
    public void Where_the_room_leaves_the_design_place_free_the_caption_stands_there_centred_under_the_buttons(string level, int width, int height)
    {
        var store = new Tether.Engine.Storage.MemoryPreferenceStore();
        // "Level07" gives 7. The number goes bare into the JSON below, where a leading zero is not
        // allowed.
        var number = int.Parse(level.AsSpan(5), System.Globalization.CultureInfo.InvariantCulture);
        // With three dollar signs only triple braces are filled in, so the single and double
        // braces stay part of the JSON.
        store.SetString(SaveManager.GameStateSaveKey, $$$"""{"MapSwitchState":{"CurrentScene":"{{{level}}}"},"StatisticState":{"CurrentLevelState":{"LevelName":"{{{level}}}","LevelId":{{{number}}},"LaunchCount":1}},"GeneralState":{"isTutorialCompleted":true}}""");
        using var run = new GameRun(store, contentDirectory: ShippedContent.Root, firstScene: "Boot");
        (run.Runtime.ScreenWidth, run.Runtime.ScreenHeight) = (width, height);
        // Gives the game time to get from Boot to the saved level; the scene name is checked next,
        // so a start that ends elsewhere fails there.
        run.Frames(90);
        Assert.Equal(level, run.Runtime.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("LevelsButton"));

        var place = SceneObject.FindFirstOfType<LevelCaptionLabel>()!.Place;
        Assert.True(place.Clear);
        // DesignTop is meant for a window 720 high and grows with the height: by 1 at 720, by 1.5
        // at 1080.
        Assert.Equal(CaptionLayout.DesignTop * height / 720f, place.Box.Y, 1f);
        Assert.True(MathF.Abs(place.Box.Center.X - (width / 2f)) < 1f, $"the caption at {place.Box} is not centred in the {width}x{height} window");
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void A_level_without_a_caption_shows_no_box(string? text)
    {
        using var room = new WalkScene(caption: (text, true)).Start();
        // The box stays in the scene without a caption, only inactive. It is taken by its position
        // under the hud, and the name check guards against a changed order.
        var box = SceneObject.Find("hud")!.Transform.GetChild(0).SceneObject;
        Assert.Equal("caption", box.Name);
        Assert.False(box.ActiveSelf);
        Assert.Equal("", box.GetComponent<LevelCaptionLabel>()!.Text);
    }
}
