/*
 * Turns the arrival of an avatar asset on a thing entity into scene objects. The constructor finds
 * the battle camera and derives one tilt quaternion from it; each execution then builds a
 * container that carries position, slope and scale, and a pooled model beneath it that carries
 * rotation, tag, layer and view offset. Both are published through AddAvatarView as the last step,
 * so systems that react to that component find the pair fully set up.
 */
using Battle.Com.Constants;
using Battle.Com.Exceptions;
using Battle.View.Base;
using Battle.View.Base.ECS;
using Battle.View.BattleState;
using Battle.View.Constants;
using Game.Battle.Toolset;
using nLoom.Core.Extensions.RunaEngine;
using Platform.Ecs;
using Quarn.Battle.View;
using RunaEngine;

namespace Battle.View.Thing;

/// <summary>
/// Builds a thing's avatar when it gets its asset: a container under the "Things" root at the logic position and
/// the model from the asset's spawn pool under it, with the thing's rotation, tag, layer, offsets, scale and
/// identity. A sloped avatar keeps its tilt relative to the camera root, fixed from the camera's default pose.
/// </summary>
public sealed class AddAvatarViewSystem : ViewReactiveSystem<ViewThingEntity>
{
    private readonly Transform _cameraRoot;
    private readonly Quaternion _rotationDelta;

    public AddAvatarViewSystem(ViewContexts contexts)
        : base(contexts, contexts.viewThing)
    {
        GameObject? root = contexts.GetBattleContext().CameraRoot;
        BattleCameraBehaviour? camera = root != null ? root.GetComponent<BattleCameraBehaviour>() : null;
        if (root == null || camera == null)
        {
            throw new BattleException("No camera behaviour in scene: " + Scenes.GetActiveScene().Name);
        }

        _cameraRoot = root.Transform;
        // Expresses the slope S in the frame of the camera's default rotation D: D * (Inverse(D) *
        // S) gives S again, so at the default pose the tilt equals the plain slope set on the
        // container.
        _rotationDelta = Quaternion.Inverse(camera.Default.Rotation) * Quaternion.Euler(GetBattleAvatarSloping(), 0, 0);
    }

    public float GetBattleAvatarSloping() => Contexts.GetLevelData().BaseData.AvatarSloping;

    protected override Collector<ViewThingEntity> GetTrigger(Context<ViewThingEntity> context) =>
        context.CreateCollector(ViewThingMatcher.AvatarAsset);

    /// <summary>
    /// The avatar view test means an asset replaced on a thing that already has a view builds no
    /// second avatar.
    /// </summary>
    protected override bool Filter(ViewThingEntity entity) => entity.hasPosition && entity.hasRotation && !entity.hasAvatarView;

    protected override void OnExecute(List<ViewThingEntity> entities)
    {
        Transform things = GameObjectRoots.GetRoot(ViewConst.ThingsRootName).Transform;
        foreach (ViewThingEntity entity in entities)
        {
            var container = new GameObject(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}({1})",
                entity.GetThingTypeName(), entity.hasId ? entity.id.Value : 0UL));
            container.Link(entity);
            container.Transform.SetParent(things, false);
            container.Transform.LocalPosition = entity.position.Value.ToRunaVector3()
                + (entity.hasAvatarContainerOffset ? entity.avatarContainerOffset.Value : Vector3.Zero);

            // A missing pool and a failed spawn both end as null here and share the branch below,
            // which removes the container already created and leaves the entity without an avatar
            // view.
            GameObject? model = BattleStateExtensions.SpawnPools(Contexts)[entity.avatarAsset.Value]?.Spawn();
            if (model == null)
            {
                LogError(LogTagDef.ThingLogTag, "Avatar spawn failed, id: {0}, path: {1}", entity.hasId ? entity.id.Value : 0UL, entity.avatarAsset.Value);
                EngineObject.Destroy(container);
                continue;
            }

            model.Transform.SetParent(container.Transform, false);
            model.Transform.LocalRotation = entity.rotation.Value.ToRunaQuaternion();
            if (!string.IsNullOrEmpty(ViewConfigs.ThingsTag))
            {
                model.SetTagRecursive(ViewConfigs.ThingsTag);
            }

            if (entity.isAvatarSlope)
            {
                // The slope goes on the container and the logic rotation on the model, so turning
                // the model later leaves the tilt untouched.
                container.Transform.LocalRotation = Quaternion.Euler(GetBattleAvatarSloping(), 0, 0);
                container.GetOrAddComponent<SyncRelativeRotation>().SyncWith(_cameraRoot, _rotationDelta);
            }

            model.RestoreFromSnapshot();
            if (entity.hasAvatarViewOffset)
            {
                model.Transform.LocalPosition += entity.avatarViewOffset.Value;
            }

            if (entity.hasAvatarLayer)
            {
                model.SetLayerRecursive(entity.avatarLayer.Value);
            }

            if (entity.hasScale)
            {
                float scale = entity.scale.Value;
                // Scaling the container scales the model's view offset too: an offset of 0.5 at
                // scale 2 moves the model by 1.
                container.Transform.LocalScale = new Vector3(scale, scale, scale);
            }

            ThingIdentity identity = model.GetOrAddComponent<ThingIdentity>();
            identity.Id = entity.hasId ? entity.id.Value : 0UL;
            identity.ThingType = entity.hasThingType ? entity.thingType.Value : ThingType.Unknown;
            entity.AddAvatarView(container, model);
        }
    }
}
