// Authored fields without setters are written by the engine's loader from stored content.
#pragma warning disable CS0649

namespace nLoom.Dorvi.Runtime.Events.Skill;

using nLoom.Dorvi.Runtime.Tracks;
using RunaEngine;

/// <summary>
/// Keeps the owner's line renderer drawn as two points, from a mount point of a start object to an end object
/// (a mount point of it, or its position raised by its bounds), each with an offset in world axes. A point that
/// cannot be found leaves the line on its last points; a stop puts back the points the line had before.
/// </summary>
[FEvent("Skill/Line Connect")]
public class FLineConnectEvent : FSkillEvent
{
    [Persist] private int _startObjectType = ObjectType_Self;
    [Persist] private string _startMountPoint = "/";
    [Persist] private Vector3 _startOffset;
    [Persist] private bool _useMountPoint;
    [Persist] private int _endObjectType = ObjectType_Target;
    [Persist] private string _endMountPoint = "/";
    [Persist] private bool _calcAvatarBounds;
    [Persist] private int _boundsOffsetType;
    [Persist] private Vector3 _endOffset;
    private LineRenderer? _lineRenderer;
    private readonly Vector3[] _positions = new Vector3[2];
    private Vector3[]? _previousPosition;

    public bool NotUseMountPoint => !_useMountPoint;

    public bool NotUseMountPointAndCalcAvatarBounds => !_useMountPoint && _calcAvatarBounds;

    protected override void OnTrigger(float timeSinceTrigger)
    {
        Transform? owner = Owner;
        if (owner == null) return;
        _lineRenderer = owner.GetComponent<LineRenderer>();
        if (_lineRenderer == null)
        {
            EngineLog.Error("Owner does not has LineRenderer: " + owner.GetHierarchyPath());
            return;
        }
        var previous = new Vector3[_lineRenderer.PositionCount];
        _lineRenderer.GetPositions(previous);
        _previousPosition = previous;
    }

    protected override void OnUpdateEvent(float timeSinceTrigger)
    {
        if (Owner == null || _lineRenderer == null) return;
        if (!TryGetStart(out Vector3 start) || !TryGetEnd(out Vector3 end)) return;
        _positions[0] = start;
        _positions[1] = end;
        _lineRenderer.PositionCount = 2;
        _lineRenderer.SetPositions(_positions);
    }

    protected override void OnStop()
    {
        if (_lineRenderer != null && _previousPosition != null)
        {
            _lineRenderer.PositionCount = _previousPosition.Length;
            _lineRenderer.SetPositions(_previousPosition);
        }
    }

    private bool TryGetStart(out Vector3 point)
    {
        point = default;
        Transform? obj = GetObject(_startObjectType);
        return obj != null && TryGetMountPoint(obj, _startMountPoint, _startOffset, out point);
    }

    private bool TryGetEnd(out Vector3 point)
    {
        point = default;
        Transform? obj = GetObject(_endObjectType);
        if (obj == null) return false;
        if (_useMountPoint) return TryGetMountPoint(obj, _endMountPoint, _endOffset, out point);
        point = obj.Position;
        if (_calcAvatarBounds) point += BoundsOffset(obj, _boundsOffsetType);
        point += _endOffset;
        return true;
    }

    private bool TryGetMountPoint(Transform obj, string path, Vector3 offset, out Vector3 point)
    {
        point = default;
        if (string.IsNullOrEmpty(path))
        {
            EngineLog.Error("Empty mount point path, Owner: " + OwnerPath + ", Sequence: " + SequencePath);
            return false;
        }
        Transform? mount = FindMountPoint(obj, path);
        if (mount == null)
        {
            EngineLog.Error("Mount point not found: " + path + ", Owner: " + OwnerPath + ", Sequence: " + SequencePath);
            return false;
        }
        point = mount.Position + offset;
        return true;
    }
}
