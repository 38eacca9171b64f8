/*
 * Names the channels battle log lines are written under and picks those whose low-level lines are
 * kept. Logger.Writes looks a line's tag up in the set for debug and info only, so warnings and
 * errors pass whatever their tag.
 */
using nLoom.Core.Loggers;

namespace Battle.Logic.Constants;

/// <summary>Log channels of the battle logic.</summary>
public static class LogTagDef
{
    public static readonly LogTag ThingLogTag = new("BattleLogic/Thing");
    public static readonly LogTag BehaviourLogTag = new("BattleLogic/Behaviour");
    /// <summary>
    /// Left out of the set below, so LogDebug and LogInfo with this tag return before formatting
    /// anything, while LogWarning and LogError still write.
    /// </summary>
    public static readonly LogTag MoveLogTag = new("BattleLogic/Move");
    public static readonly LogTag StateLogTag = new("BattleLogic/State");
    public static readonly LogTag InputLogTag = new("BattleLogic/Input");
    public static readonly LogTag SkillLogTag = new("BattleLogic/Skill");
    public static readonly LogTag EffectLogTag = new("BattleLogic/Effect");
    public static readonly LogTag FieldLogTag = new("BattleLogic/Field");
    public static readonly LogTag BuffLogTag = new("BattleLogic/Buff");
    public static readonly LogTag TimelineTag = new("BattleLogic/Timeline");
    /// <summary>
    /// Static fields initialize in textual order, so a tag must be declared above the set that
    /// lists it; below, it would enter as its default value.
    /// </summary>
    public static readonly LogTag DebugTag = new("BattleLogic/Debug");

    /// <summary>Tags whose debug and info lines are written; movement lines are too many to keep.</summary>
    public static readonly IReadOnlySet<LogTag> LogTagEnabled = new HashSet<LogTag>
    {
        ThingLogTag, BehaviourLogTag, StateLogTag, InputLogTag, SkillLogTag, EffectLogTag, FieldLogTag, BuffLogTag,
        TimelineTag, DebugTag,
    };
}
