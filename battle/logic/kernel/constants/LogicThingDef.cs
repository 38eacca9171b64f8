using nLoom.Lockstep.Core;

namespace Battle.Logic.Constants;

/// <summary>Constants of the battle's units.</summary>
public static class LogicThingDef
{
    /// <summary>How long a unit stays in its appear state: the float 1.067 in fixed point (raw 4582730240).</summary>
    public static readonly FixedPoint AppearDuration = FixedPoint.FromFloat(1.067f);
}
