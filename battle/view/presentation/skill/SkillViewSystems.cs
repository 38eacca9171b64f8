using Battle.Com.Constants;
using Battle.Com.Exceptions;
using Battle.View.Base;
using Battle.View.Base.ECS;
using Battle.View.Constants;
using Battle.View.Skill.Component;
using nLoom.Core.Behaviours;
using nLoom.Core.Extensions.RunaEngine;
using nLoom.Dorvi.Runtime;
using Platform.Ecs;
using Platform.Tween;
using Quarn.Battle.View;
using Quarn.SkillEditor.Runtime.Skills;
using RunaEngine;

namespace Battle.View.Skill;

/// <summary>Loads a sequence asset and makes an instance of it with no parent.</summary>
internal static class SkillSequenceAssets
{
    public static GameObject Instantiate(ViewContexts contexts, string path) =>
        contexts.GetResourceLoader().Load(path).GetAsset<GameObject>().InstantiateGameObject(null, false);

    /// <summary>The time scale the battle runs at now; 1 before the first one arrives.</summary>
    public static float BattleTimeScale(ViewContexts contexts)
    {
        ViewBattleStateEntity? entity = contexts.viewBattleState.timeScaleEntity;
        return entity != null ? (float)entity.timeScale.Scale : 1f;
    }
}

/// <summary>
/// Presents each new cast: turns an aimed caster towards its target, then plays the cast's segments one after the
/// other (cast, continuous, ending), each at the authored speed divided by the caster's cast speed. A cast shows at
/// most one sequence object at a time: each is reverted and destroyed before the next one is made.
/// </summary>
public sealed class AddSkillCastViewSystem(ViewContexts contexts) : ViewReactiveSystem<ViewSkillEntity>(contexts, contexts.viewSkill)
{
    protected override Collector<ViewSkillEntity> GetTrigger(Context<ViewSkillEntity> context) => context.CreateCollector(ViewSkillMatcher.SkillCastContext);

    protected override bool Filter(ViewSkillEntity e) =>
        e.hasSkillCastContext && e.hasSkillCasterId && (e.hasSkillSequence || e.hasSkillContinuousSequence);

    protected override void OnExecute(List<ViewSkillEntity> entities)
    {
        foreach (ViewSkillEntity entity in entities)
        {
            RotateCaster(entity);
            CreateView(entity);
        }
    }

    private void RotateCaster(ViewSkillEntity entity)
    {
        ViewThingEntity? caster = Contexts.viewThing.GetEntityWithId(entity.skillCastContext.OwnerId);
        if (caster is null || !caster.hasAvatarView)
        {
            return;
        }

        ActiveSkillData? active = entity.skillCastContext.SkillConfData?.ActiveSkillData;
        if (active is null || !active.BaseData.IsDirectional)
        {
            return;
        }

        Transform model = caster.avatarView.ViewObject.Transform;
        switch (active.BaseData.DirectionalType)
        {
            case SkillDirectionalType.ToThing:
                ViewThingEntity? target = Contexts.viewThing.GetEntityWithId(entity.skillCastContext.TargetId);
                if (target is null || !target.hasAvatarView)
                {
                    return;
                }

                StopRotating(caster);
                Vector3 toTarget = target.avatarView.Container.Transform.Position - caster.avatarView.Container.Transform.Position;
                toTarget.Y = 0f;
                if (toTarget != Vector3.Zero)
                {
                    model.LocalRotation = Quaternion.LookRotation(toTarget, Vector3.Up);
                }

                break;
            case SkillDirectionalType.ToGround:
                if (caster.hasAvatarStandRotation)
                {
                    StopRotating(caster);
                    model.LocalRotation = Quaternion.AngleAxis(caster.avatarStandRotation.Value, Vector3.Up);
                }

                break;
        }
    }

    private static void StopRotating(ViewThingEntity caster)
    {
        if (caster.hasAvatarRotateTween)
        {
            Tweens.KillById(caster.avatarRotateTween.TweenId);
            caster.RemoveAvatarRotateTween();
        }
    }

