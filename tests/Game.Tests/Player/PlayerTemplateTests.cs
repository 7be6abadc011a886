/*
 * Checks the shipped Player template together with the shipped content: that its parts are wired,
 * that it walks and animates in a level, and that walking allocates no memory. Content reads the
 * shipped JSON files into a dictionary and adds one small scene, which GameRun then loads in place
 * of the directory. One test instantiates the template directly; the others start in the added
 * scene, steer through its Joystick and read the body, legs, arms and camera after stepping
 * frames.
 */
using System.Numerics;
using Tether.Engine;

// Not "...Tests.Player": a namespace of that name would hide the Player class from every test namespace.
namespace Tether.Game.Tests.PlayerCharacter;

[Collection("GameRun")]
public sealed class PlayerTemplateTests
{
    // The shipped content plus a floor, a joystick, the shipped character placed with it and a camera.
    private static Dictionary<string, string> Content()
    {
        // Keys are paths relative to the content root with forward slashes on every platform, the
        // same form as the scene key added below.
        var files = Directory.EnumerateFiles(ShippedContent.Root, "*.json", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(ShippedContent.Root, f).Replace('\\', '/'), File.ReadAllText);
        // The floor box is 1 high and centred at -0.5, so its top lies at y = 0. The override
        // points the template's PlayerMove at this scene's joystick by id.
        files["scenes/PlayerTemplateWalk.json"] = """
            { "objects": [
              { "id": "floor", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "fields": { "Size": [200, 1, 200] } } ] },
              { "id": "stick", "components": [ { "type": "Joystick" } ] },
              { "template": "Player", "id": "player", "name": "player", "overrides": { "(root)": { "PlayerMove": { "joystick": "stick" } } } },
              { "id": "camera", "position": [0, 9, -7], "components": [ { "type": "CameraFollow", "fields": { "target": "player", "offset": [0, 9, -7] } } ] }
            ] }
            """;
        return files;
    }

