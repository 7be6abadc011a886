using Tether.Engine.Logging;

namespace Tether.Desktop.Settings;

/// <summary>
/// The settings as they stand during a run. Every change is handed to whoever applies it at once and
/// written to the settings file straight away (only the keys that changed, crash-safely); a change
/// that cannot be written stays in force and is written with the next one.
/// </summary>
internal sealed class LiveSettings(string path, DesktopSettings atStart)
{
    private string? _lastFailure;

    /// <summary>What the game runs with now.</summary>
    public DesktopSettings Current { get; private set; } = atStart;

    /// <summary>What the file holds, as far as this run knows (the start, then each good write).</summary>
    public DesktopSettings Written { get; private set; } = atStart;

    public string Path { get; } = path;

    /// <summary>Raised with the settings before and after a change, before it is written.</summary>
    public event Action<DesktopSettings, DesktopSettings>? Changed;

    public void Change(DesktopSettings next)
    {
        ArgumentNullException.ThrowIfNull(next);
        if (next.Equals(Current))
        {
            return;
        }

        var before = Current;
        Current = next;
        Changed?.Invoke(before, next);
        Save();
    }

    /// <summary>Writes what changed since the last good write; null when written, else why not (logged once).</summary>
    public string? Save()
    {
        var failure = SettingsWriter.SaveChanges(Path, Written, Current);
        if (failure is null)
        {
            Written = Current;
            _lastFailure = null;
        }
        else if (failure != _lastFailure)
        {
            _lastFailure = failure;
            Log.Warning(failure);
        }

        return failure;
    }
}
