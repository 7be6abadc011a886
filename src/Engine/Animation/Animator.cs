using System.Numerics;

namespace Tether.Engine.Animation;

/// <summary>
/// A character's animation controller: named states made of procedural poses of its body parts (see
/// <see cref="AnimationClip"/>), switched by <see cref="Play"/>, and float parameters that scale their
/// pace. Each layer cross-fades from the pose its parts are in to the new state's pose over
/// <see cref="BlendTime"/>, so nothing snaps. Poses are applied after all per-frame updates.
/// The clips, the parts' rest poses (their local placement at that moment) and the parameters' starting
/// values are read the first time the animator is used (played, given a parameter or run in a frame),
/// so code that builds a character fills them in before that.
/// </summary>
public class Animator : Behaviour
{
    public List<AnimationClip> Clips = [];

    /// <summary>Seconds a state change takes to blend in; 0 switches at once.</summary>
    public float BlendTime = 0.15f;

    /// <summary>Starting values of the float parameters; a parameter never set reads 0.</summary>
    public List<NamedFloat> Parameters = [];

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private LayerState[] _layers = [];
    private ClipState[] _clips = [];
    private PartState[] _parts = [];
    private bool _built;

    /// <summary>The state played last; empty before the first <see cref="Play"/>.</summary>
    public string CurrentState { get; private set; } = "";

    /// <summary>Switches every layer that has a clip of <paramref name="state"/> to it. Playing the state a layer is already in changes nothing there.</summary>
    public virtual void Play(string state)
    {
        ArgumentNullException.ThrowIfNull(state);
        EnsureBuilt();
        var found = false;
        foreach (var clip in _clips)
        {
            if (string.Equals(clip.Source.State, state, StringComparison.Ordinal))
            {
                found = true;
                Begin(clip);
            }
        }

        if (!found)
        {
            Log.Warning($"Animator on '{Name}' has no state named '{state}'; nothing changed.");
            return;
        }

        CurrentState = state;
    }

