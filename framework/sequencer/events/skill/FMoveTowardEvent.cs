// Authored fields without setters are written by the engine's loader from stored content.
#pragma warning disable CS0649

namespace nLoom.Dorvi.Runtime.Events.Skill;

using RunaEngine;

/// <summary>
/// Moves the owner towards an object. By duration it reaches the destination at the end of the event: along a
/// gravity arc, or on the straight line to a destination re-read every update (tracking), or it only turns.
/// By speed it moves at a fixed speed until it arrives, which it reports as "MoveTowardFinished" on the
/// sequence's custom callback; such a sequence does not end by time, so the event makes the sequence and itself
/// endless while it runs and puts both lengths back when it stops.
/// </summary>
[FEvent("Skill/Move Toward")]
public class FMoveTowardEvent : FSkillEvent
{
    public const int MoveByDuration = 0;
    public const int MoveBySpeed = 1;

    /// <summary>The event name the custom callback carries when a by-speed move arrives.</summary>
    public const string MoveTowardFinished = "MoveTowardFinished";

    private const int Endless = int.MaxValue;

    [Persist] private int _moveTowardType = ObjectType_Target;
    [Persist] private int _moveType = MoveBySpeed;
    [Persist] private bool _donotHaveRealMovement;
    [Persist] private bool _trackTarget;
    [Persist] private int _moveSpeed;
    [Persist] private Vector3 _gravity;
    [Persist] private bool _rotateAlongVelocity;
    [Persist] private bool _rotateAsMoveTowardTarget;
    [Persist] private Vector3 _rotateAdditional;
    [Persist] private bool _useMountPoint;
    [Persist] private string _mountPoint = "/";
    [Persist] private bool _calcAvatarBounds;
    [Persist] private int _boundsOffsetType;
    [Persist] private Vector3 _destOffset;
    [Persist] private bool _resetOnStop;

    private float _lastFrameTime;
    private Vector3 _originPosition;
    private Vector3 _previousPosition;
    private Vector3 _destPosition;
    private Vector3 _previousDestPosition;
    private Vector3 _velocity;
    private Vector3 _rotatedGravity;
    private bool _moveFinished;

    // What an endless by-speed move replaced, put back when the event stops. Only the event that found the
    // sequence with its own length saves that length, so several such events restore it once, in any order.
    private bool _madeEndless;
    private bool _savedSequenceLength;
    private int _sequenceLength;
    private FrameRange _frameRangeBefore;

    public Vector3 Gravity => _gravity;

    public int MoveType => _moveType;

    public int MoveSpeed => _moveSpeed;

    public bool NotUseMountPoint => !_useMountPoint;

    public bool NotUseMountPointAndCalcAvatarBounds => !_useMountPoint && _calcAvatarBounds;

    /// <summary>The start velocity of the move (scene units per second).</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>The arc's gravity turned into the frame that looks from the start towards the destination.</summary>
    public Vector3 RotatedGravity => _rotatedGravity;

    public bool MoveFinished => _moveFinished;

    private bool HasRealMovement => !_donotHaveRealMovement;

    protected override void OnTrigger(float timeSinceTrigger)
    {
        Transform? owner = Owner;
        if (owner == null) return;
        _moveFinished = false;
        _lastFrameTime = timeSinceTrigger;
        _originPosition = owner.Position;
        _previousPosition = _originPosition;
        if (_moveTowardType == ObjectType_Fixed)
        {
            FRuntimeArgs? args = Sequence.RuntimeArgs;
            _destPosition = args != null ? args.RectEndPosition : Vector3.Zero;
            Vector3 direction = _destPosition - _originPosition;
            if (direction != Vector3.Zero) owner.Rotation = Quaternion.LookRotation(direction, Vector3.Up);
            if (_moveType == MoveBySpeed) MakeEndless();
            else _velocity = HasRealMovement ? direction / LengthTime : Vector3.Zero;
            return;
        }
        if (_moveType == MoveBySpeed)
        {
            MakeEndless();
            return;
        }
        if (!HasRealMovement)
        {
            if (!_rotateAsMoveTowardTarget) return;
            Transform? obj = GetObject(_moveTowardType);
            if (obj != null) owner.Rotation = obj.Rotation * Quaternion.Euler(_rotateAdditional);
            return;
        }
        if (!TryGetDestination(out _destPosition)) return;
        Vector3 d = _destPosition - _originPosition;
        Quaternion q = d != Vector3.Zero ? Quaternion.LookRotation(d, Vector3.Up) : Quaternion.Identity;
        _rotatedGravity = q * _gravity;
        float length = LengthTime;
        _velocity = new Vector3(
            d.X / length - _rotatedGravity.X * 0.5f * length,
            d.Y / length - _rotatedGravity.Y * 0.5f * length,
            d.Z / length - _rotatedGravity.Z * 0.5f * length);
    }

