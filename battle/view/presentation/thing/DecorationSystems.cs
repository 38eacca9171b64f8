/*
 * Runs the view side of decorations, which are entities tied to an owner thing by id, from spawn
 * through following to fading. A shadow is a decoration as well: ShowAndHideShadowSystem only
 * creates its entity, AddDecorationViewSystem spawns the object for it, and InitShadowViewSystem
 * reacts to the resulting view by resetting its sprites. Two systems write a shadow's position, so
 * ShadowViewVerticalPositionSyncSystem has to run after DecorationViewPositionSyncSystem for its
 * height to last. When an owner starts dying, two reactive systems share DecorationFading to fade
 * the flagged sprites. Removal is done by marking the decoration entity destroyed.
 */
using Battle.Com.Constants;
using Battle.Com.Exceptions;
using Battle.View.Base;
using Battle.View.Base.ECS;
using Battle.View.Constants;
using Battle.View.Field.Utils;
using Game.Battle.Toolset;
using Game.Battle.Toolset.AvatarData;
using nLoom.Core.Behaviours;
using nLoom.Core.Extensions.RunaEngine;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Platform.Tween;
using Quarn.Battle.View;
using RunaEngine;
using BattleStateExtensions = Battle.View.BattleState.BattleStateExtensions;

namespace Battle.View.Thing;

/// <summary>Spawns each new decoration under the "Decorations" root and places it at its owner's avatar.</summary>
public sealed class AddDecorationViewSystem(ViewContexts contexts) : ViewReactiveSystem<ViewThingEntity>(contexts, contexts.viewThing)
{
    /// <summary>
    /// Scratch lists for GetEffectLength, filled and emptied within one call so that measuring
    /// needs no new lists.
    /// </summary>
    private readonly List<ParticleSystem> _particles = new();
    private readonly List<Animation> _animations = new();

    protected override Collector<ViewThingEntity> GetTrigger(Context<ViewThingEntity> context) => context.CreateCollector(ViewThingMatcher.DecorationAsset);

    protected override bool Filter(ViewThingEntity e) => e.hasDecorationAsset && e.hasDecorationOwner && !e.hasDecorationView;

    protected override void OnExecute(List<ViewThingEntity> entities)
    {
        Transform root = GameObjectRoots.GetRoot(ViewConst.DecorationRootName).Transform;
        foreach (ViewThingEntity decoration in entities)
        {
            ulong ownerId = decoration.decorationOwner.Id;
            ViewThingEntity? owner = Contexts.viewThing.GetEntityWithId(ownerId);
            // An owner already marked destroyed counts as missing: the system that removes
            // decorations acts at the moment of that mark and would not come back for a decoration
            // added afterwards.
            if (owner is null || owner.isDestroyed)
            {
                LogWarning(LogTagDef.ThingLogTag, "Decoration owner not found, Id: {0}", ownerId);
                decoration.isDestroyed = true;
                continue;
            }

            // The owner's avatar has to exist by now. A decoration created together with its owner
            // survives only if AddAvatarViewSystem runs before this system; otherwise it is
            // destroyed here instead of waiting.
            if (!owner.hasAvatarView)
            {
                LogWarning(LogTagDef.ThingLogTag, "Decoration owner has no model view, Id: {0}", ownerId);
                decoration.isDestroyed = true;
                continue;
            }

            GameObject? obj = BattleStateExtensions.SpawnPools(Contexts)[decoration.decorationAsset.Path]?.Spawn();
            if (obj == null)
            {
                LogError(LogTagDef.ThingLogTag, "Decoration spawn failed, path: {0}", decoration.decorationAsset.Path);
                decoration.isDestroyed = true;
                continue;
            }

            obj.Link(decoration);
            obj.Transform.SetParent(root, false);
            // From here the entity holds the spawned object, even if Place throws on an unhandled
            // bind point. For a shadow, this is also what triggers InitShadowViewSystem.
            decoration.AddDecorationView(obj);
            Place(decoration, owner, obj);

            if (decoration.hasRotation)
            {
                // This is a world rotation set once, and the position sync does not touch it, so
                // the decoration does not turn with its owner.
                obj.Transform.Rotation = decoration.rotation.Value.ToRunaQuaternion();
            }

            if (decoration.hasScale)
            {
                float scale = decoration.scale.Value;
                obj.Transform.LocalScale = new Vector3(scale, scale, scale);
            }

            if (decoration.hasDecorationLayer)
            {
                obj.SetLayerRecursive(decoration.decorationLayer.Value);
            }

            if (decoration.isDecorationCopyOwnerAvatarData)
            {
                // The copy is taken once. It needs AddAvatarDataToViewSystem to have tagged the
                // owner's container already; without a tag there, the decoration ends up with
                // none.
                CopyAvatarData(owner.avatarView.Container, obj);
            }

            if (decoration.isAutoDestroyWhenPlayFinished)
            {
                ArtEffectData? art = obj.GetComponent<ArtEffectData>();
                // A length given by the art data takes precedence, and the effect is measured only
                // when that component is absent.
                float length = art != null ? art.Length : GetEffectLength(obj.Transform);
                // A length of 0 starts no timer, so such a decoration stays until something else
                // destroys it, for example the end of its owner.
                if (length > 0f)
                {
                    ViewThingEntity target = decoration;
                    obj.GetOrAddComponent<MethodInvoker>().DelayInvoke(length, () =>
                    {
                        // The decoration may be gone before the delay ends, and a disabled entity
                        // must not be written to.
                        if (target.isEnabled)
                        {
                            target.isDestroyed = true;
                        }
                    });
                }
            }
        }
    }

