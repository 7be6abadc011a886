/*
 * Runs a small made-up scene to pin down how the camera follows its target, what the win view sets
 * off, and when a change of level state is announced. Start writes the scene as JSON and steps it
 * once; the tests then move the target or change the level state through LevelProgressManager, run
 * frames and compare positions. The win view learns of a win through the manager's static event,
 * so listeners must go when their object or their run ends. The last test stands apart and checks
 * the spin of SimpleRotator.
 */
using System.Globalization;
using System.Numerics;
using Common;
using Tether.Engine;

// Not "...Tests.Player": a namespace of that name would hide the Player class from every test namespace.
namespace Tether.Game.Tests.PlayerCharacter;

[Collection("GameRun")]
public sealed class CameraAndWinViewTests
{
    /// <summary>
    /// Goes both into the scene's JSON and into the expected positions, so the two cannot drift
    /// apart.
    /// </summary>
    private static readonly Vector3 Offset = new(0, 2, -4);

    // A target at (8, 4, 2), a camera at the origin following it with the offset, a balloon to float away
    // and a light that the win switches on.
    private static GameRun Start(float smoothSpeed = 0.125f, bool pinned = false)
    {
        // Invariant formatting keeps 0.125 from becoming "0,125" under a comma culture, which
        // would break the JSON. With two dollar signs only {{...}} is a hole.
        var scene = string.Create(CultureInfo.InvariantCulture, $$"""
            { "objects": [
              { "id": "target", "position": [8, 4, 2] },
              { "id": "camera", "components": [ { "type": "CameraFollow", "fields": { "target": "target", "smoothSpeed": {{smoothSpeed}},
                  "offset": {{WalkScene.Vec(Offset)}}, "IsFixedByHorizontally": {{(pinned ? "true" : "false")}}, "FixedHorizontalPoint": 3 } } ] },
              { "id": "balloon", "position": [1, 1, 1] },
              { "id": "glow", "components": [ { "type": "Light", "enabled": false } ] },
              { "id": "view", "components": [ { "type": "WinLevelView", "fields": { "_floatAwaySpeed": [0, 2, 0],
                  "_floatAwayTransforms": ["balloon"], "_cameraFollow": "camera", "_activateWinComponents": ["glow"] } } ] }
            ] }
            """);
        var run = new GameRun(contentFiles: new Dictionary<string, string> { ["scenes/View.json"] = scene }, firstScene: "View");
        // Brings the scene up without letting time pass, so the balloon is still at its authored
        // place when a test begins.
        run.Runtime.Step(0f);
        return run;
    }

    private static Transform Get(string id) => SceneObject.Find(id)!.Transform;

    /// <summary>
    /// Passes when the points lie closer than the tolerance; exact equality would trip over float
    /// rounding.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The last three rows show the clamp: 2 acts as 1, while 0 and -1 leave the camera where it
    /// is.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)]
    public void The_camera_closes_a_fixed_fraction_of_the_gap_per_frame_whatever_the_frame_time(float smoothSpeed, float fraction)
    {
        using var run = Start(smoothSpeed);
        var desired = new Vector3(8, 4, 2) + Offset;
        var camera = Get("camera");

        // The first frame (of no time at all) already moved it once.
        Near(desired * fraction, camera.Position);
        // Thirty times the length of a usual frame, yet it may count as one step only.
        run.Runtime.Step(0.5f);
        // Each step leaves (1 - fraction) of the gap, so two leave its square. With 0.5 the goal
        // is (8, 6, -2): the camera is at (4, 3, -1) after one step and (6, 4.5, -1.5) after two,
        // three quarters of the way.
        Near(desired * (1f - ((1f - fraction) * (1f - fraction))), camera.Position);
    }

    [Fact]
    public void A_pinned_camera_keeps_its_x_while_y_and_z_follow_until_it_is_stopped()
    {
        // A smooth speed of 1 closes the whole gap in one frame, so each place can be checked
        // right after a single frame.
        using var run = Start(smoothSpeed: 1f, pinned: true);
        var target = Get("target");
        var camera = Get("camera");
        foreach (var place in new[] { new Vector3(-6, 1, 9), new Vector3(20, -3, 0) })
        {
            target.Position = place;
            run.Frames();
            // X stays at the FixedHorizontalPoint of 3: a target at (-6, 1, 9) puts the camera at
            // (3, 3, 5).
            Near(new Vector3(3, place.Y + Offset.Y, place.Z + Offset.Z), camera.Position);
        }

        camera.SceneObject.GetComponent<CameraFollow>()!.StopMovingToPoint();
        var stopped = camera.Position;
        target.Position = new Vector3(0, 50, 50);
        run.Frames(3);
        // Exact on purpose: a stopped camera must not move at all, and a tolerance could hide a
        // slow drift.
        Assert.Equal(stopped, camera.Position);
    }

