using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Create;
using nLoom.Core.ObjectPools;
using nLoom.Lockstep.Core;

namespace Battle.Com.Context.Message.Things;

public class ThingAngerUpdateMessage : ThingMessageBase<ThingAngerUpdateMessage>
{
    public int Current { get; set; }

    public int Maximum { get; set; }
}

public class ThingChargeCountUpdatedMessage : ThingMessageBase<ThingChargeCountUpdatedMessage>
{
    /// <summary>Cast charges.</summary>
    public int Current { get; set; }

    public int Maximum { get; set; }
}

public class ThingCombatValuesUpdateMessage : ThingMessageBase<ThingCombatValuesUpdateMessage>
{
    public CombatValues? CombatValues { get; set; }
}

public class ThingCreateMessage : ThingMessageBase<ThingCreateMessage>
{
    // The message's own copy of a monster's create context: the logic lends monster contexts again once their thing
    // is gone, while a message may wait in the queue for longer, so the message carries values of its own.
    [PoolOwned]
    private MonsterCreateContext _monsterContext = new();

    public ThingCreateContext? CreateContext { get; set; }

    /// <summary>
    /// Sets <see cref="CreateContext"/> to this message's own copy of <paramref name="context"/>, which stays as it is
    /// until the message is handed back to its pool; a receiver that keeps the context copies it.
    /// </summary>
    public void CarryCopyOf(MonsterCreateContext context) => CreateContext = _monsterContext.CopyFrom(context);

    /// <summary>Created with the message and refilled by each producer; the message's own, never replaced.</summary>
    [field: PoolOwned]
    public CombatValues CombatValues { get; set; } = new();
}

public class ThingDestroyMessage : ThingMessageBase<ThingDestroyMessage>;

public class ThingEnterAppearMessage : ThingMessageBase<ThingEnterAppearMessage>;

public class ThingExitAppearMessage : ThingMessageBase<ThingExitAppearMessage>;

public class ThingEnterCastMessage : ThingMessageBase<ThingEnterCastMessage>
{
    public ulong TargetId { get; set; }

    public SkillConfData? SkillConfData { get; set; }

    public FixedPoint CastSpeedScale { get; set; }
}

public class ThingExitCastMessage : ThingMessageBase<ThingExitCastMessage>
{
    public SkillConfData? SkillConfData { get; set; }
}

public class ThingEnterDeadMessage : ThingMessageBase<ThingEnterDeadMessage>
{
    public DeadReason Reason { get; set; } = DeadReason.Kill;

    public DeadReasonContext? ReasonContext { get; set; }
}

public class ThingExitDeadMessage : ThingMessageBase<ThingExitDeadMessage>;

public class ThingEnterDisappearMessage : ThingMessageBase<ThingEnterDisappearMessage>;

public class ThingExitDisappearMessage : ThingMessageBase<ThingExitDisappearMessage>;

public class ThingEnterIdleMessage : ThingMessageBase<ThingEnterIdleMessage>
{
    public string? MotionName { get; set; }
}

public class ThingExitIdleMessage : ThingMessageBase<ThingExitIdleMessage>;

public class ThingEnterMoveMessage : ThingMessageBase<ThingEnterMoveMessage>
{
    public FixedVector Velocity { get; set; }

    public FixedQuaternion Rotation { get; set; }
}

public class ThingExitMoveMessage : ThingMessageBase<ThingExitMoveMessage>;

public class ThingEnterOutOfControlMessage : ThingMessageBase<ThingEnterOutOfControlMessage>
{
    public ThingOutOfControlType OutOfControlType { get; set; }

    public string? MotionName { get; set; }
}

public class ThingExitOutOfControlMessage : ThingMessageBase<ThingExitOutOfControlMessage>
{
    public ThingOutOfControlType OutOfControlType { get; set; }
}

public class ThingEnterStealthMessage : ThingMessageBase<ThingEnterStealthMessage>;

public class ThingExitStealthMessage : ThingMessageBase<ThingExitStealthMessage>;

public class ThingEnterTunnelMessage : ThingMessageBase<ThingEnterTunnelMessage>
{
    public FixedVector Position { get; set; }
}

public class ThingExitTunnelMessage : ThingMessageBase<ThingExitTunnelMessage>
{
    public FixedVector Position { get; set; }
}

public class ThingFocusTargetChangedMessage : ThingMessageBase<ThingFocusTargetChangedMessage>
{
    /// <summary>0 when none.</summary>
    public ulong TargetId { get; set; }
}

public class ThingHpUpdateMessage : ThingMessageBase<ThingHpUpdateMessage>
{
    public FixedPoint OldValue { get; set; }

    public FixedPoint NewValue { get; set; }

    public FixedPoint Maximum { get; set; }
}

public class ThingPositionMessage : ThingMessageBase<ThingPositionMessage>
{
    public FixedVector Position { get; set; }
}

public class ThingRotationMessage : ThingMessageBase<ThingRotationMessage>
{
    public FixedQuaternion Rotation { get; set; }
}

public class ThingReplaceDefaultCastAbilityMessage : ThingMessageBase<ThingReplaceDefaultCastAbilityMessage>
{
    public SkillConfData? Ability { get; set; }
}

public class ThingReplaceUltimateAbilityMessage : ThingMessageBase<ThingReplaceUltimateAbilityMessage>
{
    public SkillConfData? Ability { get; set; }
}

public class ThingStayTileChangedMessage : ThingMessageBase<ThingStayTileChangedMessage>
{
    public bool IsEnterStay { get; set; }

    public int TileIndex { get; set; }

    public FixedPoint StayRotation { get; set; }
}

/// <summary>Sent only as its subclass <see cref="General.PowerLevelUpMessage"/>.</summary>
public class ThingUpgradeMessage : ThingMessageBase<ThingUpgradeMessage>;
