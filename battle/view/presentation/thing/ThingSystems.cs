using Quarn.Battle.View;

namespace Battle.View.Thing;

/// <summary>
/// Makes the battle's units, tile effects and decorations visible, in a fixed order: spawning and tagging first,
/// then motions, rotations, transparency and death, then the per-frame following of positions, and last the
/// cleanup that recycles what was marked destroyed.
/// </summary>
public class ThingSystems : Feature
{
    public ThingSystems(ViewContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        Add(new RemoveDecorationViewWhenOwnerDestroyedSystem(contexts));
        Add(new AddAvatarViewSystem(contexts));
        Add(new AddAvatarDataToViewSystem(contexts));
        Add(new InitAvatarViewSystem(contexts));
        Add(new AddDecorationViewSystem(contexts));
        Add(new ChangeMotionSystem(contexts));
        Add(new RotateAvatarViewSystem(contexts));
        Add(new StopCountingDownToRestoreGeneralRotationSystem(contexts));
        Add(new StartCountingDownToRestoreThingRotationSystem(contexts));
        Add(new ChangeAvatarTransparentSystem(contexts));
        Add(new FadeOutSpriteWhenOwnerDeadSystem(contexts));
        Add(new PerformAvatarDyingSystem(contexts));
        Add(new ShowStealthStateSystem(contexts));
        Add(new RemoveStealthStateSystem(contexts));
        Add(new AvatarFadeSystem(contexts));
        Add(new FadeOutShadowWhenOwnerDeadSystem(contexts));
        Add(new RestoreRotationCountDownSystem(contexts));
        Add(new SyncAvatarViewPositionSystem(contexts));
        Add(new SyncBulletRotationSystem(contexts));
        Add(new DecorationViewPositionSyncSystem(contexts));
        Add(new ShadowViewVerticalPositionSyncSystem(contexts));
        Add(new DyingMotionCountDownSystem(contexts));
        Add(new StartAvatarHurtingSystem(contexts));
        Add(new StopAvatarHurtingSystem(contexts));
        Add(new ShowAndHideShadowSystem(contexts));
        Add(new InitShadowViewSystem(contexts));
        Add(new CalculateDeviceDeadEffectDelayPlaySystem(contexts));
        Add(new ThingsCleanupSystem(contexts));
    }
}
