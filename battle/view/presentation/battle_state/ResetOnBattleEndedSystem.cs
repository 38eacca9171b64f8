/*
 * Winds the view down after a battle by polling three values of the battle-state context: the
 * ended flag, the end time and the reset flag. Each Execute first removes rotation tweens, then
 * waits out the delay, then does the one-time clearing and sets isBattleReset, which turns later
 * calls into an early return, the tween removal included.
 */
using Battle.Com.Constants;
using Battle.View.Base.ECS;
using Battle.View.Constants;
using Platform.Ecs;
using Platform.Tween;
using Quarn.Battle.View;
using RunaEngine;

namespace Battle.View.BattleState;

/// <summary>
/// Once the battle has ended: kills the things' rotation tweens every frame, and after the configured delay clears
/// skills, bullets and buffs and sets every unit back to idle, once.
/// </summary>
public sealed class ResetOnBattleEndedSystem : ViewExecuteSystem
{
    private readonly Group<ViewThingEntity> _motions;
    private readonly Group<ViewThingEntity> _rotateTweens;
    private readonly Group<ViewThingEntity> _things;

    public ResetOnBattleEndedSystem(ViewContexts contexts)
        : base(contexts)
    {
        _motions = contexts.viewThing.GetGroup(ViewThingMatcher.AvatarMotion);
        _rotateTweens = contexts.viewThing.GetGroup(ViewThingMatcher.AvatarRotateTween);
        _things = contexts.viewThing.GetGroup(ViewThingMatcher.ThingType);
    }

    public override void Execute()
    {
        ViewBattleStateContext state = Contexts.viewBattleState;
        if (!state.isBattleEnded || !state.hasBattleEndTime || state.isBattleReset)
        {
            return;
        }

        foreach (ViewThingEntity thing in _rotateTweens.GetEntities())
        {
            Tweens.KillById(thing.avatarRotateTween.TweenId);
            // Removing the component takes the thing out of the group, so next frame only a tween
            // added since then is killed.
            thing.RemoveAvatarRotateTween();
        }

        // With an end time of 60 and a delay of 2, the clearing runs in the first frame at 62 or
        // later.
        if (Time.GameTime - state.battleEndTime.Value < ViewConfigs.BattleEndDelayClearTime)
        {
            return;
        }

        foreach (ViewSkillEntity skill in Contexts.viewSkill.GetEntities())
        {
            skill.isDestroyed = true;
        }

        foreach (ViewThingEntity thing in _things.GetEntities())
        {
            if (thing.thingType.Value == ThingType.Bullet)
            {
                thing.isDestroyed = true;
            }
        }

        foreach (ViewBuffEntity buff in Contexts.viewBuff.GetEntities())
        {
            buff.isDestroyed = true;
        }

        string idle = MotionName.FromMotion(MotionDef.Idle);
        foreach (ViewThingEntity thing in _motions.GetEntities())
        {
            thing.ReplaceAvatarMotion(idle);
        }

        state.isBattleReset = true;
    }
}
