using Battle.Com.Constants;
using Battle.Com.Exceptions;

namespace Battle.View.Constants;

/// <summary>The animator states the view plays for the contract's motions.</summary>
public static class MotionName
{
    /// <summary>The animator layer the view's animation helpers address.</summary>
    public const string DefaultLayerName = "Base Layer";

    /// <summary>The state of a motion; a value outside the motions raises.</summary>
    public static string FromMotion(MotionDef motion) => motion switch
    {
        MotionDef.Idle => "BattleIdle",
        MotionDef.Run => "Run",
        MotionDef.Dead => "Die",
        MotionDef.Appear => "Appear",
        MotionDef.Stun => "Stun",
        MotionDef.Suppress => "Press",
        _ => throw new EnumValueUnhandledException<MotionDef>(motion),
    };
}