    private void CreateView(ViewSkillEntity entity)
    {
        ViewThingEntity? caster = Contexts.viewThing.GetEntityWithId(entity.skillCastContext.OwnerId);
        if (caster is null || !caster.hasAvatarView)
        {
            return;
        }

        ViewThingEntity? target = Contexts.viewThing.GetEntityWithId(entity.skillCastContext.TargetId);
        var cast = new CastView(
            Contexts,
            entity,
            caster.avatarView.ViewObject.Transform,
            target is not null && target.hasAvatarView ? target.avatarView.ViewObject.Transform : null,
            entity.SafeGetCastSpeedScale());
        if (!cast.Start())
        {
            LogError(LogTagDef.SkillLogTag, "No valid skill view created, caster id: {0}, skill guid: {1}",
                entity.skillCastContext.OwnerId, entity.skillCastContext.SkillConfData?.Guid);
        }
    }

    /// <summary>The chain of one cast's segments, with what every segment plays with.</summary>
    private sealed class CastView(ViewContexts contexts, ViewSkillEntity entity, Transform caster, Transform? target, float castSpeed)
    {
        /// <summary>Plays the cast segment, or the continuous one when there is no cast segment to play; false when neither plays.</summary>
        public bool Start()
        {
            FSequence? first = entity.hasSkillSequence ? Play(entity.skillSequence.Path, OnCastFinished) : null;
            return first != null || StartContinuous();
        }

        // The segments run from the sequencer's and the invoker's updates: an entity marked destroyed in between
        // shows nothing new, and its cleanup takes the shown object.
        private bool IsLive => entity.isEnabled && !entity.isDestroyed;

        private void OnCastFinished()
        {
            if (!IsLive)
            {
                return;
            }

            entity.RevertTransform(contexts);
            entity.RecycleSequence();
            StartContinuous();
        }

        private bool StartContinuous()
        {
            if (!entity.hasSkillContinuousSequence)
            {
                return false;
            }

            var continuous = entity.skillContinuousSequence;
            FSequence? sequence = Play(continuous.Path, null);
            if (sequence == null)
            {
                return false;
            }

            if (continuous.Loop)
            {
                sequence.Loop = true;
            }

            // The delay runs on invoker time, which the battle's time scale drives; a new invoker starts at that
            // scale, so a paused battle holds the delay from its first step on.
            MethodInvoker invoker = sequence.GameObject.GetOrAddComponent<MethodInvoker>();
            invoker.TimeScale = SkillSequenceAssets.BattleTimeScale(contexts);
            invoker.DelayInvoke(continuous.Duration, OnContinuousEnded);
            return true;
        }

        private void OnContinuousEnded()
        {
            if (!IsLive)
            {
                return;
            }

            entity.RevertTransform(contexts);
            entity.RecycleSequence();
            if (entity.hasSkillEndingSequence)
            {
                Play(entity.skillEndingSequence.Path, OnEndingFinished);
            }
        }

        private void OnEndingFinished()
        {
            if (IsLive)
            {
                entity.RevertTransform(contexts);
                entity.RecycleSequence();
            }
        }

        /// <summary>One segment: an instance under the "Skills" root that the entity shows, playing on the caster; null for an empty path or an asset without a sequence.</summary>
        private FSequence? Play(string? path, Action? onFinished)
        {
            if (string.IsNullOrEmpty(path))
            {
                return null;
            }

            Transform root = GameObjectRoots.GetRoot(ViewConst.SkillsRootName).Transform;
            GameObject view = SkillSequenceAssets.Instantiate(contexts, path);
            view.Transform.SetParent(root, false);
            FSequence? sequence = view.GetComponent<FSequence>();
            if (sequence == null)
            {
                Logger.LogError(LogTagDef.SkillLogTag, "Skill view has no sequence: {0}", path);
                EngineObject.Destroy(view);
                return null;
            }

            entity.ReplaceSkillView(view);
            sequence.RuntimeArgs = new FRuntimeArgs { Caster = caster, Target = target };
            sequence.RuntimeSetting = contexts.GetDorviRuntimeSetting();
            sequence.Speed /= castSpeed > 0f ? castSpeed : 1f;
            sequence.ReplaceMainOwner(caster, true);
            view.Link(entity);
            sequence.OnFinishedCallback.RemoveAllListeners();
            if (onFinished != null)
            {
                sequence.OnFinishedCallback.AddListener(_ => onFinished());
            }

            sequence.Play();
            return sequence;
        }
    }
}

