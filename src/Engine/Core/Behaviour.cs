namespace Engine;

/// <summary>A component that can be switched on and off.</summary>
public class Behaviour : Component
{
    bool _enabled = true;

    /// <summary>Switching a behaviour of an active object runs OnEnable / OnDisable at once.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            OnEnabledChanged();
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && IsAlive(this) && IsAttached && gameObject.activeInHierarchy;

    /// <summary>Main thread, right after <see cref="enabled"/> changed.</summary>
    internal virtual void OnEnabledChanged() { }
}
