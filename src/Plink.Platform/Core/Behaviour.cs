namespace Plink.Platform;

/// <summary>A component that can be switched on and off without deactivating its object.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    /// <summary>Turning it off calls OnDisable at once but leaves its timed sequences running.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Engine.RefreshEnabled(this);
        }
    }

    internal override bool EnabledFlag => _enabled;

    /// <summary>Sets the flag without callbacks, for objects that are not live yet (loading, copying).</summary>
    internal void SetEnabledQuiet(bool value) => _enabled = value;

    /// <summary>Enabled, on an object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && IsAlive && gameObject.activeInHierarchy;
}
