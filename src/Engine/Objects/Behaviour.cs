namespace Tether.Engine.Objects;

/// <summary>A component that can be switched off: disabled, it gets no updates and no enable reactions.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (!IsDestroyed && EngineRuntime.HasCurrent)
            {
                EngineRuntime.Current.OnEnabledChanged(this);
            }
        }
    }

    public override bool EnabledSelf => _enabled;
}
