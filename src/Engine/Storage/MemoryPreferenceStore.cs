namespace Tether.Engine.Storage;

/// <summary>A store that lives only in memory; used by tests and by runs without a data folder.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    // A write of one key may come from another thread.
    private readonly Lock _gate = new();
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    /// <summary>Writes of the whole store.</summary>
    public int SaveCount { get; private set; }

    /// <summary>Writes of one key (<see cref="SaveWith"/>).</summary>
    public int KeyWriteCount { get; private set; }

    public IReadOnlyCollection<string> Keys
    {
        get
        {
            lock (_gate)
            {
                return [.. _values.Keys];
            }
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    public string? GetString(string key, string? defaultValue = null)
    {
        lock (_gate)
        {
            return _values.TryGetValue(key, out var value) ? value : defaultValue;
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            _values[key] = value;
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            _values.Remove(key);
        }
    }

    public bool Save()
    {
        lock (_gate)
        {
            SaveCount++;
            return true;
        }
    }

    public bool SaveWith(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (value is null)
            {
                _values.Remove(key);
            }
            else
            {
                _values[key] = value;
            }

            KeyWriteCount++;
            return true;
        }
    }
}
