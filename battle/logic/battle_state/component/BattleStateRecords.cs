using Battle.Com.Constants;
using Battle.Logic.Base.Fsm;
using nLoom.Lockstep.Core;

namespace Battle.Logic.BattleState.Component;

/// <summary>Result and reason of the end of a battle; the Ended state's context.</summary>
public sealed class EndedStateContext : IStateContext
{
    public BattleResultDef result;

    public BattleEndedReasonDef reason;
}

/// <summary>One requested time scale, under its requester's number.</summary>
public sealed class PVETimeScaleSnap
{
    public int Number;

    public FixedPoint Value;
}
