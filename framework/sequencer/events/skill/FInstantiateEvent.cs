// Authored fields without setters are written by the engine's loader from stored content.
#pragma warning disable CS0649

namespace nLoom.Dorvi.Runtime.Events.Skill;

using nLoom.Dorvi.Runtime.Adapter;
using nLoom.Dorvi.Runtime.Events.Skill.Behaviours;
using nLoom.Dorvi.Runtime.Tracks;
using RunaEngine;

/// <summary>
/// Spawns an asset through the resource loader when triggered, under the owner (or a descendant of it) or
/// under the instantiated-object root, on a layer, turned like the owner and following it with an offset. The
/// instance lives until the sequence stops, when it is handed back to the loader; finishing leaves it.
/// </summary>
[FEvent("Skill/Instantiate Game Object")]
public class FInstantiateEvent : FSkillEvent
{
    [Persist] private string _prefabPath = "";
    [Persist] private string _layerName = "Default";
    [Persist] private bool _ownerAsParent;
    [Persist] private string _ownerRootName = "";
    [Persist] private bool _followOwner;
    [Persist] private bool _calcAvatarBounds;
    [Persist] private int _boundsOffsetType;
    [Persist] private Vector3 _offset;
    [Persist] private bool _rotateAlongOwner;
    [Persist] private bool _rotateIgnoreX;
    [Persist] private bool _rotateIgnoreY;
    [Persist] private bool _rotateIgnoreZ;
    private GameObject? _instance;

    public string PrefabPath => _prefabPath;

    /// <summary>The spawned object while the event holds it.</summary>
    public GameObject? Instance => _instance;

    protected override void OnTrigger(float timeSinceTrigger)
    {
        Transform? owner = Owner;
        Transform? parent = ChooseParent(owner, _ownerAsParent, _ownerRootName, Sequence.RuntimeSetting);
        if (string.IsNullOrEmpty(_prefabPath))
        {
            EngineLog.Error("Prefab path cannot be empty, sequence: " + Sequence.Name);
            return;
        }
        IResourceLoader? loader = ResourceLoader;
        GameObject? instance = loader != null ? loader.InstantiateGameObject(_prefabPath) : null;
        if (instance == null)
        {
            EngineLog.Error("Load gameObject at path failed: " + _prefabPath + ", sequence: " + Sequence.Name);
            return;
        }
        _instance = instance;
        Transform t = instance.Transform;
        t.SetParent(parent, false);
        if (!string.IsNullOrEmpty(_layerName)) SetLayer(instance, _layerName);
        if (_rotateAlongOwner && owner != null)
        {
            Vector3 euler = IgnoreAxes(owner.EulerAngles, _rotateIgnoreX, _rotateIgnoreY, _rotateIgnoreZ);
            if (euler != Vector3.Zero) t.Rotation = Quaternion.Euler(euler);
        }
        if (_followOwner && owner != null)
        {
            Vector3 offset = _offset;
            if (_calcAvatarBounds && (_boundsOffsetType == 1 || _boundsOffsetType == 2)) offset = BoundsOffset(owner, _boundsOffsetType);
            if (_rotateAlongOwner) offset = t.Rotation * offset;
            FFollowTarget follow = instance.GetOrAddComponent<FFollowTarget>();
            follow.FollowTarget = owner;
            follow.Offset = offset;
            follow.Follow();
        }
        TakeInstanceSnapshotInEditor(instance);
    }

    protected override void OnSpeedChanged(float speed) => SetInstanceSpeedInEditor(_instance, speed);

    protected override void OnUpdateEvent(float timeSinceTrigger)
    {
        base.OnUpdateEvent(timeSinceTrigger);
        SimulateInEditMode(_instance, timeSinceTrigger);
    }

    protected override void OnStop()
    {
        GameObject? instance = _instance;
        _instance = null;
        if (instance == null) return;
        RestoreInstanceSnapshotInEditor(instance);
        FFollowTarget? follow = instance.GetComponent<FFollowTarget>();
        if (follow != null)
        {
            follow.FollowTarget = null;
            FTransformExtension.DestroyInternal(follow);
        }
        IResourceLoader? loader = ResourceLoader;
        if (loader != null) loader.DestroyGameObject(instance);
        else FTransformExtension.DestroyInternal(instance);
    }

    /// <summary>
    /// Where a spawned object goes: with <paramref name="ownerAsParent"/> the owner's descendant
    /// <paramref name="ownerRootName"/> when it has one, else the owner; otherwise the setting's
    /// instantiated-object root (none when it names no object).
    /// </summary>
    internal static Transform? ChooseParent(Transform? owner, bool ownerAsParent, string ownerRootName, FRuntimeSetting? setting)
    {
        if (ownerAsParent && owner != null)
        {
            Transform? root = !string.IsNullOrEmpty(ownerRootName) ? owner.Find(ownerRootName) : null;
            return root != null ? root : owner;
        }
        return setting != null ? setting.GeInstantiatedObjectRoot() : null;
    }

    /// <summary>Euler angles with the flagged axes zeroed.</summary>
    internal static Vector3 IgnoreAxes(Vector3 euler, bool x, bool y, bool z) => new(x ? 0 : euler.X, y ? 0 : euler.Y, z ? 0 : euler.Z);

    /// <summary>Puts the object and its descendants on the named layer; an unknown name is logged and changes nothing.</summary>
    internal static void SetLayer(GameObject obj, string layerName)
    {
        int layer = Layers.NameToLayer(layerName);
        if (layer < 0)
        {
            EngineLog.Error("Unknown layer: " + layerName + ", object: " + obj.Name);
            return;
        }
        obj.SetLayerRecursive(layer);
    }
}
