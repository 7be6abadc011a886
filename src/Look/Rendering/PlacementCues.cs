using System.Diagnostics.CodeAnalysis;
using Tether.Engine;
using Tether.Engine.Objects;
using Tether.Engine.Runtime;
using Tether.Engine.Scenes;
using Tether.Engine.Timing;

namespace Tether.Look.Rendering;

/// <summary>
/// Notices each give that puts an item on a table where it belongs and keeps it for a moment, so the
/// table can glow and show a tick, and a sound can play. It only listens to the character's
/// interaction controller (found again after every scene load); no rule of the game depends on it.
/// </summary>
internal sealed class PlacementCues : IDisposable
{
    /// <summary>How long a cue shows, seconds of unscaled game time.</summary>
    public const float Duration = 0.9f;

    private const int MaxCues = 8;

    private readonly List<InteractBlockController> _controllers = new(2);
    private readonly Cue[] _cues = new Cue[MaxCues];
    private readonly Action _onGive;
    private readonly Action<Scene> _onSceneLoaded;
    private readonly Action<Scene> _onSceneUnloaded;
    private int _next;

    public PlacementCues()
    {
        _onGive = OnGive;
        _onSceneLoaded = _ => Attach();
        _onSceneUnloaded = _ => Array.Clear(_cues);

        // The run's reset clears the engine's events, so this must follow the run's start.
        SceneManager.SceneLoaded += _onSceneLoaded;
        SceneManager.SceneUnloaded += _onSceneUnloaded;
        Attach();
    }

    /// <summary>An item went onto a table where it belongs.</summary>
    public event Action? Placed;

    /// <summary>How far the cue of <paramref name="index"/> has run, 0 to 1, with its table; false when that slot shows nothing.</summary>
    public bool TryGet(int index, double now, [NotNullWhen(true)] out TableInteractBlock? table, out float age)
    {
        var cue = _cues[index];
        table = cue.Table;
        age = cue.Table is null ? 1f : (float)((now - cue.Start) / Duration);
        return cue.Table.IsAlive() && age is >= 0f and < 1f;
    }

    public static int Count => MaxCues;

    public void Dispose()
    {
        Detach();
        if (EngineRuntime.HasCurrent)
        {
            SceneManager.SceneLoaded -= _onSceneLoaded;
            SceneManager.SceneUnloaded -= _onSceneUnloaded;
        }
    }

    private void OnGive()
    {
        // The controller still faces the table it has just put the item on.
        foreach (var controller in _controllers)
        {
            if (controller.CurrentInteractBlock is TableInteractBlock table && !table.CanGiveItem() && table.GetCurrentState() == TableBlockState.Correct)
            {
                _cues[_next] = new Cue(table, Time.UnscaledTime);
                _next = (_next + 1) % MaxCues;
                Placed?.Invoke();
                return;
            }
        }
    }

    private void Attach()
    {
        Detach();
        if (!EngineRuntime.HasCurrent)
        {
            return;
        }

        SceneObject.FindAllOfType(_controllers);
        foreach (var controller in _controllers)
        {
            controller.OnBlockGiveItem += _onGive;
        }
    }

    private void Detach()
    {
        foreach (var controller in _controllers)
        {
            controller.OnBlockGiveItem -= _onGive;
        }

        _controllers.Clear();
    }

    private readonly record struct Cue(TableInteractBlock? Table, double Start);
}
