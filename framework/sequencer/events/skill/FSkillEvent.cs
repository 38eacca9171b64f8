namespace nLoom.Dorvi.Runtime.Events.Skill;

// The usings sit inside the namespace: the event namespaces Transform, Time, Animation, … would otherwise hide
// the engine types of the same names.
using nLoom.Dorvi.Runtime.Adapter;
using nLoom.Dorvi.Runtime.Tracks;
using RunaEngine;

/// <summary>
/// The base of the events of skill, bullet and hit sequences. Unlike the general events they reach beyond their
/// owner: the playback's runtime arguments (caster, target, locked and rectangle positions) and the sequence's
/// runtime setting (loader, audio, camera, control switches). Every update watches the sequence speed and
/// reports a change through <see cref="OnSpeedChanged"/>.
/// </summary>
public abstract class FSkillEvent : FEvent
{
    /// <summary>The runtime arguments' target.</summary>
    public const int ObjectType_Target = 0;

    /// <summary>The event's owner.</summary>
    public const int ObjectType_Self = 1;

    /// <summary>The runtime arguments' caster.</summary>
    public const int ObjectType_Caster = 2;

    /// <summary>The target transform, first moved to the runtime arguments' rectangle end position.</summary>
    public const int ObjectType_Fixed = 3;

    /// <summary>The sequence speed seen at the last update.</summary>
    protected float _prevSpeed = 1;

    protected override void OnInit() => _prevSpeed = 1;

    protected override void OnUpdateEvent(float timeSinceTrigger) => WatchSpeed();

    /// <summary>Calls <see cref="OnSpeedChanged"/> when the sequence speed moved by more than 0.0001 since the last look.</summary>
    protected void WatchSpeed()
    {
        if (Track == null) return;
        float speed = Sequence.Speed;
        if (MathF.Abs(speed - _prevSpeed) > 0.0001f) OnSpeedChanged(speed);
        _prevSpeed = speed;
    }

    protected virtual void OnSpeedChanged(float speed)
    {
    }

    // ---- the objects an event refers to ----

    /// <summary>The runtime arguments' caster; null, with a warning, when there is none.</summary>
    public Transform? GetCaster()
    {
        FRuntimeArgs? args = Sequence.RuntimeArgs;
        Transform? caster = args != null ? args.Caster : null;
        if (caster == null)
        {
            EngineLog.Warning("Caster not found, sequence: " + SequencePath);
            return null;
        }
        return caster;
    }

    /// <summary>The runtime arguments' target; null, with a warning, when there is none.</summary>
    public Transform? GetTarget()
    {
        FRuntimeArgs? args = Sequence.RuntimeArgs;
        Transform? target = args != null ? args.Target : null;
        if (target == null)
        {
            EngineLog.Warning("Target not found, sequence: " + SequencePath);
            return null;
        }
        return target;
    }

    /// <summary>
    /// The transform an object type names (<see cref="ObjectType_Target"/> … <see cref="ObjectType_Fixed"/>). The
    /// fixed type moves the target to the rectangle end position every time it is resolved.
    /// </summary>
    public Transform? GetObject(int objType)
    {
        switch (objType)
        {
            case ObjectType_Target:
                return GetTarget();
            case ObjectType_Self:
                return Owner;
            case ObjectType_Caster:
                return GetCaster();
            case ObjectType_Fixed:
                Transform? target = GetTarget();
                if (target == null) return null;
                FRuntimeArgs? args = Sequence.RuntimeArgs;
                target.Position = args != null ? args.RectEndPosition : Vector3.Zero;
                return target;
            default:
                throw new ArgumentException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Unhandled object type: {0}, Sequence: {1}", objType, SequencePath));
        }
    }

    // ---- helpers of the events ----

    /// <summary>The sequence's hierarchy path, for log lines.</summary>
    protected string SequencePath => Sequence.Transform.GetHierarchyPath();

    /// <summary>The owner's hierarchy path, for log lines ("" without an owner).</summary>
    protected string OwnerPath
    {
        get
        {
            Transform? owner = Owner;
            return owner != null ? owner.GetHierarchyPath() : "";
        }
    }

    /// <summary>The vertical offset to an avatar's body centre (type 1) or head top (type 2) from its renderers' bounds; zero for any other type.</summary>
    protected static Vector3 BoundsOffset(Transform obj, int boundsOffsetType)
    {
        if (boundsOffsetType != 1 && boundsOffsetType != 2) return Vector3.Zero;
        float height = obj.CalcBounds().Size.Y;
        return new Vector3(0, boundsOffsetType == 2 ? height : height / 2, 0);
    }

    /// <summary>The mount point <paramref name="path"/> below <paramref name="obj"/> ("/" is the object itself); null when it is not found.</summary>
    protected static Transform? FindMountPoint(Transform obj, string path) => path == "/" ? obj : obj.Find(path);

    /// <summary>The runtime setting's resource loader; null when the sequence has no setting or loader.</summary>
    protected IResourceLoader? ResourceLoader
    {
        get
        {
            FRuntimeSetting? setting = Sequence.RuntimeSetting;
            return setting != null ? setting.ResourceLoader : null;
        }
    }

    // ---- preview hooks ----
    // An authoring editor snapshots and speed-scales what the skill events spawn, and simulates particles while
    // it does not play. This player has no editor, so the hooks do nothing.

    public static void TakeInstanceSnapshotInEditor(GameObject? instance)
    {
    }

    public static void RestoreInstanceSnapshotInEditor(GameObject? instance)
    {
    }

    public static void SetInstanceSpeedInEditor(GameObject? instance, float speed)
    {
    }

    public static void SimulateInEditMode(GameObject? instance, float time)
    {
    }
}
