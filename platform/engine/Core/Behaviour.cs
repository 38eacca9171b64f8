namespace RunaEngine;

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    internal bool _enabled = true;

    /// <summary>The enabled hook ran and the disabled hook has not run since: the behaviour takes part in frames.</summary>
    internal bool _live;

    public bool Enabled
    {
        get
        {
            MainThread.Check();
            return _enabled;
        }
        set
        {
            MainThread.Check();
            ThrowIfDead();
            if (_enabled == value) return;
            _enabled = value;
            if (!_woken || IsMarked) return;
            if (value)
            {
                if (_gameObject._activeInHierarchy) Enlive();
            }
            else
            {
                Unlive();
            }
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled
    {
        get
        {
            MainThread.Check();
            return _enabled && _gameObject._activeInHierarchy;
        }
    }

    internal void Enlive()
    {
        if (_live || !_enabled) return;
        _live = true;
        EngineEnabled();
    }

    internal void Unlive()
    {
        if (!_live) return;
        _live = false;
        EngineDisabled();
    }

    internal virtual void EngineEnabled()
    {
    }

    internal virtual void EngineDisabled()
    {
    }
}
