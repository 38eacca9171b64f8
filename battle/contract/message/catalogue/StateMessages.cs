using Battle.Com.Constants;
using Battle.Com.Context.CardGroups;
using Battle.Com.Context.Message.Things.Cards;
using Battle.Interface;
using nLoom.Core.ObjectPools;
using nLoom.Lockstep.Core;
using Quarn.LevelEditor.Runtime.Timeline;

namespace Battle.Com.Context.Message.State;

public class BattleDeployableCountUpdateMessage : BattleMessage<BattleDeployableCountUpdateMessage>
{
    public int Left { get; set; }

    public int Maximum { get; set; }
}

public class BattleDeploymentCostAvailableUpdateMessage : BattleMessage<BattleDeploymentCostAvailableUpdateMessage>
{
    public FixedPoint Available { get; set; }

    /// <summary>Recovery speed.</summary>
    public FixedPoint Speed { get; set; }
}

/// <summary>The battle's result; the host keeps a clone of it.</summary>
public class BattleEndedMessage : BattleMessage<BattleEndedMessage>, ICloneable<IBattleMessage>
{
    public int battleId;
    public string? battleType;
    public string? battleSubType;
    public BattleResultDef result;
    public BattleEndedReasonDef reason;
    public int campHP;
    public int campHPMax;
    public int monsterKilled;
    public int monsterCur;
    public int monsterMax;
    public int waveCur;
    public int waveMax;

    /// <summary>The battle record as Base64 text.</summary>
    public string? recordData;

    public string? userData;
    public int tlMonsterKilled;
    public int selectBuffTimes;
    public int deviceNpcRescueTimes;
    public List<int>? killedMonsterIds;
    public List<int>? killedMonsterTimes;
    public string? runningTimelineNodes;
    public int manualCastedUltimateSkillTimes;
    public List<int>? manualPlacedCardIds;

    /// <summary>
    /// A new message with the same values. The lists are copied, so the clone stays intact when the pooled
    /// original is cleared and refilled for another battle.
    /// </summary>
    public IBattleMessage Clone()
    {
        var clone = (BattleEndedMessage)MemberwiseClone();
        clone.killedMonsterIds = CopyOf(killedMonsterIds);
        clone.killedMonsterTimes = CopyOf(killedMonsterTimes);
        clone.manualPlacedCardIds = CopyOf(manualPlacedCardIds);
        return clone;
    }

    private static List<int>? CopyOf(List<int>? list) => list is null ? null : new List<int>(list);
}

public class BattlePVECampHPUpdateMessage : BattleMessage<BattlePVECampHPUpdateMessage>
{
    public int Current { get; set; }

    public int Maximum { get; set; }
}

public class BattlePVEMonsterKilledCountMessage : BattleMessage<BattlePVEMonsterKilledCountMessage>
{
    public int TotalAmount { get; set; }

    /// <summary>Kills of monsters spawned by the level script.</summary>
    public int TLOnlyAmount { get; set; }
}

public class BattlePVEMonsterProgressMessage : BattleMessage<BattlePVEMonsterProgressMessage>
{
    public int Current { get; set; }

    public int Maximum { get; set; }
}

public class BattlePVETimeScaledMessage : BattleMessage<BattlePVETimeScaledMessage>
{
    public FixedPoint Scale { get; set; }

    /// <summary>Number of the time-scale step in force.</summary>
    public int Number { get; set; }
}

public class BattlePVETurnMessage : BattleMessage<BattlePVETurnMessage>
{
    public int TurnId { get; set; }

    public int TotalCount { get; set; }
}

public class BattlePVEWaveProgressMessage : BattleMessage<BattlePVEWaveProgressMessage>
{
    public int Current { get; set; }

    public int Maximum { get; set; }
}

public class BattlePowerLevelUpFeatureStateChangedMessage : BattleMessage<BattlePowerLevelUpFeatureStateChangedMessage>
{
    public bool Enabled { get; set; }
}

public class BattleStartedMessage : BattleMessage<BattleStartedMessage>, IPoolObjectResetable
{
    // The hand the message carries, with card records from the battle's pool that go back to it with the message.
    [PoolOwned]
    private readonly CarriedHand _hand = new();

    public int BattleId { get; set; }

    public string? BattleType { get; set; }

    public string? BattleSubType { get; set; }

    public int CampHpCurrent { get; set; }

    public int CampHpMaximum { get; set; }

    public int MonsterProgressCurrent { get; set; }

    public int MonsterProgressMaximum { get; set; }

    public int WaveProgressCurrent { get; set; }

    public int WaveProgressMaximum { get; set; }

    public FixedPoint DeploymentCostAvailable { get; set; }

    public FixedPoint DeploymentCostMaximum { get; set; }

    public FixedPoint DeploymentCostRecoverSpeed { get; set; }

    public int DeployableCountLeft { get; set; }

    public int DeployableCountMaximum { get; set; }

    /// <summary>The deck.</summary>
    public CardGroup? CardGroup { get; set; }

    /// <summary>The message's own hand, for the sender to fill (see <see cref="CarriedHand"/>).</summary>
    public CarriedHand OwnHand() => _hand;

    /// <summary>The level's key events.</summary>
    public LevelKeyEventData? KeyEventData { get; set; }

    public string? UserData { get; set; }

    /// <summary>Hands the hand's card records back to their pool; the message then carries no hand.</summary>
    public void Reset()
    {
        CardGroup = null;
        _hand.Reset();
    }
}
