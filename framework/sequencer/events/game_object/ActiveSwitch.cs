namespace nLoom.Dorvi.Runtime.Events.Game_Object;

using RunaEngine;

/// <summary>
/// The active flag an activation event drives on its owner's object. The object and its flag are recorded at
/// the first trigger after the event was made or stopped: a sequence played again (a pooled one, perhaps with
/// another owner) records them anew instead of restoring what it saw the first time.
/// </summary>
internal sealed class ActiveSwitch
{
    private GameObject? _ownerGO;
    private bool _wasActive;

    public bool WasActive => _wasActive;

    public void Trigger(Transform? owner)
    {
        if (_ownerGO != null || owner == null) return;
        _ownerGO = owner.GameObject;
        _wasActive = _ownerGO.ActiveSelf;
    }

    public void Set(bool active)
    {
        if (_ownerGO != null && _ownerGO.ActiveSelf != active) _ownerGO.SetActive(active);
    }

    /// <summary>Gives the object its recorded flag back when <paramref name="reset"/>, then forgets the object.</summary>
    public void Stop(bool reset)
    {
        if (reset && _ownerGO != null) _ownerGO.SetActive(_wasActive);
        _ownerGO = null;
    }
}
