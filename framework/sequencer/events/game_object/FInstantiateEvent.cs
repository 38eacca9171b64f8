// Authored fields without setters are written by the engine's loader from stored content.
#pragma warning disable CS0649

namespace nLoom.Dorvi.Runtime.Events.Game_Object;

using nLoom.Dorvi.Runtime.Events.Skill.Behaviours;
using nLoom.Dorvi.Runtime.Tracks;
using RunaEngine;

/// <summary>
/// Instantiates a referenced asset when triggered, under the owner (or a descendant of it) or the
/// instantiated-object root, turned like the owner and optionally following it. The instance's animations,
/// animators and particle systems play at the sequence's speed. It lives until the sequence stops; finishing
/// leaves it.
/// </summary>
[FEvent("Game Object/Instantiate")]
public class FInstantiateEvent : FEvent
{
    [Persist] private GameObject? _prefab;
    [Persist] private bool _followOwner;
    [Persist] private bool _rotateAlongOwner = true;
    [Persist] private bool _rotateIgnoreX;
    [Persist] private bool _rotateIgnoreY;
    [Persist] private bool _rotateIgnoreZ;
    [Persist] private Vector3 _offset;
    [Persist] private string _layerName = "";
    [Persist] private bool _ownerAsParent;
    [Persist] private string _ownerRootName = "";
    private GameObject? _instance;
    private float _preSpeed;
    private Snapshot? _snapshot;

    public GameObject? Prefab
    {
        get => _prefab;
        set => _prefab = value;
    }

    /// <summary>The instance while the event holds it.</summary>
    public GameObject? Instance => _instance;

    protected override void OnTrigger(float timeSinceTrigger)
    {
        if (_prefab == null) return;
        Transform? owner = Owner;
        Transform? parent = Skill.FInstantiateEvent.ChooseParent(owner, _ownerAsParent, _ownerRootName, Sequence.RuntimeSetting);
        GameObject instance = parent != null ? EngineObject.Instantiate(_prefab, parent, false) : EngineObject.Instantiate(_prefab);
        _instance = instance;
        _snapshot = new Snapshot(instance);
        _snapshot.Take();
        if (!string.IsNullOrEmpty(_layerName)) Skill.FInstantiateEvent.SetLayer(instance, _layerName);
        if (owner == null) return;
        Vector3 offset = _offset;
        if (_rotateAlongOwner)
        {
            Quaternion rotation = Quaternion.Euler(Skill.FInstantiateEvent.IgnoreAxes(owner.EulerAngles, _rotateIgnoreX, _rotateIgnoreY, _rotateIgnoreZ));
            instance.Transform.Rotation = rotation;
            offset = rotation * offset;
        }
        if (_followOwner)
        {
            FollowOwner follow = instance.GetOrAddComponent<FollowOwner>();
            follow.FollowTarget = owner;
            follow.Offset = offset;
            follow.Follow();
        }
    }

    protected override void OnUpdateEvent(float timeSinceTrigger)
    {
        if (_instance == null) return;
        float speed = Sequence.Speed;
        if (MathF.Abs(speed - _preSpeed) > 0.0001f && _snapshot != null) _snapshot.Apply(speed);
        _preSpeed = speed;
    }

    protected override void OnStop()
    {
        GameObject? instance = _instance;
        _instance = null;
        if (instance == null) return;
        FollowOwner? follow = instance.GetComponent<FollowOwner>();
        if (follow != null) FTransformExtension.DestroyInternal(follow);
        if (_snapshot != null) _snapshot.Restore();
        _snapshot = null;
        FTransformExtension.DestroyInternal(instance);
    }

    /// <summary>Follows the owner during the frame updates.</summary>
    public sealed class FollowOwner : FollowBehaviour
    {
        protected override void OnFrame() => Follow();
    }

    /// <summary>
    /// The playback speeds and sorting layers of an instance and its descendants, so that they can follow the
    /// sequence speed and be put back.
    /// </summary>
    public sealed class Snapshot
    {
        private readonly GameObject _obj;
        private readonly SpeedRecord _record = new(visitOwnTwice: true);

        public Snapshot(GameObject obj)
        {
            ArgumentNullException.ThrowIfNull(obj);
            _obj = obj;
        }

        public void Take() => _record.Take(_obj.Transform);

        /// <summary>Every recorded speed times <paramref name="scale"/>; nothing when the object is gone.</summary>
        public void Apply(float scale)
        {
            if (_obj != null) _record.Apply(_obj.Transform, scale);
        }

        /// <summary>Speeds and sorting layers back to their records; nothing when the object is gone.</summary>
        public void Restore()
        {
            if (_obj != null) _record.Restore(_obj.Transform);
        }

        /// <summary>
        /// Calls <paramref name="visitor"/> with the object's own component of type <typeparamref name="T"/> when it
        /// has one, then with every such component on the object and all its descendants, inactive ones included
        /// (so the object's own component comes twice).
        /// </summary>
        public static void TravelSelfAndChildren<T>(Transform transform, Action<T> visitor) where T : class
        {
            ArgumentNullException.ThrowIfNull(transform);
            ArgumentNullException.ThrowIfNull(visitor);
            T? own = transform.GetComponent<T>();
            if (own != null) visitor(own);
            foreach (T component in transform.GetComponentsInChildren<T>(true)) visitor(component);
        }
    }
}
