/*
 * Checks that a rope symbol is hidden when something solid lies between it and the eye. A small
 * room of box colliders is loaded from a string, stepped once, and its physics world is passed to
 * SymbolPainter.InSight with a fixed eye and one spot per row.
 */
using System.Numerics;
using Tether.Engine;
using Tether.Engine.Physics;
using Tether.Engine.Runtime;
using Tether.Engine.Scenes;
using Tether.Engine.Storage;
using Tether.Look.Rendering;

namespace Tether.Desktop.Tests.Rendering;

[Collection(EngineRunCollection.Name)]
public sealed class SymbolSightTests
{
    // The eye high in front of a room whose wall (z 2.85 to 3.15, 0.8 high) stands between it and a table
    // beyond; a table (0.9 high) in front of the wall, a pillar to one side.
    private const string Room = """
        { "objects": [
          { "id": "floor", "position": [0, -0.5, 0], "scale": [20, 1, 20], "components": [ { "type": "BoxCollider" } ] },
          { "id": "wall", "position": [0, 0.4, 3], "scale": [12, 0.8, 0.3], "components": [ { "type": "BoxCollider" } ] },
          { "id": "near", "position": [0, 0, 0], "components": [ { "type": "BoxCollider", "fields": { "Size": [1.3, 0.9, 1.0], "Center": [0, 0.45, 0] } } ] },
          { "id": "pillar", "position": [4, 1, 0], "scale": [0.7, 2, 0.7], "components": [ { "type": "BoxCollider" } ] }
        ] }
        """;

    /// <summary>
    /// From the eye at (0, 9, -8), the line to the hidden table has sunk to about 0.78 at the
    /// wall's far side, z 3.15, just under the 0.8 top, so it is blocked. The line to the spot at
    /// height 2.4 is still about 2.66 up there and passes. Moving the eye or the wall means working
    /// these out again.
    /// </summary>
    public static TheoryData<string, Vector3, bool> Spots => new()
    {
        { "on the near table's edge", new Vector3(0f, 0.96f, -0.36f), true },
        { "on an item above the near table", new Vector3(0f, 1.62f, 0f), true },
        { "on a table hidden behind the wall", new Vector3(0f, 0.45f, 3.6f), false },
        { "floating above the wall's top", new Vector3(0f, 2.4f, 3.6f), true },
        { "behind the pillar", new Vector3(4.4f, 1.08f, 0.8f), false },
        { "beside the pillar", new Vector3(6f, 0.5f, 1.2f), true },
    };

    [Theory]
    [MemberData(nameof(Spots))]
    public void A_rope_symbol_shows_only_where_nothing_solid_stands_before_it(string where, Vector3 spot, bool shown)
    {
        var runtime = EngineRuntime.Start(new EngineOptions
        {
            Content = ContentLibrary.FromFiles(new Dictionary<string, string> { ["scenes/Room.json"] = Room }, TypeRegistry.FromAssemblies()),
            FirstScene = "Room",
            Preferences = new MemoryPreferenceStore(),
        });
        try
        {
            runtime.Step(1f / 60f);
            var eye = new Vector3(0f, 9f, -8f);
            // The message tells what went wrong, not what was expected: if the symbol should be
            // shown, a failure means it was hidden.
            Assert.True(shown == SymbolPainter.InSight(runtime.Physics as PhysicsWorld, eye, spot), $"the symbol {where} is {(shown ? "hidden" : "shown")}");
        }
        finally
        {
            runtime.Shutdown();
        }
    }
}