    /// <summary>
    /// Picks the world position by priority: mount point, then bind point, then the owner's
    /// container. A mount point component with an empty path still shuts out the bind point and
    /// leaves the container position in use.
    /// </summary>
    private void Place(ViewThingEntity decoration, ViewThingEntity owner, GameObject obj)
    {
        GameObject model = owner.avatarView.ViewObject;
        Vector3 p = owner.avatarView.Container.Transform.Position;
        if (decoration.hasDecorationMountPoint)
        {
            string path = decoration.decorationMountPoint.Path;
            if (!string.IsNullOrEmpty(path))
            {
                Transform? mount = model.Transform.Find(path);
                if (mount != null)
                {
                    p = mount.Position;
                }
                else
                {
                    // The decoration is kept and falls back to the container position already in
                    // p.
                    LogError(LogTagDef.ThingLogTag, "Mount point not found: {0}, avatar: {1}", path, model.Name);
                }
            }
        }
        else if (decoration.hasDecorationBindPoint)
        {
            p = model.Transform.Position;
            AvatarBindPointType bind = decoration.decorationBindPoint.BindPoint;
            switch (bind)
            {
                case AvatarBindPointType.Top:
                    // Only the height comes from the bounds; X and Z stay at the model's origin. A
                    // model at (3, 0, 4) whose bounds reach up to 2.5 gives (3, 2.5, 4).
                    p.Y = model.Transform.CalculateBounds().Max.Y;
                    break;
                case AvatarBindPointType.Center:
                    p = model.Transform.CalculateBounds().Center;
                    break;
                // Bottom means the model's own origin, already in p, not the lower edge of its
                // bounds.
                case AvatarBindPointType.Bottom:
                    break;
                default:
                    throw new EnumValueUnhandledException<AvatarBindPointType>(bind);
            }
        }

        if (decoration.hasDecorationOffset)
        {
            p += decoration.decorationOffset.Value;
        }

        obj.Transform.Position = p;

        // The following step places a decoration at its owner's container plus its offset; a decoration put at a
        // mount or bind point keeps that point's distance from the container instead of snapping back to it.
        if (decoration.hasDecorationMountPoint || decoration.hasDecorationBindPoint)
        {
            // With the container at (1, 0, 1), a mount point at (1, 2, 1) and an offset of (0,
            // 0.5, 0), p is (1, 2.5, 1) and the stored offset becomes (0, 2.5, 0). The distance is
            // fixed at this moment, so later movement of the mount point within the model is not
            // followed.
            decoration.ReplaceDecorationOffset(p - owner.avatarView.Container.Transform.Position);
        }
    }

