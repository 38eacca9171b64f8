// Authored fields without setters are written by the engine's loader from stored content.
#pragma warning disable CS0649

namespace nLoom.Dorvi.Runtime.Events.Skill;

using RunaEngine;

/// <summary>
/// Keeps the owner on a point of an object, moved by the authored offset (world axes): on a mount point of it,
/// or at its feet (bounds type 0), body centre (type 1) or head top (type 2) by its bounds. With neither mount
/// point nor bounds there is no point and the owner stays where it is.
/// </summary>
[FEvent("Skill/Sync Position")]
public class FSyncPositionEvent : FSkillEvent
{
    [Persist] private int _objectType = ObjectType_Target;
    [Persist] private bool _useMountPoint;
    [Persist] private string _mountPoint = "/";
    [Persist] private bool _calcAvatarBounds;
    [Persist] private int _boundsOffsetType;
    [Persist] private Vector3 _offset;

    public bool NotUseMountPoint => !_useMountPoint;

    public bool NotUseMountPointAndCalcAvatarBounds => !_useMountPoint && _calcAvatarBounds;

    public Vector3 Offset => _offset;

    protected override void OnUpdateEvent(float timeSinceTrigger)
    {
        Transform? owner = Owner;
        if (owner == null) return;
        Transform? obj = GetObject(_objectType);
        if (obj == null) return;
        if (TryGetSyncPoint(obj, out Vector3 sync)) owner.Position = obj.Position + sync + _offset;
    }

    private bool TryGetSyncPoint(Transform obj, out Vector3 sync)
    {
        sync = default;
        if (_useMountPoint)
        {
            if (string.IsNullOrEmpty(_mountPoint) || _mountPoint == "/")
            {
                EngineLog.Error("Invalid mount point path: " + _mountPoint + ", Owner: " + OwnerPath);
                return false;
            }
            Transform? mount = obj.Find(_mountPoint);
            if (mount == null)
            {
                EngineLog.Error("Mount point not found: " + _mountPoint + ", Owner: " + OwnerPath);
                return false;
            }
            sync = mount.Position - obj.Position;
            return true;
        }
        if (!_calcAvatarBounds) return false;
        if (_boundsOffsetType is < 0 or > 2)
            throw new ArgumentException("Unsupported offset type: " + _boundsOffsetType.ToString(System.Globalization.CultureInfo.InvariantCulture));
        sync = BoundsOffset(obj, _boundsOffsetType);
        return true;
    }
}
