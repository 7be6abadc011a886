using System.Globalization;
using System.Numerics;
using Tether.Engine;
using Tether.Engine.Storage;

// Not "...Tests.Player": a namespace of that name would hide the Player class from every test namespace.
namespace Tether.Game.Tests.PlayerCharacter;

/// <summary>
/// A room for the character: a 40 × 40 floor whose top is at y = 0, a table ahead (its near face at
/// z = 7.5), a wall to the right (its face at x = 9.5), the joystick, the tutorial finger with its words, a following
/// camera and a test-made character wired like the shipped one, with a recording animator.
/// </summary>
internal sealed class WalkScene
{
    public const float Speed = 5f;
    public const float FloorY = -1f;
    public const float Dt = 1f / 60f;

    /// <param name="caption">With a value, the level screen's caption box is built too, and the level
    /// carries a caption of that text unless it is null.</param>
    public WalkScene(Vector3 spawn = default, bool tutorial = true, (string? Text, bool Box) caption = default)
    {
        var objects = new List<string>
        {
            """{ "id": "floor", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "fields": { "Size": [40, 1, 40] } } ] }""",
            """{ "id": "table", "position": [0, 0.5, 8], "components": [ { "type": "BoxCollider", "fields": { "Size": [2, 1, 1] } } ] }""",
            """{ "id": "wall", "position": [10, 1, 0], "components": [ { "type": "BoxCollider", "fields": { "Size": [1, 2, 30] } } ] }""",
            """{ "id": "stick", "components": [ { "type": "Joystick" } ] }""",
            $$"""
            { "id": "player", "position": {{Vec(spawn)}}, "components": [
                { "type": "CharacterMover", "id": "mover", "fields": { "Radius": 0.4, "Height": 1.8, "Center": [0, 0.9, 0] } },
                { "type": "RecordingPlayerAnimator", "fields": { "Clips": [
                    { "State": "Run", "Layer": "legs" }, { "State": "Idle", "Layer": "legs" },
                    { "State": "HandsUp", "Layer": "arms" }, { "State": "HandsDown", "Layer": "arms" } ] } },
                { "type": "PlayerMove", "id": "move", "fields": { "joystick": "stick", "StartSpeed": {{Speed}},
                    "speedRunAnimationVersusSpeed": { "keys": [ { "time": 0, "value": 0, "mode": "Linear" }, { "time": 10, "value": 2, "mode": "Linear" } ] } } },
                { "type": "ReturnToFloorController", "id": "guard", "fields": { "FloorYCoord": {{FloorY}} } },
                { "type": "Player", "fields": { "characterController": "mover", "returnToFloorController": "guard", "playerMove": "move" } } ] }
            """,
            """{ "id": "camera", "position": [0, 10, -8], "components": [ { "type": "CameraFollow", "fields": { "target": "player", "offset": [0, 10, -8] } } ] }""",
        };
        if (tutorial)
        {
            objects.Add("""{ "id": "tutorial", "components": [ { "type": "ShowTutorialUI", "fields": { "tutorialFinger": "finger" } } ], "children": [ { "id": "finger", "children": [ { "id": "fingerLabel", "components": [ { "type": "WalkHintLabel" } ] } ] } ] }""");
        }

        if (caption.Text is not null)
        {
            objects.Add($$"""{ "id": "levelCaption", "components": [ { "type": "LevelCaption", "fields": { "Text": "{{caption.Text}}" } } ] }""");
        }

        if (caption.Box)
        {
            objects.Add("""{ "id": "hud", "components": [ { "type": "Canvas" } ], "children": [ { "id": "caption", "components": [ { "type": "UiRect" }, { "type": "LevelCaptionLabel", "fields": { "_label": "captionText" } } ], "children": [ { "id": "captionText", "components": [ { "type": "UiRect" }, { "type": "TextLabel" } ] } ] } ] }""");
        }

        Files = new Dictionary<string, string> { ["scenes/Walk.json"] = "{ \"objects\": [\n" + string.Join(",\n", objects) + "\n] }" };
    }

    public Dictionary<string, string> Files { get; }

    public static string Vec(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"[{v.X}, {v.Y}, {v.Z}]");

    /// <summary>Starts a run in the room; the first frame builds it.</summary>
    public Room Start(IPreferenceStore? store = null)
    {
        var run = new GameRun(store, contentFiles: Files, firstScene: "Walk");
        run.Frames();
        return new Room(run);
    }

    internal sealed class Room(GameRun run) : IDisposable
    {
        public GameRun Run { get; } = run;

        public SceneObject Body { get; } = SceneObject.Find("player")!;

        public Player Player => Body.GetComponent<Player>()!;

        public PlayerMove Move => Body.GetComponent<PlayerMove>()!;

        public CharacterMover Mover => Body.GetComponent<CharacterMover>()!;

        public RecordingPlayerAnimator Animator => Body.GetComponent<RecordingPlayerAnimator>()!;

        public ReturnToFloorController Guard => Body.GetComponent<ReturnToFloorController>()!;

        public Joystick Stick { get; } = SceneObject.Find("stick")!.GetComponent<Joystick>()!;

        public Vector3 Position => Body.Transform.Position;

        public float Yaw => Body.Transform.EulerAngles.Y;

        /// <summary>Holds the stick at (h, v) for the frames.</summary>
        public void Push(float h, float v, int frames = 1)
        {
            Stick.SetRaw(h, v);
            Run.Frames(frames);
        }

        /// <summary>Lets the character land on the floor with the stick untouched.</summary>
        public void Settle()
        {
            Push(0, 0, 5);
            Assert.True(Mover.IsGrounded, $"not on the floor at {Position}");
            Animator.Played.Clear();
        }

        public void Dispose() => Run.Dispose();
    }
}