/// <summary>
/// Presents each new shot: puts the bullet at its launch point (turned and scaled with the caster's model, or in
/// world axes from the target), then plays its move-track sequence on the bullet's model; the shot entity goes
/// when that sequence ends.
/// </summary>
public sealed class AddBulletMoveViewSystem(ViewContexts contexts) : ViewReactiveSystem<ViewSkillEntity>(contexts, contexts.viewSkill)
{
    protected override Collector<ViewSkillEntity> GetTrigger(Context<ViewSkillEntity> context) => context.CreateCollector(ViewSkillMatcher.SkillShootContext);

    protected override bool Filter(ViewSkillEntity e) => e.hasSkillShootContext;

    protected override void OnExecute(List<ViewSkillEntity> entities)
    {
        foreach (ViewSkillEntity entity in entities)
        {
            PlaceBullet(entity.skillShootContext);
            PlayFlight(entity);
        }
    }

    /// <exception cref="EnumValueUnhandledException{ShootReferenceType}">The shot names no known reference.</exception>
    private void PlaceBullet(SkillShootContextComponent shot)
    {
        ViewThingEntity? bullet = Contexts.viewThing.GetEntityWithId(shot.BulletId);
        if (bullet is null || !bullet.hasAvatarView)
        {
            return;
        }

        ViewThingEntity? caster = Contexts.viewThing.GetEntityWithId(shot.CasterId);
        if (caster is null || !caster.hasAvatarView)
        {
            return;
        }

        Transform model = caster.avatarView.ViewObject.Transform;
        Vector3 offset = shot.DorviSkillShootData.FixedOffset.ToRunaVector3();
        Vector3 start;
        var reference = (ShootReferenceType)shot.DorviSkillShootData.ReferenceType;
        switch (reference)
        {
            case ShootReferenceType.Owner:
                // A point in the model's own space, so the offset turns and scales with the caster.
                start = model.TransformPoint(offset);
                break;
            case ShootReferenceType.Target:
                ViewThingEntity? target = Contexts.viewThing.GetEntityWithId(shot.TargetId);
                Vector3 origin;
                if (target is not null && target.hasAvatarView)
                {
                    origin = target.avatarView.Container.Transform.Position;
                }
                else if (IsLocked(shot.LockedPosition))
                {
                    origin = shot.LockedPosition;
                }
                else
                {
                    // Neither target nor locked position: the shot leaves from the caster rather than from infinity.
                    origin = model.Position;
                }

                start = origin + offset;
                break;
            default:
                throw new EnumValueUnhandledException<ShootReferenceType>(reference);
        }

        bullet.avatarView.Container.Transform.Position = start;
    }

