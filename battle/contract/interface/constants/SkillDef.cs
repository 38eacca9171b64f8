using nLoom.Lockstep.Core;

namespace Battle.Com.Constants;

/// <summary>Constants and conversions of skills.</summary>
public static class SkillDef
{
    /// <summary>0.1 as converted from a single float (raw 0x199999A0).</summary>
    public static readonly FixedPoint SkillIntervalMinimum = FixedPoint.FromRaw(429496736L);

    /// <summary>Folder of the skill definitions.</summary>
    public const string SkillDataDir = "Assets/Bundles/Data/Skills/";
    /// <summary>Folder of the per-level skill files.</summary>
    public const string SkillLevelDataDir = "Assets/Bundles/Data/SkillLevels/";
    /// <summary>Sequence of the one-frame judge.</summary>
    public const string SkillConfOneFramePath = "Assets/Bundles/Skill/_Common/OneFrameJudge.prefab";

    private static readonly Dictionary<string, string> SequencePathMemo = new();
    private static readonly object SequencePathLock = new();

    /// <summary>The error code that a failed cast request reports for a cast result.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The result has no error code.</exception>
    public static ErrorCodeDef SkillCastResult2ErrorCode(SkillCastResult result) => result switch
    {
        SkillCastResult.NoError => ErrorCodeDef.ID_NO_ERROR,
        SkillCastResult.UnknownError => ErrorCodeDef.ID_UNKNOWN_ERROR,
        SkillCastResult.NotCastableState => ErrorCodeDef.ID_NOT_CASTABLE_STATE,
        SkillCastResult.CoolDown => ErrorCodeDef.ID_SKILL_COOLING_DOWN,
        SkillCastResult.AngerNotEnough => ErrorCodeDef.ID_ANGER_NOT_SATISFIED,
        SkillCastResult.TargetIsDead => ErrorCodeDef.ID_TARGET_IS_DEAD,
        SkillCastResult.TargetTooFar => ErrorCodeDef.ID_TARGET_TOO_FAR,
        SkillCastResult.TargetCampNotMatch => ErrorCodeDef.ID_TARGET_CAMP_NOT_MATCH,
        SkillCastResult.NoValidTargets => ErrorCodeDef.ID_NO_VALID_TARGETS,
        SkillCastResult.ChargeFull => ErrorCodeDef.ID_CHARGE_FULL,
        SkillCastResult.Silence => ErrorCodeDef.ID_CASTER_SILENCE,
        SkillCastResult.Ridiculed => ErrorCodeDef.ID_CASTER_RIDICULED,
        _ => throw new ArgumentOutOfRangeException(nameof(result), result, null),
    };

    /// <summary>
    /// The path of the timing data of a sequence asset: ".prefab" replaced by ".json.bytes".
    /// Each distinct path is converted once and remembered.
    /// </summary>
    public static string ConvertDataSequencePath(string? prefabPath)
    {
        if (string.IsNullOrEmpty(prefabPath))
        {
            return string.Empty;
        }

        lock (SequencePathLock)
        {
            if (!SequencePathMemo.TryGetValue(prefabPath, out var result))
            {
                result = prefabPath.Replace(".prefab", ".json.bytes", StringComparison.Ordinal);
                SequencePathMemo.Add(prefabPath, result);
            }

            return result;
        }
    }
}