    private static void CopyAvatarData(GameObject container, GameObject obj)
    {
        // A pooled object may still carry data from an earlier use. It is removed before the
        // source is checked, so an owner without data does not leave the decoration with another
        // thing's ids.
        AvatarData? old = obj.GetComponent<AvatarData>();
        if (old != null)
        {
            EngineObject.DestroyImmediate(old);
        }

        AvatarData? source = container.GetComponent<AvatarData>();
        if (source == null)
        {
            return;
        }

        // The component is rebuilt by its concrete type, because each kind has its own id field. A
        // new kind of avatar data needs a case here, or it is copied as plain AvatarData and loses
        // that field.
        AvatarData copy = source switch
        {
            GeneralAvatarData g => obj.AddComponent<GeneralAvatarData>().With(c => c.GeneralId = g.GeneralId),
            MonsterAvatarData m => obj.AddComponent<MonsterAvatarData>().With(c => c.MonsterId = m.MonsterId),
            DeviceAvatarData d => obj.AddComponent<DeviceAvatarData>().With(c => c.DeviceId = d.DeviceId),
            TileEffectAvatarData => obj.AddComponent<TileEffectAvatarData>(),
            _ => obj.AddComponent<AvatarData>(),
        };
        copy.EntityId = source.EntityId;
        copy.TileIndex = source.TileIndex;
        copy.IsDead = source.IsDead;
    }

    /// <summary>The longest of the active particle systems and legacy animation clips in the object; 0 when it has none.</summary>
    public float GetEffectLength(Transform transform)
    {
        float length = 0f;
        try
        {
            transform.GameObject.GetComponentsInChildren(false, _particles);
            foreach (ParticleSystem particles in _particles)
            {
                // Only the system's duration counts; start delay and particle lifetime are not
                // added. Particle systems of 1.5 and 2 seconds with a clip of 0.8 give 2.
                length = MathF.Max(length, particles.Main.Duration);
            }

            transform.GameObject.GetComponentsInChildren(false, _animations);
            foreach (Animation animation in _animations)
            {
                if (animation.Clip != null)
                {
                    length = MathF.Max(length, animation.Clip.Length);
                }
            }
        }
        finally
        {
            // Clearing in the finally block keeps the lists from holding on to components of the
            // measured object, even when measuring throws.
            _particles.Clear();
            _animations.Clear();
        }

        return length;
    }
}

internal static class ComponentWith
{
    /// <summary>
    /// Returns the same instance after setting it, so that a component can be added and filled
    /// inside one arm of a switch expression.
    /// </summary>
    public static T With<T>(this T component, Action<T> set)
    {
        set(component);
        return component;
    }
}

/// <summary>Keeps each decoration at its owner's container, plus its offset.</summary>
public sealed class DecorationViewPositionSyncSystem : ViewExecuteSystem
{
    private readonly Group<ViewThingEntity> _group;
    private readonly List<ViewThingEntity> _buffer = new();

    public DecorationViewPositionSyncSystem(ViewContexts contexts)
        : base(contexts)
    {
        _group = contexts.viewThing.GetGroup(ViewThingMatcher.AllOf(ViewThingMatcher.DecorationView, ViewThingMatcher.DecorationOwner).NoneOf(ViewThingMatcher.Destroyed));
    }

    public override void Execute()
    {
        // The loop runs over a copy because marking a decoration destroyed takes it out of this
        // group at once.
        _group.GetEntities(_buffer);
        foreach (ViewThingEntity decoration in _buffer)
        {
            ViewThingEntity? owner = Contexts.viewThing.GetEntityWithId(decoration.decorationOwner.Id);
            if (owner is null)
            {
                Logger.LogError(LogTagDef.ThingLogTag, "Decoration owner not found, Id: {0}, force destroyed.", decoration.decorationOwner.Id);
                decoration.isDestroyed = true;
                continue;
            }

            // Unlike at spawn time, an owner without an avatar does not end the decoration; it
            // stays where it was last placed.
            if (!owner.hasAvatarView)
            {
                continue;
            }

            Vector3 p = owner.avatarView.Container.Transform.Position;
            if (decoration.hasDecorationOffset)
            {
                p += decoration.decorationOffset.Value;
            }

            decoration.decorationView.Value.Transform.Position = p;
        }

        _buffer.Clear();
    }
}

/// <summary>Fading of an owner's decorations when it starts dying.</summary>
internal static class DecorationFading
{
    /// <summary>
    /// Seconds used when a decoration has no fade duration of its own.
    /// </summary>
    public const float DefaultDuration = 1.0f;

