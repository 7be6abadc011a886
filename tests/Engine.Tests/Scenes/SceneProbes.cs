using System.Numerics;

namespace Tether.Engine.Tests.Scenes;

// Components and assets that scene files in these tests name. They are public so that the registry
// finds them; the names are unusual so they do not clash with other tests' classes.

public enum ProbeMood
{
    Calm,
    Alert,
    Angry = 5,
}

public struct ProbeRange
{
    public float Min;
    public float Max;
}

public sealed class ProbeSettings
{
    public string Label = "default";
    public int Level = 1;
    public List<int> Steps = [];
    public ProbeRange Range;
}

public sealed class ProbeData : Asset
{
    public float Gravity;
    public string[] Tags = [];
    public ProbeData? Next;
}

public sealed class OtherProbeData : Asset
{
    public int Value;
}

public sealed class SceneMarker : Component
{
    public string Tag = "";
}

/// <summary>Holds a private authored field in a base class, which files must still reach.</summary>
public abstract class ProbeBase : Behaviour
{
    [Authored]
    private float _baseSecret = -1f;

    public float BaseSecret => _baseSecret;
}

public sealed class SceneProbe : ProbeBase
{
    public bool Flag;
    public int Count;
    public long Big;
    public float Speed;
    public double Precise;
    public string? Text = "unset";
    public ProbeMood Mood;
    public ProbeMood MoodByNumber;
    public Vector2 V2;
    public Vector3 V3;
    public Vector4 V4;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint;
    public Color HexTint;
    public int[] Numbers = [];
    public List<string> Words = [];
    public ProbeSettings? Settings = new();
    public ProbeRange Range;
    public ProbeData? Data;
    public SceneObject? TargetObject;
    public Transform? TargetTransform;
    public SceneMarker? Marker;
    public SceneProbe? Peer;
    public List<Transform> Path = [];

    /// <summary>What the references and values looked like when Awake ran.</summary>
    [NotAuthored]
    public string? SeenAtAwake;

    [NotAuthored]
    public int EnableCount;

    protected override void Awake() =>
        SeenAtAwake = $"speed={Speed} marker={Marker?.Name} peer={Peer?.Name}:{Peer?.Text} settings={Settings?.Label} data={Data?.Name} target={TargetTransform?.SceneObject.Name}";

    protected override void OnEnable() => EnableCount++;
}

/// <summary>Brings its own marker, so a reference by object id must find the one the runtime adds.</summary>
[RequireComponent(typeof(SceneMarker))]
public sealed class MarkedProbe : Behaviour;
