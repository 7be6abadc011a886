/*
 * Checks how a BulbTracker reads a renderer's glow as a TableBlockState and when it raises
 * TurnedCorrect. Each test builds scene objects in a running engine, changes the glow through
 * Glow, then passes the renderer to the tracker through Look. The tracker remembers what it saw
 * between looks, so the order of glow changes and looks is part of each test. xUnit makes a new
 * instance per test, so engine, tracker and count start afresh and Dispose shuts the engine down.
 */
using Tether.Engine;
using Tether.Engine.Mathematics;
using Tether.Engine.Objects;
using Tether.Engine.Rendering;
using Tether.Engine.Runtime;
using Tether.Look.Rendering;

namespace Tether.Desktop.Tests.Rendering;

[Collection(EngineRunCollection.Name)]
public sealed class BulbTrackerTests : IDisposable
{
    private readonly EngineRuntime _runtime = EngineRuntime.Start(new EngineOptions());
    private readonly BulbTracker _tracker = new();
    private int _turnedCorrect;

    public BulbTrackerTests() => _tracker.TurnedCorrect += () => _turnedCorrect++;

    public void Dispose() => _runtime.Shutdown();

    /// <summary>
    /// Glow writes through Material while the tracker is given DrawnMaterial, so a change must show
    /// in the drawn material for a look to see it.
    /// </summary>
    private TableBlockState Look(MeshRenderer renderer) => _tracker.Observe(renderer, renderer.DrawnMaterial);

    /// <summary>
    /// A null colour only switches the keyword off; the emission colour last set stays on the
    /// material.
    /// </summary>
    private static void Glow(MeshRenderer renderer, Color? color)
    {
        if (color is { } c)
        {
            renderer.Material.EnableKeyword(BulbTracker.EmissionKeyword);
            renderer.Material.SetColor(BulbTracker.EmissionColorId, c);
        }
        else
        {
            renderer.Material.DisableKeyword(BulbTracker.EmissionKeyword);
        }
    }

    [Fact]
    public void A_bulb_reads_as_the_state_its_glow_shows_and_turning_correct_is_heard_once_per_turn()
    {
        var bulb = new SceneObject("bulb");
        bulb.AddComponent<BulbView>();
        var renderer = bulb.AddComponent<MeshRenderer>();

        Assert.Equal(TableBlockState.None, Look(renderer));
        Glow(renderer, Color.Red);
        Assert.Equal(TableBlockState.Incorrect, Look(renderer));
        Glow(renderer, Color.Green);
        Assert.Equal(TableBlockState.Correct, Look(renderer));
        // A second look at an unchanged green bulb must not raise the event again, so the count
        // stays at 1.
        Assert.Equal(TableBlockState.Correct, Look(renderer));
        Assert.Equal(1, _turnedCorrect);

        // Going dark keeps the colour but drops the glow; lighting up again is a new turn.
        Glow(renderer, null);
        Assert.Equal(TableBlockState.None, Look(renderer));
        Glow(renderer, Color.Green);
        Assert.Equal(TableBlockState.Correct, Look(renderer));
        Assert.Equal(2, _turnedCorrect);
    }

    [Fact]
    public void A_lamp_that_always_glows_green_is_no_bulb_and_a_bulb_already_correct_when_first_seen_is_not_heard()
    {
        var lamp = new SceneObject("lamp").AddComponent<MeshRenderer>();
        Glow(lamp, Color.Green);
        // The BulbView sits on the parent and the renderer on its child, so the tracker has to
        // recognise a bulb from above the renderer.
        var bulb = new SceneObject("bulb");
        bulb.AddComponent<BulbView>();
        var lit = new SceneObject("glass");
        lit.Transform.SetParent(bulb.Transform);
        var glass = lit.AddComponent<MeshRenderer>();
        Glow(glass, Color.Green);

        Assert.Equal(TableBlockState.None, Look(lamp));
        Assert.False(_tracker.IsBulb(lamp));
        Assert.Equal(TableBlockState.Correct, Look(glass));
        Assert.True(_tracker.IsBulb(glass));
        Assert.Equal(0, _turnedCorrect);
    }
}
