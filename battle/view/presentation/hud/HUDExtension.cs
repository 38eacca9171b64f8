using Battle.View.Base;
using Battle.View.Constants;
using nLoom.Core.SpawnPools;
using nLoom.Lockstep.Core;
using Quarn.Battle.View;
using RunaEngine;

namespace Battle.View.HUD;

public static class HUDExtension
{
    /// <summary>
    /// Makes the anger bar of a thing in the battle shown by <see cref="ViewController.Instance"/>: an empty bar
    /// (0 of 1) over the thing's top, following it and destroyed with it. The thing must have <c>Id</c> and
    /// <c>Position</c>.
    /// </summary>
    public static ViewHUDEntity CreateHUDAngerEntity(ViewThingEntity thing)
    {
        ArgumentNullException.ThrowIfNull(thing);
        ViewController controller = ViewController.Instance
            ?? throw new InvalidOperationException("No battle view is shown.");
        BattleViewConfigs configs = controller.GetViewConfigs();
        ulong owner = thing.id.Value;
        FixedVector position = thing.position.Value;

        ViewHUDEntity entity = controller.GetContexts().viewHUD.CreateEntity();
        entity.AddHUDAsset(configs.HUDFolder + configs.HUDAngerPath);
        entity.AddHUDOwner(owner);
        entity.AddHUDPosition(new Vector3((float)position.x, (float)position.y, (float)position.z));
        entity.AddHUDBindPoint(AvatarBindPointType.Top);
        entity.AddHUDOffset(configs.HUDAngerOffset);
        entity.AddHUDAnger(0, 1);
        entity.isHUDAutoDestroyWithOwner = true;
        entity.isHUDPositionSyncWithOwner = true;
        return entity;
    }

    /// <summary>
    /// Gives the widget back to the spawn pool of its asset, unlinked and with its behaviour disabled; nothing
    /// unless the entity has both its asset and its view.
    /// </summary>
    public static void RecycleHUDView(this ViewHUDEntity hudEntity)
    {
        ArgumentNullException.ThrowIfNull(hudEntity);
        if (!hudEntity.hasHUDAsset || !hudEntity.hasHUDView)
        {
            return;
        }

        Views.HUDView view = hudEntity.hUDView.Value;
        if (view == null)
        {
            return;
        }

        GameObject widget = view.GameObject;
        widget.Unlink();
        view.Stop();
        IPool? pool = ViewController.Instance?.GetBattleContext().SpawnPools?[hudEntity.hUDAsset.Value];
        if (pool != null)
        {
            pool.Recycle(widget);
        }
        else
        {
            EngineObject.Destroy(widget);
        }
    }

    /// <summary>The part of a whole shown by a fill: 0 when the whole is 0 or less, not a division by zero.</summary>
    public static float Fill(float current, float maximum) => maximum > 0f ? current / maximum : 0f;
}
