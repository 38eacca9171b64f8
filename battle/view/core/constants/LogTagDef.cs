/*
 * Creates one shared tag per view area when the class is first used; callers pass it to the log
 * helpers, as the tile lookup does with the state tag.
 */
using nLoom.Core.Loggers;

namespace Battle.View.Constants;

/// <summary>The view's log channels.</summary>
public static class LogTagDef
{
    public static readonly LogTag InputLogTag = new("BattleView/Input");

    public static readonly LogTag ThingLogTag = new("BattleView/Thing");

    public static readonly LogTag HUDLogTag = new("BattleView/HUD");

    public static readonly LogTag SkillLogTag = new("BattleView/Skill");

    public static readonly LogTag BuffLogTag = new("BattleView/Buff");

    public static readonly LogTag StateLogTag = new("BattleView/State");
}