    private static bool IsLocked(Vector3 p) => float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);

    private void PlayFlight(ViewSkillEntity entity)
    {
        SkillShootContextComponent shot = entity.skillShootContext;
        string? path = shot.DorviSkillShootData.BulletMoveTrackSequencePath;
        if (string.IsNullOrEmpty(path))
        {
            LogError(LogTagDef.SkillLogTag, "MoveTrackSequencePath is emtpy, shootId: {0}", shot.DorviSkillShootData.ShootId);
            return;
        }

        Transform root = GameObjectRoots.GetRoot(ViewConst.SkillsRootName).Transform;
        ViewThingEntity? bullet = Contexts.viewThing.GetEntityWithId(shot.BulletId);
        if (bullet is null || !bullet.hasAvatarView)
        {
            return;
        }

        GameObject view = SkillSequenceAssets.Instantiate(Contexts, path);
        view.Name = path + "-" + (entity.hasId ? entity.id.Value : 0UL).ToString(System.Globalization.CultureInfo.InvariantCulture);
        FSequence? sequence = view.GetComponent<FSequence>();
        if (sequence == null)
        {
            LogError(LogTagDef.SkillLogTag, "Skill shoot view has no sequence: {0}", path);
            EngineObject.Destroy(view);
            return;
        }

        var args = new FRuntimeArgs { LockedPosition = shot.LockedPosition };
        ViewThingEntity? target = Contexts.viewThing.GetEntityWithId(shot.TargetId);
        if (target is not null && target.hasAvatarView)
        {
            args.Target = target.avatarView.Container.Transform;
        }

        sequence.RuntimeArgs = args;
        sequence.RuntimeSetting = Contexts.GetDorviRuntimeSetting();
        sequence.ReplaceMainOwner(bullet.avatarView.ViewObject.Transform, true);
        sequence.OnFinishedCallback.RemoveAllListeners();
        sequence.OnFinishedCallback.AddListener(_ =>
        {
            if (entity.isEnabled)
            {
                entity.isDestroyed = true;
            }
        });
        sequence.Play();
        view.Transform.SetParent(root, false);
        view.Link(entity);
        entity.ReplaceSkillView(view);
    }
}

/// <summary>
/// Plays each new hit's sequence on the target's model; the hit entity goes when it ends. A hit whose target is
/// gone, or shows no model, has nothing to play and goes at once.
/// </summary>
public sealed class AddSkillHitViewSystem(ViewContexts contexts) : ViewReactiveSystem<ViewSkillEntity>(contexts, contexts.viewSkill)
{
    protected override Collector<ViewSkillEntity> GetTrigger(Context<ViewSkillEntity> context) => context.CreateCollector(ViewSkillMatcher.SkillHitContext);

    protected override bool Filter(ViewSkillEntity e) => e.hasSkillSequence && e.hasId;

    protected override void OnExecute(List<ViewSkillEntity> entities)
    {
        Transform root = GameObjectRoots.GetRoot(ViewConst.SkillsRootName).Transform;
        ViewSkillContext skills = Contexts.viewSkill;
        foreach (ViewSkillEntity entity in entities)
        {
            ViewThingEntity? target = Contexts.viewThing.GetEntityWithId(entity.skillHitContext.TargetId);
            if (target is null || !target.hasAvatarView)
            {
                // Nothing would ever end it: it would stay until tear-down.
                entity.isDestroyed = true;
                continue;
            }

            string path = entity.skillSequence.Path;
            if (string.IsNullOrEmpty(path))
            {
                continue;
            }

            GameObject view = SkillSequenceAssets.Instantiate(Contexts, path);
            FSequence? sequence = view.GetComponent<FSequence>();
            if (sequence == null)
            {
                LogError(LogTagDef.SkillLogTag, "Hit view has no sequence: {0}", path);
                EngineObject.Destroy(view);
                continue;
            }

            ulong id = entity.id.Value;
            sequence.RuntimeSetting = Contexts.GetDorviRuntimeSetting();
            sequence.RuntimeArgs = new FRuntimeArgs();
            sequence.ReplaceMainOwner(target.avatarView.ViewObject.Transform, true);
            sequence.OnFinishedCallback.RemoveAllListeners();
            sequence.OnFinishedCallback.AddListener(_ =>
            {
                ViewSkillEntity? hit = skills.GetEntityWithId(id);
                if (hit is not null)
                {
                    hit.isDestroyed = true;
                }
            });
            sequence.Play();
            view.Transform.SetParent(root, false);
            view.Link(entity);
            entity.ReplaceSkillView(view);
        }
    }
}

