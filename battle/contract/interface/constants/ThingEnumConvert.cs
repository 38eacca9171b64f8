using Battle.Com.Exceptions;
using nLoom.Lockstep.Core.Physics2D;

namespace Battle.Com.Constants;

/// <summary>Conversions of thing enumerations.</summary>
public static class ThingEnumConvert
{
    /// <summary>The rigid-body type of a thing: static or dynamic; any other flag (none, or both) has none.</summary>
    public static BodyType ThingFlagToBodyType(ThingFlag flag) => flag switch
    {
        ThingFlag.Static => BodyType.Static,
        ThingFlag.Dynamic => BodyType.Dynamic,
        _ => throw new EnumValueUnhandledException<ThingFlag>(flag),
    };

    /// <summary>The collision categories a thing of the given move type belongs to.</summary>
    public static int ThingMoveTypeToCollisionCategory(ThingMoveType moveType) => moveType switch
    {
        ThingMoveType.None => CollisionCategoryDef.All,
        ThingMoveType.Land => CollisionCategoryDef.Terrestrial,
        ThingMoveType.Air => CollisionCategoryDef.Atmobios,
        _ => throw new EnumValueUnhandledException<ThingMoveType>(moveType),
    };

    /// <summary>The collision categories of a move type given as its number.</summary>
    public static int ThingMoveTypeToCollisionCategory(int moveType) =>
        ThingMoveTypeToCollisionCategory((ThingMoveType)moveType);

    /// <summary>The behaviour-tree name of a strategy.</summary>
    public static string ThingStrategyTypeToTreeName(ThingStrategyType strategyType) => strategyType switch
    {
        ThingStrategyType.MoveFirst => "MoveFirst",
        ThingStrategyType.AttackFirstUntilTargetOutOfRange => "AttackFirstButWillChangeTarget",
        ThingStrategyType.AttackFirstButChangeWhenMeetMoreSuitableTarget => "AttackFirstButWillChangeTarget",
        _ => throw new EnumValueUnhandledException<ThingStrategyType>(strategyType),
    };
}