    public static void FadeFlagged(ViewContexts contexts, ulong ownerId, bool shadows)
    {
        foreach (ViewThingEntity decoration in contexts.viewThing.GetEntitiesWithDecorationOwner(ownerId))
        {
            // The caller chooses which flag counts. The shadow of a monster carries both, so both
            // fading systems pick it up, each with the same duration.
            bool flagged = shadows ? decoration.isDecorationShadow : decoration.isDecorationFadeOutSpriteWhenOwnerDead;
            if (!decoration.hasDecorationView || !flagged)
            {
                continue;
            }

            float duration = decoration.hasDecorationFadeOutDuration ? decoration.decorationFadeOutDuration.Value : DefaultDuration;
            // Inactive children are included, so a sprite that is switched on during the fade does
            // not appear at full strength.
            foreach (SpriteRenderer sprite in decoration.decorationView.Value.GetComponentsInChildren<SpriteRenderer>(true))
            {
                Tweens.Play(new SpriteAlphaTween(sprite, duration));
            }
        }
    }

    /// <summary>A tween of a sprite's colour alpha from where it stands to 0.</summary>
    public sealed class SpriteAlphaTween : Tween
    {
        private readonly SpriteRenderer _sprite;
        private float _start;

        public SpriteAlphaTween(SpriteRenderer sprite, float duration)
            : base(duration)
        {
            _sprite = sprite;
            // Naming the sprite as target lets SetSpriteColorWhite stop this fade through
            // Tweens.Kill when the shadow is used again.
            Target = sprite;
            Ease = Tweens.DefaultEase;
        }

        /// <summary>
        /// The alpha is read when the tween begins, not when it is constructed, so the fade
        /// continues from what is on screen then.
        /// </summary>
        protected override void OnBegin() => _start = _sprite.Color.A;

        protected override void Apply(float progress)
        {
            // The sprite can be destroyed while the fade is running, in which case the tween ends
            // itself.
            if (_sprite == null)
            {
                Kill();
                return;
            }

            Color c = _sprite.Color;
            // From a start of 0.8, progress 0.25 gives 0.6. At 1 or beyond the alpha is set to
            // exactly 0; the formula alone would give -0.08 at 1.1. Red, green and blue are taken
            // from the current colour, so other changes to them survive.
            _sprite.Color = new Color(c.R, c.G, c.B, progress >= 1f ? 0f : _start + ((0f - _start) * progress));
        }
    }
}

/// <summary>Fades the flagged decorations of a thing that starts dying.</summary>
public sealed class FadeOutSpriteWhenOwnerDeadSystem(ViewContexts contexts) : ViewReactiveSystem<ViewThingEntity>(contexts, contexts.viewThing)
{
    protected override Collector<ViewThingEntity> GetTrigger(Context<ViewThingEntity> context) => context.CreateCollector(ViewThingMatcher.AvatarDying);

    /// <summary>
    /// The dying flag is tested again because it may have been cleared between the change and this
    /// execution.
    /// </summary>
    protected override bool Filter(ViewThingEntity e) => e.isAvatarDying && e.hasCreateContext && e.hasId;

    protected override void OnExecute(List<ViewThingEntity> entities)
    {
        foreach (ViewThingEntity entity in entities)
        {
            FadeOutSprite(entity.id.Value);
        }
    }

    public void FadeOutSprite(ulong ownerId) => DecorationFading.FadeFlagged(Contexts, ownerId, shadows: false);
}

/// <summary>Fades the shadows of a thing that starts dying.</summary>
public sealed class FadeOutShadowWhenOwnerDeadSystem(ViewContexts contexts) : ViewReactiveSystem<ViewThingEntity>(contexts, contexts.viewThing)
{
    protected override Collector<ViewThingEntity> GetTrigger(Context<ViewThingEntity> context) => context.CreateCollector(ViewThingMatcher.AvatarDying);

    protected override bool Filter(ViewThingEntity e) => e.isAvatarDying && e.hasCreateContext && e.hasId;

    protected override void OnExecute(List<ViewThingEntity> entities)
    {
        foreach (ViewThingEntity entity in entities)
        {
            FadeOutShadow(entity.id.Value);
        }
    }

