using System.Runtime.InteropServices;
using Tether.Engine;
using Tether.Engine.Objects;
using Tether.Engine.Rendering;
using Tether.Platform.Rendering;

namespace Tether.Look.Rendering;

/// <summary>
/// Reads the state of the bulbs from what they show: a bulb is a renderer under a bulb view (or one
/// whose glow is switched during play), and its glow colour says correct or incorrect. The game's
/// bulbs keep their state to themselves; their look is what the player sees, so it is what counts.
/// </summary>
internal sealed class BulbTracker
{
    public const string EmissionKeyword = WorldPainter.EmissionKeyword;

    public static readonly int EmissionColorId = WorldPainter.EmissionColorId;

    private readonly Dictionary<MeshRenderer, Entry> _entries = new(64);

    /// <summary>A bulb went over to correct (not raised for bulbs that start so).</summary>
    public event Action? TurnedCorrect;

    /// <summary>A bulb went over to incorrect (not raised for bulbs that start so).</summary>
    public event Action? TurnedIncorrect;

    /// <summary>Forgets every bulb, as their scene has gone.</summary>
    public void Clear() => _entries.Clear();

    /// <summary>The state the renderer shows now, None for what is not a lit bulb.</summary>
    public TableBlockState Observe(MeshRenderer renderer, Material material)
    {
        ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(_entries, renderer, out var seen);
        if (!seen)
        {
            entry.IsBulb = renderer.SceneObject.GetComponentInParent<BulbView>() is not null;
            entry.Glowing = material.IsKeywordEnabled(EmissionKeyword);
        }
        else if (ReferenceEquals(entry.Material, material) && entry.Version == material.Version)
        {
            return entry.State;
        }

        var glowing = material.IsKeywordEnabled(EmissionKeyword);
        if (glowing != entry.Glowing)
        {
            entry.IsBulb = true;
            entry.Glowing = glowing;
        }

        var state = glowing && entry.IsBulb ? Palette.Classify(material.GetColor(EmissionColorId)) : TableBlockState.None;
        var turnedCorrect = seen && state == TableBlockState.Correct && entry.State != TableBlockState.Correct;
        var turnedIncorrect = seen && state == TableBlockState.Incorrect && entry.State != TableBlockState.Incorrect;
        entry.State = state;
        entry.Material = material;
        entry.Version = material.Version;
        if (turnedCorrect)
        {
            TurnedCorrect?.Invoke();
        }
        else if (turnedIncorrect)
        {
            TurnedIncorrect?.Invoke();
        }

        return state;
    }

    public bool IsBulb(MeshRenderer renderer) => _entries.TryGetValue(renderer, out var entry) && entry.IsBulb;

    private struct Entry
    {
        public bool IsBulb;
        public bool Glowing;
        public TableBlockState State;
        public Material? Material;
        public int Version;
    }
}
