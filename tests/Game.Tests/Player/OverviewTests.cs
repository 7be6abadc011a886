/*
 * Steps shipped levels frame by frame and checks how CameraFollow moves between its play view and
 * the overview that IsOverviewHeld turns on. Each test opens a GameRun, runs some frames, finds
 * the camera and the character through SceneObject's static lookups, then compares camera
 * positions before, during and after the hold. Where visibility matters, Outside projects the
 * tables and the character into a window of the tested size and names those that miss it. The
 * lookups need an open run, and the shared collection keeps these classes from running in
 * parallel.
 */
using System.Numerics;
using Tether.Engine;
using Tether.Engine.Rendering;
using Tether.Game.Tests.Interaction;

namespace Tether.Game.Tests.PlayerCharacter;

/// <summary>The overview: held, the camera eases out until the whole room shows; let go, it eases back to following.</summary>
[Collection("GameRun")]
public sealed class OverviewTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 720)]
    public void Held_it_shows_every_table_and_the_character_and_let_go_the_camera_follows_again(int width, int height)
    {
        using var run = new GameRun(contentDirectory: ShippedContent.Root, firstScene: "Level07");
        (run.Runtime.ScreenWidth, run.Runtime.ScreenHeight) = (width, height);
        // The shipped level frames its room with a still camera; made to follow at its offset, as a level may
        // author it, and walked to beside the table farthest from the start, the camera loses the room's other end.
        run.Frames(2);
        SceneObject.FindFirstOfType<CameraFollow>()!.smoothSpeed = 0.125f;
        var player = SceneObject.FindFirstOfType<Player>()!;
        var far = Moves.Tables().MaxBy(t => Vector3.Distance(t.Position, player.WorldPosition))!;
        // Height is dropped before normalising, so the 1.2 below is a distance along the floor
        // from the table's centre.
        var toStart = Vector3.Normalize((player.WorldPosition - far.Position) with { Y = 0f });
        player.SetPosition(far.Position + (toStart * 1.2f) with { Y = player.WorldPosition.Y });
        run.Frames(120);
        var follow = SceneObject.FindFirstOfType<CameraFollow>()!;
        var camera = follow.GetComponent<Camera>()!;
        var screen = new Vector2(width, height);
        // Read only after 120 frames of easing, since this resting place is what the camera must
        // come back to at the end.
        var settled = camera.Transform.Position;
        var outside = Outside(camera, screen);
        Assert.True(outside.Count > 0, "every table shows already: the overview would prove nothing here");

        follow.IsOverviewHeld = true;
        run.Frames(90);
        Assert.True(follow.OverviewShare > 0.99f);
        Assert.Empty(Outside(camera, screen));

        follow.IsOverviewHeld = false;
        run.Frames(120);
        // The share must land on exactly zero, while the camera's place is allowed 0.05 because
        // following eases towards its goal.
        Assert.Equal(0f, follow.OverviewShare);
        Assert.True(Vector3.Distance(settled, camera.Transform.Position) < 0.05f, $"the camera came back to {camera.Transform.Position}, not {settled}");
    }

    [Fact]
    public void A_still_camera_stays_where_the_level_put_it_wherever_the_character_goes_and_after_an_overview()
    {
        using var run = new GameRun(contentDirectory: ShippedContent.Root, firstScene: "Level07");
        run.Frames(2);
        var follow = SceneObject.FindFirstOfType<CameraFollow>()!;
        // Guards the premise: the level must author a still camera, or the exact comparison below
        // would test nothing about stillness.
        Assert.True(follow.IsStill);
        var home = follow.Transform.Position;
        var player = SceneObject.FindFirstOfType<Player>()!;
        var far = Moves.Tables().MaxBy(t => Vector3.Distance(t.Position, player.WorldPosition))!;
        player.SetPosition(far.Position + new Vector3(0f, 0f, -1.2f));
        run.Frames(60);
        // Compared without tolerance: a still camera may not drift at all, although the character
        // now stands by the farthest table.
        Assert.Equal(home, follow.Transform.Position);
        follow.IsOverviewHeld = true;
        run.Frames(30);
        follow.IsOverviewHeld = false;
        run.Frames(120);
        Assert.True(Vector3.Distance(home, follow.Transform.Position) < 1e-3f, $"the camera came back to {follow.Transform.Position}, not {home}");
    }

    [Theory]
    [InlineData("Level07", 1280, 720)]
    [InlineData("Level08", 1280, 720)]
    [InlineData("Level08", 960, 720)]
    [InlineData("Level16", 1280, 720)]
    public void Where_the_play_camera_shows_the_whole_room_already_the_overview_does_not_close_in(string level, int width, int height)
    {
        using var run = new GameRun(contentDirectory: ShippedContent.Root, firstScene: level);
        (run.Runtime.ScreenWidth, run.Runtime.ScreenHeight) = (width, height);
        run.Frames(30);
        var follow = SceneObject.FindFirstOfType<CameraFollow>()!;
        var camera = follow.GetComponent<Camera>()!;
        var screen = new Vector2(width, height);
        // The premise of every case: the play view already shows everything, so the overview has
        // no reason to come nearer.
        Assert.Empty(Outside(camera, screen));
        var home = follow.Transform.Position;

        follow.IsOverviewHeld = true;
        run.Frames(90);
        // Movement along the view direction only: backing off by 2 gives -2 and passes, a sideways
        // shift gives 0, and coming nearer gives a positive number and fails.
        var ahead = Vector3.Dot(follow.Transform.Position - home, follow.Transform.Forward);
        Assert.True(ahead <= 1e-3f, $"the overview came {ahead:0.00} nearer than the play's view, to {follow.Transform.Position} from {home}");
        Assert.Empty(Outside(camera, screen));
    }

    // The tables (and the character) whose place, or top, falls outside the window.
    private static List<string> Outside(Camera camera, Vector2 screen)
    {
        var viewProjection = ViewProjection.Of(camera, camera.Transform.Position, camera.Transform.Rotation, screen.X / screen.Y);
        // Each table gives two points, its place and 1.2 above it, so one cut off at the top
        // counts as missing; the character gives one.
        var points = Moves.Tables().SelectMany(static t => new[] { (t.Name, t.Position), (t.Name, t.Position + new Vector3(0f, 1.2f, 0f)) })
            .Append(("the character", SceneObject.FindFirstOfType<Player>()!.WorldPosition));
        // A point that cannot be projected counts as outside, and its pixel is then not read. The
        // window's edges count as inside. Distinct lists a table once when both of its points
        // miss.
        return [.. points.Where(p => !ViewProjection.TryProject(viewProjection, p.Item2, screen, out var pixel) || pixel.X < 0f || pixel.Y < 0f || pixel.X > screen.X || pixel.Y > screen.Y)
            .Select(static p => p.Item1).Distinct()];
    }
}