    public void FadeOutShadow(ulong ownerId) => DecorationFading.FadeFlagged(Contexts, ownerId, shadows: true);
}

/// <summary>Shows a shadow under every caster on land and removes it over holes and off the grid.</summary>
public sealed class ShowAndHideShadowSystem : ViewExecuteSystem
{
    private readonly Group<ViewThingEntity> _group;
    private readonly List<ViewThingEntity> _buffer = new();

    public ShowAndHideShadowSystem(ViewContexts contexts)
        : base(contexts)
    {
        _group = contexts.viewThing.GetGroup(ViewThingMatcher.AllOf(ViewThingMatcher.Id, ViewThingMatcher.Position, ViewThingMatcher.ThingType, ViewThingMatcher.ThingMoveType, ViewThingMatcher.CastShadow));
    }

    public override void Execute()
    {
        // Without field data every position would count as off the grid and each shadow would be
        // removed, so the shadows are left as they are until a field exists.
        if (FieldTileUtils.GetFieldTileDataEntity(Contexts) is null || _group.count == 0)
        {
            return;
        }

        _group.GetEntities(_buffer);
        foreach (ViewThingEntity thing in _buffer)
        {
            if (IsOnLand(thing))
            {
                TryShowShadow(thing);
            }
            else
            {
                TryHideShadow(thing);
            }
        }

        _buffer.Clear();
    }

    /// <summary>
    /// Uses the logic position, not the eased one of the avatar. The flag is a set of bits, so a
    /// tile with the hole bit is no land whatever else it carries, and a position without a tile is
    /// no land either.
    /// </summary>
    public bool IsOnLand(ViewThingEntity thing)
    {
        var tile = FieldTileUtils.GetTileDataByPosition(Contexts, thing.position.Value);
        return tile is not null && (tile.Flag & (int)FieldDef.TileType.Hole) == 0;
    }

    public void TryShowShadow(ViewThingEntity thing)
    {
        // Called on each execution for a thing on land, so the stored id is what keeps it to a
        // single shadow.
        if (thing.hasShadowId)
        {
            return;
        }

        ulong id = Contexts.GetIndependentId();
        ViewThingEntity shadow = Contexts.viewThing.CreateEntity();
        shadow.AddId(id);
        // The spawning system needs asset and owner together. It looks at the entity only when it
        // next executes, so adding the asset first does no harm.
        shadow.AddDecorationAsset(ViewConfigs.ShadowPath ?? string.Empty);
        shadow.AddDecorationOwner(thing.id.Value);
        // The shadow follows the container with no offset of its own; its height is set separately
        // by ShadowViewVerticalPositionSyncSystem.
        shadow.AddDecorationOffset(Vector3.Zero);
        shadow.AddShadowIgnoreLayer(GetLayerIgnoreMask(thing));
        shadow.isDecorationCopyOwnerAvatarData = true;
        shadow.isDecorationShadow = true;
        if (thing.thingType.Value == ThingType.Monster)
        {
            shadow.isDecorationFadeOutSpriteWhenOwnerDead = true;
            shadow.AddDecorationFadeOutDuration(ViewConst.ShadowFadeOutTime);
        }

        thing.AddShadowId(id);
    }

    public void TryHideShadow(ViewThingEntity thing)
    {
        if (!thing.hasShadowId)
        {
            return;
        }

        ulong id = thing.shadowId.Value;
        // Dropping the id lets TryShowShadow create a new shadow once the thing is back on land.
        // The old shadow entity may already be gone, hence the null check below.
        thing.RemoveShadowId();
        ViewThingEntity? shadow = Contexts.viewThing.GetEntityWithId(id);
        if (shadow is not null)
        {
            shadow.isDestroyed = true;
        }
    }

    /// <summary>
    /// Builds a layer mask from the way the thing moves. Land is tested first, so a thing with both
    /// the land and the air bit is treated as a land thing.
    /// </summary>
    public static int GetLayerIgnoreMask(ViewThingEntity thing)
    {
        ThingMoveType move = thing.thingMoveType.Value;
        if ((move & ThingMoveType.Land) != 0)
        {
            // Sets each bit except the ground layer's. If that layer were 3, 1 << 3 is 8 and ~8
            // leaves only bit 3 clear.
            return ~(1 << LayerDef.SceneGround);
        }

        if ((move & ThingMoveType.Air) != 0)
        {
            return ~((1 << LayerDef.SceneGround) | (1 << LayerDef.SceneTower));
        }

        // With neither bit set, the mask has only its highest bit, 31, set.
        return int.MinValue;
    }
}