    /// <summary>
    /// Searches direct children only, so deeper parts take nested calls; a missing name throws and
    /// shows which parent lacked it.
    /// </summary>
    private static Transform Child(Transform parent, string name)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.SceneObject.Name == name)
            {
                return child;
            }
        }

        throw new InvalidOperationException($"'{parent.SceneObject.Name}' has no child '{name}'");
    }

    /// <summary>
    /// Turns the forward axis by the local rotation and measures its slope, positive when it tips
    /// downwards: a quarter turn about x takes it to (0, -1, 0) and gives 90. An arm raised in
    /// front therefore reads negative.
    /// </summary>
    private static float Pitch(Transform t)
    {
        var f = Vector3.Transform(Vector3.UnitZ, t.LocalRotation);
        return MathF.Atan2(-f.Y, f.Z) * GameMath.Rad2Deg;
    }

    [Fact]
    public void The_shipped_character_is_wired_and_has_every_state_the_game_plays()
    {
        using var run = new GameRun(contentFiles: Content());
        var root = Templates.Instantiate(Templates.Load("Player"));

        Assert.Equal("Player(Clone)", root.Name);
        Assert.NotNull(root.GetComponent<CharacterMover>());
        Assert.NotNull(root.GetComponent<PlayerMove>());
        Assert.NotNull(root.GetComponent<ReturnToFloorController>());
        var sensor = root.GetComponent<SphereCollider>()!;
        Assert.True(sensor.IsTrigger);
        Assert.InRange(sensor.Radius, 0.8f, 1f);

        var pickUp = Child(root.Transform, "pickUpPoint");
        Assert.True(pickUp.LocalPosition.Z > 0f && pickUp.LocalPosition.Y > 1f, $"pick-up point at {pickUp.LocalPosition}");

        var animator = root.GetComponent<Animator>()!;
        Assert.Equal(1f, animator.GetFloat("runMultiplier"));
        // Every animated part must belong to this copy's own hierarchy, or playing a clip would
        // move some other object.
        Assert.All(animator.Clips.SelectMany(c => c.Parts), p => Assert.Same(root.Transform, p.Part!.Root));
        foreach (var state in new[] { "Run", "Idle", "HandsUp", "HandsDown" })
        {
            animator.Play(state);
            Assert.Equal(state, animator.CurrentState);
        }

        // The player's own wiring ran when it was made: carrying raises the arms.
        root.GetComponent<Player>()!.StartPickUpCarriedItem(null);
        Assert.Equal("HandsUp", animator.StateOf("arms"));
        // Warnings count as failures too, since a wiring problem may be logged without anything
        // being thrown.
        Assert.Empty(run.LogSink.Messages(LogLevel.Warning));
        Assert.Empty(run.LogSink.Messages(LogLevel.Error));
    }

    [Fact]
    public void Placed_in_a_level_the_shipped_character_walks_swings_its_legs_and_stands_still_again()
    {
        using var run = new GameRun(contentFiles: Content(), firstScene: "PlayerTemplateWalk");
        run.Frames();
        var body = SceneObject.Find("player")!;
        var stick = SceneObject.Find("stick")!.GetComponent<Joystick>()!;
        var legL = Child(body.Transform, "legL");
        var arm = Child(Child(body.Transform, "hips"), "armL");

        stick.SetRaw(0, 1);
        var swing = 0f;
        for (var i = 0; i < 60; i++)
        {
            run.Frames();
            // The leg swings to and fro and may be near zero on the last frame, so the widest
            // angle of the whole walk is kept.
            swing = MathF.Max(swing, MathF.Abs(Pitch(legL)));
        }

        // Sixty frames are one second, at 5 units a second from z = 0.
        Assert.InRange(body.Transform.Position.Z, 4.9f, 5.1f);
        Assert.InRange(swing, 20f, 45f);
        Assert.Equal("Run", body.GetComponent<Animator>()!.CurrentState);
        // The camera's goal is 5 - 7 = -2; easing may leave it up to one unit behind.
        Assert.InRange(SceneObject.Find("camera")!.Transform.Position.Z, -3f, -2f);

        // Raised just before the stop, so the checks below show that Idle resets the legs while
        // the arms stay up at about -80 degrees.
        body.GetComponent<Player>()!.StartPickUpCarriedItem(null);
        stick.Clear();
        run.Frames(20);
        Assert.Equal("Idle", body.GetComponent<Animator>()!.CurrentState);
        Assert.Equal(0f, Pitch(legL), 2);
        Assert.InRange(Pitch(arm), -81f, -79f);
        Assert.Empty(run.LogSink.Messages(LogLevel.Error));
    }

    [Fact]
    public void Walking_with_the_camera_allocates_nothing_per_frame()
    {
        using var run = new GameRun(contentFiles: Content(), firstScene: "PlayerTemplateWalk");
        run.Frames();
        var stick = SceneObject.Find("stick")!.GetComponent<Joystick>()!;
        var player = SceneObject.Find("player")!.GetComponent<Player>()!;

        // Round and round, so the walk turns, starts and stops while it is measured.
        void Walk(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                var angle = i * 0.05f;
                // Each cycle of 200 frames walks for 150 and stands for 50. At 0.05 radians a
                // frame a full circle takes about 126 frames, so every heading is passed.
                if (i % 200 < 150)
                {
                    stick.SetRaw(MathF.Cos(angle), MathF.Sin(angle));
                }
                else
                {
                    stick.Clear();
                }

                run.Frames();
            }
        }

        // Three unmeasured cycles let one-time allocations happen first. The hands are also raised
        // before the count starts, so the 2000 measured frames are walking while carrying.
        Walk(600);
        player.StartPickUpCarriedItem(null);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Walk(2000);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Exactly zero, because even one small allocation in ten cycles would mean that some part
        // of the frame creates garbage.
        Assert.Equal(0, allocated);
        Assert.Empty(run.LogSink.Messages(LogLevel.Error));
    }
}
