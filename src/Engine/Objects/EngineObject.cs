namespace Tether.Engine.Objects;

/// <summary>
/// Base of everything that lives in a scene and can be destroyed. A destroyed object stays a valid
/// .NET reference, so presence must be tested with <see cref="EngineObjectExtensions.IsAlive"/>,
/// never with a bare null check.
/// </summary>
public abstract class EngineObject
{
    private static long _nextSerial;
    private static long _destructions;
    private bool _isDestroyed;

    protected EngineObject()
    {
        Serial = Interlocked.Increment(ref _nextSerial);
    }

    /// <summary>True once the end-of-frame destruction has been carried out.</summary>
    public bool IsDestroyed
    {
        get => _isDestroyed;
        internal set
        {
            if (value && !_isDestroyed)
            {
                Interlocked.Increment(ref _destructions);
            }

            _isDestroyed = value;
        }
    }

    /// <summary>
    /// Goes up whenever an object is destroyed, in any run. A result worked out from live objects and
    /// kept for later is stale once this has moved: what was alive may read absent now.
    /// </summary>
    public static long DestructionCount => Interlocked.Read(ref _destructions);

    /// <summary>Creation order, used to keep sorting stable.</summary>
    internal long Serial { get; }
}
