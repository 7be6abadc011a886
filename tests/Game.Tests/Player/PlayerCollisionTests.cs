using System.Numerics;

// Not "...Tests.Player": a namespace of that name would hide the Player class from every test namespace.
namespace Tether.Game.Tests.PlayerCharacter;

[Collection("GameRun")]
public sealed class PlayerCollisionTests
{
    // The character's radius in the walk scene.
    private const float Radius = 0.4f;

    [Fact]
    public void Walking_into_a_table_stops_in_front_of_it_on_the_floor()
    {
        using var room = new WalkScene().Start();
        room.Settle();
        for (var i = 0; i < 180; i++)
        {
            room.Push(0, 1);
            Assert.True(room.Mover.IsGrounded, $"frame {i}: off the floor at {room.Position}");
            Assert.InRange(room.Position.Y, -0.01f, 0.01f);
        }

        // The table's near face is at z = 7.5.
        Assert.InRange(room.Position.Z, 7.5f - Radius - 0.05f, 7.5f - Radius + 0.001f);
        Assert.InRange(room.Position.X, -0.001f, 0.001f);
    }

    [Fact]
    public void Pushed_diagonally_into_a_wall_the_character_slides_along_it()
    {
        using var room = new WalkScene(spawn: new Vector3(8, 0, -10)).Start();
        room.Settle();
        var d = MathF.Sqrt(0.5f);
        room.Push(d, d, 120);

        // The wall's face is at x = 9.5; two seconds at 5 units a second, half of it along the wall.
        Assert.InRange(room.Position.X, 9.5f - Radius - 0.05f, 9.5f - Radius + 0.001f);
        Assert.InRange(room.Position.Z, -10f + (2f * 5f * d * 0.95f), -10f + (2f * 5f * d) + 0.001f);
        Assert.True(room.Mover.IsGrounded);
    }
}
