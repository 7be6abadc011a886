namespace Tether.Engine;

/// <summary>
/// Base of everything that lives in a scene and can be destroyed. A destroyed object stays a valid
/// .NET reference, so presence must be tested with <see cref="EngineObjectExtensions.IsAlive"/>,
/// never with a bare null check.
/// </summary>
public abstract class EngineObject
{
    private static long _nextSerial;

    protected EngineObject()
    {
        Serial = Interlocked.Increment(ref _nextSerial);
    }

    /// <summary>True once the end-of-frame destruction has been carried out.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Creation order, used to keep sorting stable.</summary>
    internal long Serial { get; }
}