    protected override void OnUpdateEvent(float timeSinceTrigger)
    {
        if (_moveType == MoveBySpeed)
        {
            if (!_moveFinished) SpeedStep(timeSinceTrigger);
        }
        else if (HasRealMovement)
        {
            DurationStep(MathF.Min(timeSinceTrigger / LengthTime, 1));
        }
        _lastFrameTime = timeSinceTrigger;
    }

    protected override void OnStop()
    {
        Transform? owner = Owner;
        if (_resetOnStop && owner != null) owner.Position = _originPosition;
        if (_madeEndless) RestoreLengths();
    }

    // ---- steps ----

    private void DurationStep(float s)
    {
        Transform? owner = Owner;
        if (owner == null) return;
        if (_moveTowardType == ObjectType_Fixed)
        {
            owner.Position = _originPosition + _velocity * (LengthTime * s);
            return;
        }
        if (_trackTarget)
        {
            if (!TryGetDestination(out Vector3 destination)) destination = _previousDestPosition;
            Vector3 d = destination - _originPosition;
            Vector3 direction = d.Normalized;
            Vector3 position = _originPosition + direction * d.Magnitude * s;
            owner.Position = position;
            _previousPosition = position;
            _previousDestPosition = destination;
            if (_rotateAlongVelocity && direction != Vector3.Zero) owner.Rotation = Quaternion.LookRotation(direction, Vector3.Up);
            return;
        }
        float tau = LengthTime * s;
        Vector3 v = _velocity, g = _rotatedGravity;
        owner.Position = _originPosition + new Vector3(
            v.X * tau + tau * (tau * (g.X * 0.5f)),
            v.Y * tau + tau * (tau * (g.Y * 0.5f)),
            v.Z * tau + tau * (tau * (g.Z * 0.5f)));
        if (_rotateAlongVelocity)
        {
            Vector3 velocity = v + g * tau;
            if (velocity != Vector3.Zero) owner.Rotation = Quaternion.LookRotation(velocity, Vector3.Up);
        }
    }

    private void SpeedStep(float timeSinceTrigger)
    {
        Transform? owner = Owner;
        if (owner == null) return;
        FRuntimeSetting? setting = Sequence.RuntimeSetting;
        if (setting == null || !setting.ControlMovePath) return;
        if (!TryGetDestination(out Vector3 destination)) destination = _destPosition;
        Vector3 p = owner.Position;
        Vector3 toDestination = destination - p;
        Vector3 direction = toDestination.Normalized;
        Vector3 step = direction * (_moveSpeed / 100f) * (timeSinceTrigger - _lastFrameTime);
        bool arrived = step.SqrMagnitude >= toDestination.SqrMagnitude;
        if (arrived)
        {
            owner.Position = destination;
            _moveFinished = true;
        }
        else
        {
            owner.Position = p + step;
        }
        if (_rotateAlongVelocity && direction != Vector3.Zero) owner.Rotation = Quaternion.LookRotation(direction, Vector3.Up);
        _destPosition = destination;
        if (arrived) Sequence.OnCustomCallbackEvent.Invoke(MoveTowardFinished, null);
    }

    /// <summary>
    /// The destination: the object's position, its mount point or its position raised by its bounds, plus the
    /// offset turned into the frame that looks from the start towards it. Without the object it is the locked
    /// position and the look-up fails.
    /// </summary>
    private bool TryGetDestination(out Vector3 point)
    {
        Transform? obj = GetObject(_moveTowardType);
        if (obj == null)
        {
            FRuntimeArgs? args = Sequence.RuntimeArgs;
            point = args != null ? args.LockedPosition : Vector3.Zero;
            return false;
        }
        point = obj.Position;
        if (_useMountPoint)
        {
            if (string.IsNullOrEmpty(_mountPoint) || _mountPoint == "/")
            {
                EngineLog.Error("Invalid mount point path: " + _mountPoint + ", Owner: " + OwnerPath);
            }
            else
            {
                Transform? mount = obj.Find(_mountPoint);
                if (mount != null) point = mount.Position;
                else EngineLog.Error("Mount point not found: " + _mountPoint + ", Owner: " + OwnerPath);
            }
        }
        else if (_calcAvatarBounds)
        {
            point += BoundsOffset(obj, _boundsOffsetType);
        }
        Vector3 d = point - _originPosition;
        point += d != Vector3.Zero ? Quaternion.LookRotation(d, Vector3.Up) * _destOffset : _destOffset;
        return true;
    }

    /// <summary>Gives the sequence and this event the endless length, saving what they had.</summary>
    private void MakeEndless()
    {
        FSequence sequence = Sequence;
        if (!_madeEndless)
        {
            _madeEndless = true;
            _frameRangeBefore = FrameRange;
            _savedSequenceLength = sequence.Length != Endless;
            _sequenceLength = sequence.Length;
        }
        sequence.Length = Endless;
        FrameRange = new FrameRange(Start, Endless);
    }

    private void RestoreLengths()
    {
        _madeEndless = false;
        if (_savedSequenceLength) Sequence.Length = _sequenceLength;
        FrameRange = _frameRangeBefore;
    }
}