/// <summary>Resets the sprites of each new shadow to white, so a pooled shadow that was faded shows again.</summary>
public sealed class InitShadowViewSystem(ViewContexts contexts) : ViewReactiveSystem<ViewThingEntity>(contexts, contexts.viewThing)
{
    private readonly List<SpriteRenderer> _sprites = new();

    protected override Collector<ViewThingEntity> GetTrigger(Context<ViewThingEntity> context) => context.CreateCollector(ViewThingMatcher.DecorationView);

    protected override bool Filter(ViewThingEntity e) => e.hasId && e.isDecorationShadow && e.hasDecorationView;

    protected override void OnExecute(List<ViewThingEntity> entities)
    {
        foreach (ViewThingEntity entity in entities)
        {
            InitShadowView(entity.id.Value);
        }
    }

    /// <summary>
    /// Looks the shadow up by id and checks it again, so a call with an unknown id or that of
    /// another decoration does nothing.
    /// </summary>
    public void InitShadowView(ulong id)
    {
        ViewThingEntity? shadow = Contexts.viewThing.GetEntityWithId(id);
        if (shadow is null || !shadow.hasDecorationView || !shadow.isDecorationShadow)
        {
            return;
        }

        // Includes inactive children, matching the set of sprites that the fade works on.
        shadow.decorationView.Value.GetComponentsInChildren(true, _sprites);
        foreach (SpriteRenderer sprite in _sprites)
        {
            SetSpriteColorWhite(sprite);
        }

        _sprites.Clear();
    }

    public static void SetSpriteColorWhite(SpriteRenderer sprite)
    {
        // The fade has to stop first, or its next step would write a lowered alpha over the white.
        Tweens.Kill(sprite);
        sprite.Color = Color.White;
    }
}

/// <summary>Sets each shadow's height: raised over tower and blocked tiles, just above the ground elsewhere.</summary>
public sealed class ShadowViewVerticalPositionSyncSystem : ViewExecuteSystem
{
    private readonly Group<ViewThingEntity> _group;
    private readonly List<ViewThingEntity> _buffer = new();

    public ShadowViewVerticalPositionSyncSystem(ViewContexts contexts)
        : base(contexts)
    {
        _group = contexts.viewThing.GetGroup(ViewThingMatcher.AllOf(ViewThingMatcher.DecorationShadow, ViewThingMatcher.DecorationOwner).NoneOf(ViewThingMatcher.Destroyed));
    }

    public override void Execute()
    {
        _group.GetEntities(_buffer);
        foreach (ViewThingEntity shadow in _buffer)
        {
            ViewThingEntity? owner = Contexts.viewThing.GetEntityWithId(shadow.decorationOwner.Id);
            if (owner is null || !owner.hasAvatarView || !shadow.hasDecorationView)
            {
                continue;
            }

            Vector3 q = owner.avatarView.Container.Transform.Position;
            // The tile is looked up under the avatar's eased position rather than the logic one,
            // so the height changes when the visible avatar crosses the tile edge.
            float y = IsOnTower(Contexts, q.ToFixedVector3()) ? ViewConst.ShadowYOnTheTowersOffset : ViewConst.ShadowYOnLandOffset;
            // X and Z come straight from the container and the height is absolute, so neither the
            // shadow's decoration offset nor the height of the avatar has an effect here.
            shadow.decorationView.Value.Transform.Position = new Vector3(q.X, y, q.Z);
        }

        _buffer.Clear();
    }

    public static bool IsOnTower(ViewContexts contexts, FixedVector position)
    {
        var tile = FieldTileUtils.GetTileDataByPosition(contexts, position);
        // Either bit is enough. Off the grid there is no tile and the answer is false, which gives
        // the shadow the land height.
        return tile is not null && (tile.Flag & ((int)FieldDef.TileType.Tower | (int)FieldDef.TileType.Blocked)) != 0;
    }
}
