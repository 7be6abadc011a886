namespace Tether.Engine.Objects;

/// <summary>The one presence test of the engine: null and destroyed objects both read as absent.</summary>
public static class EngineObjectExtensions
{
    public static bool IsAlive(this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