    /// <summary>The state the named layer is in; empty when it has played none or there is no such layer.</summary>
    public string StateOf(string layer)
    {
        EnsureBuilt();
        foreach (var l in _layers)
        {
            if (string.Equals(l.Name, layer, StringComparison.Ordinal))
            {
                return l.Current?.Source.State ?? "";
            }
        }

        return "";
    }

    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        EnsureBuilt();
        _floats[name] = value;
    }

    public float GetFloat(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        EnsureBuilt();
        return _floats.TryGetValue(name, out var value) ? value : 0f;
    }

    protected override void LateUpdate()
    {
        EnsureBuilt();
        var dt = Time.DeltaTime;
        foreach (var layer in _layers)
        {
            if (layer.Current is not null)
            {
                Apply(layer, layer.Current, dt);
            }
        }
    }

    private void Begin(ClipState clip)
    {
        var layer = clip.Layer;
        if (ReferenceEquals(layer.Current, clip))
        {
            return;
        }

        // Blend from wherever the parts are now, which may be half-way through another blend.
        for (var i = 0; i < layer.Parts.Length; i++)
        {
            var part = _parts[layer.Parts[i]].Transform;
            if (part.IsAlive())
            {
                layer.FromRotation[i] = part.LocalRotation;
                layer.FromPosition[i] = part.LocalPosition;
            }
        }

        layer.Current = clip;
        layer.Phase = 0f;
        layer.BlendElapsed = 0f;
        layer.Blending = BlendTime > 0f;
    }

    private void Apply(LayerState layer, ClipState clip, float dt)
    {
        var rate = clip.Source.Rate;
        if (clip.Source.RateParameter.Length > 0)
        {
            rate *= _floats.TryGetValue(clip.Source.RateParameter, out var factor) ? factor : 0f;
        }

        layer.Phase += rate * dt;
        layer.Phase -= MathF.Floor(layer.Phase);

        var weight = 1f;
        if (layer.Blending)
        {
            layer.BlendElapsed += dt;
            weight = layer.BlendElapsed / BlendTime;
            if (weight >= 1f)
            {
                weight = 1f;
                layer.Blending = false;
            }
        }

        var angle = layer.Phase * MathF.Tau;
        for (var i = 0; i < layer.Parts.Length; i++)
        {
            ref var part = ref _parts[layer.Parts[i]];
            if (!part.Transform.IsAlive())
            {
                continue;
            }

            Quaternion rotation;
            Vector3 position;
            ref var pose = ref clip.Poses[i];
            if (pose.Used)
            {
                var wave = MathF.Sin(angle + pose.Phase);
                rotation = pose.Amplitude == 0f ? pose.Rotation : pose.Rotation * Quaternion.CreateFromAxisAngle(pose.Axis, pose.Amplitude * wave);
                position = pose.Position + (pose.Bounce * MathF.Abs(wave));
            }
            else
            {
                rotation = part.RestRotation;
                position = part.RestPosition;
            }

            if (weight < 1f)
            {
                rotation = Quaternion.Slerp(layer.FromRotation[i], rotation, weight);
                position = Vector3.Lerp(layer.FromPosition[i], position, weight);
            }

            part.Transform.LocalRotation = rotation;
            part.Transform.LocalPosition = position;
        }
    }

    // Kept apart from Build: the closures there would otherwise be allocated on every call, built or not.
    private void EnsureBuilt()
    {
        if (!_built)
        {
            Build();
        }
    }

    private void Build()
    {
        _built = true;
        foreach (var parameter in Parameters)
        {
            _floats.TryAdd(parameter.Name, parameter.Value);
        }

        var parts = new List<PartState>();
        var layers = new List<(string Name, List<int> Parts)>();
        foreach (var clip in Clips)
        {
            var layer = LayerIndex(layers, clip.Layer);
            foreach (var pose in clip.Parts)
            {
                if (pose.Part is null)
                {
                    continue;
                }

                var index = parts.FindIndex(p => ReferenceEquals(p.Transform, pose.Part));
                if (index < 0)
                {
                    index = parts.Count;
                    parts.Add(new PartState(pose.Part, pose.Part.LocalRotation, pose.Part.LocalPosition));
                }

                if (!layers[layer].Parts.Contains(index))
                {
                    layers[layer].Parts.Add(index);
                }
            }
        }

        _parts = [.. parts];
        _layers = [.. layers.Select(l => new LayerState(l.Name, [.. l.Parts]))];
        _clips = [.. Clips.Select(c => Compile(c, _layers[LayerIndex(layers, c.Layer)]))];
    }

    private static int LayerIndex(List<(string Name, List<int> Parts)> layers, string name)
    {
        var index = layers.FindIndex(l => string.Equals(l.Name, name, StringComparison.Ordinal));
        if (index < 0)
        {
            index = layers.Count;
            layers.Add((name, []));
        }

        return index;
    }

    private ClipState Compile(AnimationClip clip, LayerState layer)
    {
        var poses = new PoseState[layer.Parts.Length];
        for (var i = 0; i < layer.Parts.Length; i++)
        {
            var part = _parts[layer.Parts[i]];
            var pose = clip.Parts.Find(p => ReferenceEquals(p.Part, part.Transform));
            if (pose is null)
            {
                continue;
            }

            var axis = pose.SwingAxis.LengthSquared() > 1e-8f ? Vector3.Normalize(pose.SwingAxis) : Vector3.UnitX;
            poses[i] = new PoseState
            {
                Used = true,
                Rotation = Quaternion.Normalize(part.RestRotation * GameMath.Euler(pose.Rotation)),
                Position = part.RestPosition + pose.Offset,
                Axis = axis,
                Amplitude = pose.SwingAmplitude * GameMath.Deg2Rad,
                Phase = pose.SwingPhase * GameMath.Deg2Rad,
                Bounce = pose.Bounce,
            };
        }

        return new ClipState(clip, layer, poses);
    }

    private readonly record struct PartState(Transform Transform, Quaternion RestRotation, Vector3 RestPosition);

    private struct PoseState
    {
        public bool Used;
        public Quaternion Rotation;
        public Vector3 Position;
        public Vector3 Axis;
        public float Amplitude;
        public float Phase;
        public Vector3 Bounce;
    }

    private sealed class ClipState(AnimationClip source, LayerState layer, PoseState[] poses)
    {
        public AnimationClip Source { get; } = source;

        public LayerState Layer { get; } = layer;

        public PoseState[] Poses { get; } = poses;
    }

    private sealed class LayerState(string name, int[] parts)
    {
        public string Name { get; } = name;

        /// <summary>Indices into the animator's parts; the blend snapshots below run parallel to it.</summary>
        public int[] Parts { get; } = parts;

        public Quaternion[] FromRotation { get; } = new Quaternion[parts.Length];

        public Vector3[] FromPosition { get; } = new Vector3[parts.Length];

        public ClipState? Current { get; set; }

        public float Phase { get; set; }

        public float BlendElapsed { get; set; }

        public bool Blending { get; set; }
    }
}