    [Fact]
    public void Only_the_win_stops_the_camera_switches_on_the_win_components_and_floats_the_balloon_away()
    {
        using var run = Start(smoothSpeed: 1f);
        var target = Get("target");
        var camera = Get("camera");
        var balloon = Get("balloon");
        var glow = SceneObject.Find("glow")!.GetComponent<Light>()!;

        // Runs through states other than Win first; the checks after it show that the view reacted
        // to none of them.
        foreach (var state in new[] { LevelProgressType.Play, LevelProgressType.Lose, LevelProgressType.StartMenu })
        {
            LevelProgressManager.ChangeLevelProgressTypeForTests(state);
        }

        target.Position = new Vector3(1, 1, 1);
        run.Frames();
        Near(new Vector3(1, 1, 1) + Offset, camera.Position);
        Near(new Vector3(1, 1, 1), balloon.Position);
        Assert.False(glow.Enabled);

        LevelProgressManager.ChangeLevelProgressTypeForTests(LevelProgressType.Win);
        Assert.True(glow.Enabled);
        target.Position = new Vector3(-9, -9, -9);
        run.Frames(60);
        // The target has gone to (-9, -9, -9), but the camera stays at (1, 3, -3), where the win
        // caught it.
        Near(new Vector3(1, 1, 1) + Offset, camera.Position);
        // Sixty frames make one second, and a speed of 2 upwards lifts the balloon from y 1 to 3.
        // The wider tolerance allows for the rounding of sixty additions.
        Near(new Vector3(1, 3, 1), balloon.Position, 1e-3f);

        // A repeated win is no change of state, so nothing is switched on again.
        glow.Enabled = false;
        LevelProgressManager.ChangeLevelProgressTypeForTests(LevelProgressType.Win);
        Assert.False(glow.Enabled);
    }

    [Fact]
    public void With_reduced_motion_the_camera_keeps_up_at_once_and_nothing_floats_away_at_the_win()
    {
        using var run = Start(smoothSpeed: 0.125f);
        MenuPages.ReducedMotion = true;
        var target = Get("target");
        var camera = Get("camera");
        LevelProgressManager.ChangeLevelProgressTypeForTests(LevelProgressType.Play);
        target.Position = new Vector3(5, 0, 5);
        run.Frames();
        // At 0.125 one frame would normally close an eighth of the gap; arriving in full shows
        // that reduced motion overrides the smoothing.
        Near(new Vector3(5, 0, 5) + Offset, camera.Position);

        LevelProgressManager.ChangeLevelProgressTypeForTests(LevelProgressType.Win);
        run.Frames(60);
        // Without reduced motion the balloon would be at y 3 by now.
        Near(new Vector3(1, 1, 1), Get("balloon").Position);
    }

    [Fact]
    public void A_destroyed_win_view_no_longer_listens()
    {
        using var run = Start(smoothSpeed: 1f);
        SceneObject.Destroy(SceneObject.Find("view"));
        run.Frames();

        LevelProgressManager.ChangeLevelProgressTypeForTests(LevelProgressType.Win);
        Get("target").Position = Vector3.Zero;
        run.Frames();
        // The camera still follows, to (0, 2, -4) for a target at the origin. A view that was
        // still listening would have stopped it and switched on the glow.
        Near(Offset, Get("camera").Position);
        Assert.False(SceneObject.Find("glow")!.GetComponent<Light>()!.Enabled);
    }

    [Fact]
    public void The_level_state_is_raised_on_real_changes_only_and_each_run_starts_afresh()
    {
        var seen = new List<LevelProgressType>();
        using (var first = new GameRun())
        {
            Assert.Equal(LevelProgressType.None, LevelProgressManager.CurrentLevelProgressType);
            LevelProgressManager.OnLevelProgressTypeChanged += seen.Add;
            // A run starts at None, so the first entry changes nothing, and neither does the
            // second Play; two of the four calls raise the event.
            foreach (var state in new[] { LevelProgressType.None, LevelProgressType.Play, LevelProgressType.Play, LevelProgressType.Win })
            {
                LevelProgressManager.ChangeLevelProgressTypeForTests(state);
            }

            Assert.Equal([LevelProgressType.Play, LevelProgressType.Win], seen);
        }

        using var second = new GameRun();
        Assert.Equal(LevelProgressType.None, LevelProgressManager.CurrentLevelProgressType);
        LevelProgressManager.ChangeLevelProgressTypeForTests(LevelProgressType.Play);
        // The list is unchanged although Play was a real change in the second run: the handler
        // added in the first run went with it.
        Assert.Equal([LevelProgressType.Play, LevelProgressType.Win], seen);
    }

    [Fact]
    public void The_rotator_spins_about_the_world_z_axis_whatever_way_it_faces()
    {
        using var run = new GameRun();
        var spinner = new SceneObject("Spinner");
        // Tilted and turned, so that the object's own z axis differs from the world's and the two
        // kinds of spin give different results.
        var start = GameMath.Euler(30, 90, 0);
        spinner.Transform.Rotation = start;
        spinner.AddComponent<SimpleRotator>();

        run.Frames(60);

        // The turn stands on the left, which applies it about the world axis; on the right it
        // would be about the object's own. One second of spin comes to 10 degrees.
        var expected = GameMath.Euler(0, 0, 10) * start;
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product above 0.99999 means the two differ by about half a degree at most.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, spinner.Transform.Rotation)) > 0.99999f, $"got {GameMath.ToEuler(spinner.Transform.Rotation)}");
    }
}
