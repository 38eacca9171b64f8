using Battle.View.BattleState;
using Battle.View.Base;
using nLoom.Core.Behaviours;
using nLoom.Dorvi.Runtime;
using Quarn.Battle.View;
using RunaEngine;

namespace Battle.View.Skill;

/// <summary>Lets go of the sequence objects that skill entities show.</summary>
public static class SkillExtension
{
    /// <summary>
    /// Destroys the shown sequence object (sequences are not pooled): unlinked, its delayed calls dropped, the
    /// sequence stopped and reset with its listeners and arguments gone, then removes <c>SkillView</c>. Nothing
    /// without a view.
    /// </summary>
    public static void RecycleSequence(this ViewSkillEntity skillEntity)
    {
        ArgumentNullException.ThrowIfNull(skillEntity);
        if (!skillEntity.hasSkillView)
        {
            return;
        }

        GameObject view = skillEntity.skillView.Value;
        if (view != null)
        {
            view.Unlink();
            MethodInvoker? invoker = view.GetComponent<MethodInvoker>();
            if (invoker != null)
            {
                invoker.Stop();
            }

            FSequence? sequence = view.GetComponent<FSequence>();
            if (sequence != null)
            {
                sequence.Stop(true);
                sequence.OnFinishedCallback.RemoveAllListeners();
                sequence.OnCustomCallbackEvent.RemoveAllListeners();
                sequence.RuntimeArgs = null;
            }

            EngineObject.Destroy(view);
        }

        skillEntity.RemoveSkillView();
    }

    /// <summary>Puts the shown object and its children back to the playback speeds recorded before the battle scaled them, forgetting the records.</summary>
    public static void RevertTransform(this ViewSkillEntity skillEntity, ViewContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(skillEntity);
        ArgumentNullException.ThrowIfNull(contexts);
        if (skillEntity.hasSkillView && skillEntity.skillView.Value != null)
        {
            contexts.RevertFromSnapshot(skillEntity.skillView.Value.Transform, true);
        }
    }

    /// <summary>The caster's cast speed factor for this cast, or 1 when the entity carries none.</summary>
    public static float SafeGetCastSpeedScale(this ViewSkillEntity skillEntity)
    {
        ArgumentNullException.ThrowIfNull(skillEntity);
        return skillEntity.hasSkillCastSpeedScale ? (float)skillEntity.skillCastSpeedScale.Value : 1f;
    }
}