/// <summary>Marks the cast views of a thing destroyed the moment the thing is.</summary>
public sealed class DestroySkillViewOnCasterDestroyedSystem(ViewContexts contexts)
    : SkillViewsOfThingSystem(contexts, ViewThingMatcher.Destroyed, ViewSkillMatcher.SkillCastContext)
{
    protected override bool Concerns(ViewSkillEntity skill, ulong thingId) => skill.skillCastContext.OwnerId == thingId;
}

/// <summary>Marks the shot view of a bullet destroyed the moment the bullet is.</summary>
public sealed class DestroySkillViewOnBulletDestroyedSystem(ViewContexts contexts)
    : SkillViewsOfThingSystem(contexts, ViewThingMatcher.Destroyed, ViewSkillMatcher.SkillShootContext)
{
    protected override bool Concerns(ViewSkillEntity skill, ulong thingId) => skill.skillShootContext.BulletId == thingId;
}

/// <summary>Stops the cast sequences of a thing that starts dying and marks its cast views destroyed, at that moment.</summary>
public sealed class StopSkillViewOnOwnerDeadSystem(ViewContexts contexts)
    : SkillViewsOfThingSystem(contexts, ViewThingMatcher.AvatarDying, ViewSkillMatcher.SkillCastContext)
{
    protected override bool Concerns(ViewSkillEntity skill, ulong thingId) => skill.skillCastContext.OwnerId == thingId;

    protected override void Act(ViewSkillEntity skill)
    {
        if (skill.hasSkillView && skill.hasSkillSequence && skill.skillView.Value != null)
        {
            FSequence? sequence = skill.skillView.Value.GetComponent<FSequence>();
            if (sequence != null)
            {
                sequence.Stop(true);
            }
        }

        base.Act(skill);
    }
}

/// <summary>
/// Acts on the skill views of a thing at the moment the thing enters a group (subscribed from initialisation to
/// tear-down), inside whichever code set the flag: every skill entity of the kind that concerns the thing is
/// marked destroyed.
/// </summary>
public abstract class SkillViewsOfThingSystem : ViewBaseSystem, IInitializeSystem, ITearDownSystem
{
    private readonly Group<ViewThingEntity> _things;
    private readonly Group<ViewSkillEntity> _skills;
    private readonly GroupChanged<ViewThingEntity> _onThing;

    protected SkillViewsOfThingSystem(ViewContexts contexts, Matcher<ViewThingEntity> thingFlag, Matcher<ViewSkillEntity> skillKind)
        : base(contexts)
    {
        _things = contexts.viewThing.GetGroup(ViewThingMatcher.AllOf(ViewThingMatcher.Id, thingFlag));
        _skills = contexts.viewSkill.GetGroup(ViewSkillMatcher.AllOf(skillKind));
        _onThing = OnThing;
    }

    public void Initialize() => _things.OnEntityAdded += _onThing;

    public void TearDown() => _things.OnEntityAdded -= _onThing;

    protected abstract bool Concerns(ViewSkillEntity skill, ulong thingId);

    protected virtual void Act(ViewSkillEntity skill) => skill.isDestroyed = true;

    private void OnThing(Group<ViewThingEntity> group, ViewThingEntity thing, int index, IComponent component)
    {
        if (_skills.count == 0)
        {
            return;
        }

        ulong id = thing.id.Value;
        // The snapshot stays valid while flags are set: marking destroyed changes no membership of this group.
        foreach (ViewSkillEntity skill in _skills.GetEntities())
        {
            if (Concerns(skill, id))
            {
                Act(skill);
            }
        }
    }
}

/// <summary>Reverts and destroys the shown objects of the skill entities marked destroyed, then the entities; at tear-down every skill entity.</summary>
public sealed class RemoveSkillViewsSystem(ViewContexts contexts)
    : RemoveDestroyedViewsSystem<ViewSkillEntity>(contexts, contexts.viewSkill, ViewSkillMatcher.Destroyed)
{
    protected override void Release(ViewSkillEntity entity)
    {
        entity.RevertTransform(Contexts);
        entity.RecycleSequence();
    }
}
