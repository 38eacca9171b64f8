using Battle.Com.Context.Message.Buff;
using Battle.Com.Context.Message.Effects;
using Battle.Com.Context.Message.Skills;

namespace Battle.View.Input.System.Processors;

// The processors of hits, shots, skill effects, buffs and effects.
// Each is registered for its message type; those whose work on the view entities is not built yet let their
// messages pass unchanged.

public class OnSkillJudgeHit : MessageProcessor<SkillJudgeHitMessage>
{
    protected override void OnProcess(SkillJudgeHitMessage message)
    {
    }
}

public class OnSkillJudgeMiss : MessageProcessor<SkillJudgeMissMessage>
{
    protected override void OnProcess(SkillJudgeMissMessage message)
    {
    }
}

public class OnSkillShoot : MessageProcessor<SkillShootMessage>
{
    protected override void OnProcess(SkillShootMessage message)
    {
    }
}

public class OnSkillEffectStarted : MessageProcessor<SkillEffectStartedMessage>
{
    protected override void OnProcess(SkillEffectStartedMessage message)
    {
    }
}

public class OnSkillEffectFinished : MessageProcessor<SkillEffectFinishedMessage>
{
    protected override void OnProcess(SkillEffectFinishedMessage message)
    {
    }
}

public class OnSkillEffectAborted : MessageProcessor<SkillEffectAbortedMessage>
{
    protected override void OnProcess(SkillEffectAbortedMessage message)
    {
    }
}

public class OnBuffAdded : MessageProcessor<BuffAddedMessage>
{
    protected override void OnProcess(BuffAddedMessage message)
    {
    }
}

public class OnBuffRemoved : MessageProcessor<BuffRemovedMessage>
{
    protected override void OnProcess(BuffRemovedMessage message)
    {
    }
}

public class OnBuffLayerUpdate : MessageProcessor<BuffLayerUpdateMessage>
{
    protected override void OnProcess(BuffLayerUpdateMessage message)
    {
    }
}

public class OnBuffTriggered : MessageProcessor<BuffTriggeredMessage>
{
    protected override void OnProcess(BuffTriggeredMessage message)
    {
    }
}

public class OnEffectPropertiesModified : MessageProcessor<EffectPropertiesModificationMessage>
{
    protected override void OnProcess(EffectPropertiesModificationMessage message)
    {
    }
}

public class OnEffectDeploymentCostAdded : MessageProcessor<EffectDeploymentCostAddedMessage>
{
    protected override void OnProcess(EffectDeploymentCostAddedMessage message)
    {
    }
}

public class OnEffectBeforeDeadAbilityAdded : MessageProcessor<EffectBeforeDeadAbilityTriggerMessage>
{
    protected override void OnProcess(EffectBeforeDeadAbilityTriggerMessage message)
    {
    }
}

public class OnEffectBeforeDeadAbilityRemoved : MessageProcessor<EffectBeforeDeadAbilityRemovedMessage>
{
    protected override void OnProcess(EffectBeforeDeadAbilityRemovedMessage message)
    {
    }
}
