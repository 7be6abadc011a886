/*
 * Checks the direction of dependencies between assemblies: for each anchor type, the references
 * recorded in its compiled assembly must contain none of the names forbidden to that layer.
 */
namespace Tether.Desktop.Tests;

public sealed class LayerTests
{
    [Theory]
    [InlineData(typeof(Tether.Engine.EngineRuntime), new[] { "Tether.Sdk", "Tether.Game", "tether", "Raylib-cs" })]
    [InlineData(typeof(Common.GameManager), new[] { "tether", "Raylib-cs" })]
    [InlineData(typeof(Tether.Tools.LevelChecker), new[] { "tether", "Raylib-cs", "Tether.Desktop" })]
    public void Each_layer_references_only_the_layers_below_it(Type anchor, string[] forbidden)
    {
        var references = anchor.Assembly.GetReferencedAssemblies().Select(r => r.Name).ToList();
        Assert.All(forbidden, name => Assert.DoesNotContain(name, references));
    }
}
