namespace Tether.Engine.UI;

/// <summary>The listeners of a button: added and removed at run time, called in the order added.</summary>
public sealed class ClickEvent
{
    private Action? _listeners;

    public void AddListener(Action listener) => _listeners += listener;

    /// <summary>Takes out the last added equal listener.</summary>
    public void RemoveListener(Action listener) => _listeners -= listener;

    public void RemoveAllListeners() => _listeners = null;

    public int ListenerCount => _listeners?.GetInvocationList().Length ?? 0;

    /// <summary>Calls every listener over the list as it stood when the call began.</summary>
    public void Invoke() => _listeners?.Invoke();
}
