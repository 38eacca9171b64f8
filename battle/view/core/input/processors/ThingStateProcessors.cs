using Battle.Com.Context.Message.Things;
using Battle.Com.Context.Message.Things.Bullets;
using Battle.Com.Context.Message.Things.General;

namespace Battle.View.Input.System.Processors;

// The processors of a thing's state, motion, health, anger and abilities.
// Each is registered for its message type; those whose work on the view entities is not built yet let their
// messages pass unchanged.

public class OnPosition : MessageProcessor<ThingPositionMessage>
{
    protected override void OnProcess(ThingPositionMessage message)
    {
    }
}

public class OnRotation : MessageProcessor<ThingRotationMessage>
{
    protected override void OnProcess(ThingRotationMessage message)
    {
    }
}

public class OnEnterAppear : MessageProcessor<ThingEnterAppearMessage>
{
    protected override void OnProcess(ThingEnterAppearMessage message)
    {
    }
}

public class OnEnterMove : MessageProcessor<ThingEnterMoveMessage>
{
    protected override void OnProcess(ThingEnterMoveMessage message)
    {
    }
}

public class OnEnterIdle : MessageProcessor<ThingEnterIdleMessage>
{
    protected override void OnProcess(ThingEnterIdleMessage message)
    {
    }
}

public class OnEnterCast : MessageProcessor<ThingEnterCastMessage>
{
    protected override void OnProcess(ThingEnterCastMessage message)
    {
    }
}

public class OnEnterDead : MessageProcessor<ThingEnterDeadMessage>
{
    protected override void OnProcess(ThingEnterDeadMessage message)
    {
    }
}

public class OnEnterStealth : MessageProcessor<ThingEnterStealthMessage>
{
    protected override void OnProcess(ThingEnterStealthMessage message)
    {
    }
}

public class OnExitCast : MessageProcessor<ThingExitCastMessage>
{
    protected override void OnProcess(ThingExitCastMessage message)
    {
    }
}

public class OnExitStealth : MessageProcessor<ThingExitStealthMessage>
{
    protected override void OnProcess(ThingExitStealthMessage message)
    {
    }
}

public class OnEnterOutOfControl : MessageProcessor<ThingEnterOutOfControlMessage>
{
    protected override void OnProcess(ThingEnterOutOfControlMessage message)
    {
    }
}

public class OnExitOutOfControl : MessageProcessor<ThingExitOutOfControlMessage>
{
    protected override void OnProcess(ThingExitOutOfControlMessage message)
    {
    }
}

public class OnHpUpdate : MessageProcessor<ThingHpUpdateMessage>
{
    protected override void OnProcess(ThingHpUpdateMessage message)
    {
    }
}

public class OnAngerUpdate : MessageProcessor<ThingAngerUpdateMessage>
{
    protected override void OnProcess(ThingAngerUpdateMessage message)
    {
    }
}

public class OnCombatValuesUpdate : MessageProcessor<ThingCombatValuesUpdateMessage>
{
    protected override void OnProcess(ThingCombatValuesUpdateMessage message)
    {
    }
}

public class OnChangeFocusTarget : MessageProcessor<ThingFocusTargetChangedMessage>
{
    protected override void OnProcess(ThingFocusTargetChangedMessage message)
    {
    }
}

public class OnChargeCountUpdate : MessageProcessor<ThingChargeCountUpdatedMessage>
{
    protected override void OnProcess(ThingChargeCountUpdatedMessage message)
    {
    }
}

public class OnReplaceDefaultCastAbility : MessageProcessor<ThingReplaceDefaultCastAbilityMessage>
{
    protected override void OnProcess(ThingReplaceDefaultCastAbilityMessage message)
    {
    }
}

public class OnReplaceUltimateCastAbility : MessageProcessor<ThingReplaceUltimateAbilityMessage>
{
    protected override void OnProcess(ThingReplaceUltimateAbilityMessage message)
    {
    }
}

public class OnStayAtTileChanged : MessageProcessor<ThingStayTileChangedMessage>
{
    protected override void OnProcess(ThingStayTileChangedMessage message)
    {
    }
}

public class OnUpdateBulletMotion : MessageProcessor<BulletMotionUpdateMessage>
{
    protected override void OnProcess(BulletMotionUpdateMessage message)
    {
    }
}

public class OnEnterDisappear : MessageProcessor<ThingEnterDisappearMessage>
{
    protected override void OnProcess(ThingEnterDisappearMessage message)
    {
    }
}

public class OnPowerLevelUp : MessageProcessor<PowerLevelUpMessage>
{
    protected override void OnProcess(PowerLevelUpMessage message)
    {
    }
}

public class OnGeneralSelectAndUnselect : MessageProcessor<GeneralSelectAndUnselectMessage>
{
    protected override void OnProcess(GeneralSelectAndUnselectMessage message)
    {
    }
}
