/*
 * Pins the lookups and constants that the battle shares with its callers: skill cast results to
 * error codes, data sequence paths, camp flags, the conversions of thing enums, raw fixed-point
 * constants and exception texts. The conversions are static calls checked value by value, and a
 * value without a mapping has to throw rather than yield a default. SkillDef also keeps a memo of
 * converted paths between calls, so the path tests use different paths and compare references as
 * well as text.
 */
using Battle.Com.Constants;
using Battle.Com.Exceptions;
using nLoom.Lockstep.Core;
using nLoom.Lockstep.Core.Physics2D;

namespace Quarn.Battle.Interface.Tests;

public class ConstantsTests
{
    // The codes a refused cast reports travel to the shell and its scripts by number and name.
    [Theory]
    [InlineData(SkillCastResult.NoError, 0, "ID_NO_ERROR")]
    [InlineData(SkillCastResult.UnknownError, 100, "ID_UNKNOWN_ERROR")]
    [InlineData(SkillCastResult.AngerNotEnough, 1004, "ID_ANGER_NOT_SATISFIED")]
    [InlineData(SkillCastResult.NotCastableState, 1017, "ID_NOT_CASTABLE_STATE")]
    [InlineData(SkillCastResult.CoolDown, 1018, "ID_SKILL_COOLING_DOWN")]
    [InlineData(SkillCastResult.TargetIsDead, 1019, "ID_TARGET_IS_DEAD")]
    [InlineData(SkillCastResult.TargetTooFar, 1020, "ID_TARGET_TOO_FAR")]
    [InlineData(SkillCastResult.TargetCampNotMatch, 1021, "ID_TARGET_CAMP_NOT_MATCH")]
    [InlineData(SkillCastResult.NoValidTargets, 1022, "ID_NO_VALID_TARGETS")]
    [InlineData(SkillCastResult.ChargeFull, 1029, "ID_CHARGE_FULL")]
    [InlineData(SkillCastResult.Silence, 1048, "ID_CASTER_SILENCE")]
    [InlineData(SkillCastResult.Ridiculed, 1049, "ID_CASTER_RIDICULED")]
    public void CastResultsWithACodeReportItByNumberAndName(SkillCastResult result, int code, string name)
    {
        // The cast to int checks the number and ToString the member name, so renumbering or
        // renaming a code fails here.
        ErrorCodeDef reported = SkillDef.SkillCastResult2ErrorCode(result);
        Assert.Equal((code, name), ((int)reported, reported.ToString()));
    }

    /// <summary>
    /// These results have no error code, and the conversion throws instead of falling back to
    /// UnknownError. The undeclared value 99 ends the same way.
    /// </summary>
    [Theory]
    [InlineData(SkillCastResult.CastStateRejected)]
    [InlineData(SkillCastResult.NoDefaultAbility)]
    [InlineData(SkillCastResult.TargetImmutable)]
    [InlineData(SkillCastResult.PassiveSkillNotCastable)]
    [InlineData(SkillCastResult.TargetNotMatch)]
    [InlineData(SkillCastResult.Disarming)]
    [InlineData(SkillCastResult.OnlyCastInDead)]
    [InlineData((SkillCastResult)99)]
    public void CastResultsWithoutCodeFail(SkillCastResult result)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => SkillDef.SkillCastResult2ErrorCode(result));
        Assert.Equal("result", error.ParamName);
        Assert.Equal(result, error.ActualValue);
    }

    /// <summary>
    /// Null and empty paths both give an empty string. Each .prefab in a path becomes .json.bytes,
    /// not just the last one, and a path without .prefab keeps its text.
    /// </summary>
    [Fact]
    public void SequencePathsAreConvertedOnceAndRemembered()
    {
        Assert.Equal(string.Empty, SkillDef.ConvertDataSequencePath(null));
        Assert.Equal(string.Empty, SkillDef.ConvertDataSequencePath(string.Empty));
        var path = "Assets/Seq/a.prefab/b.prefab";
        var converted = SkillDef.ConvertDataSequencePath(path);
        Assert.Equal("Assets/Seq/a.json.bytes/b.json.bytes", converted);
        // A second conversion would build a new string with equal text, so the identical reference
        // shows that the first result was remembered.
        Assert.Same(converted, SkillDef.ConvertDataSequencePath(path));
        Assert.Equal("Assets/Seq/none.txt", SkillDef.ConvertDataSequencePath("Assets/Seq/none.txt"));
    }

    [Fact]
    public void SequencePathMemoIsSafeAcrossThreads()
    {
        var results = new string[8];
        // The other path test does not use this path, so its first conversion happens inside the
        // race. Each iteration writes its own slot and the array needs no lock. The eight results
        // must be one instance, which a memo that lets a late thread overwrite the entry would
        // break.
        Parallel.For(0, results.Length, i => results[i] = SkillDef.ConvertDataSequencePath("Assets/Threads/x.prefab"));
        Assert.All(results, r => Assert.Same(results[0], r));
    }

    /// <summary>
    /// The int overload follows the same mapping. It refuses 5 with the value turned into a
    /// CampType, and as 5 has no member name the message shows the number.
    /// </summary>
    [Fact]
    public void CampTypesGiveTheSameNumberedFlag()
    {
        Assert.Equal(CampFlag.Camp_0, CampDef.GetCampFlagByType(CampType.Neutral));
        Assert.Equal(CampFlag.Camp_1, CampDef.GetCampFlagByType(CampType.Friend));
        Assert.Equal(CampFlag.Camp_2, CampDef.GetCampFlagByType(2));
        var error = Assert.Throws<EnumValueUnhandledException<CampType>>(() => CampDef.GetCampFlagByType(5));
        Assert.Equal("Unhandled enum value: CampType.5", error.Message);
        Assert.Equal((CampType)5, error.Value);
    }

    [Fact]
    public void ThingConversionsFollowTheirTables()
    {
        // None gives the 31 bits below the sign bit, while Land (1) gives 2 and the value 2 gives
        // 4, a single bit each. Land and Air together are refused, not merged into 2 | 4 = 6.
        Assert.Equal(0x7FFFFFFF, ThingEnumConvert.ThingMoveTypeToCollisionCategory(ThingMoveType.None));
        Assert.Equal(2, ThingEnumConvert.ThingMoveTypeToCollisionCategory(ThingMoveType.Land));
        Assert.Equal(4, ThingEnumConvert.ThingMoveTypeToCollisionCategory(2));
        var both = Assert.Throws<EnumValueUnhandledException<ThingMoveType>>(() =>
            ThingEnumConvert.ThingMoveTypeToCollisionCategory(ThingMoveType.Land | ThingMoveType.Air));
        // No member has the value 3, so the text is the number, not a list of the set bits.
        Assert.Equal("Unhandled enum value: ThingMoveType.3", both.Message);

        Assert.Equal(BodyType.Static, ThingEnumConvert.ThingFlagToBodyType(ThingFlag.Static));
        Assert.Equal(BodyType.Dynamic, ThingEnumConvert.ThingFlagToBodyType(ThingFlag.Dynamic));
        // Exactly one of the two flags has to be set; neither and both are refused alike.
        Assert.Throws<EnumValueUnhandledException<ThingFlag>>(() => ThingEnumConvert.ThingFlagToBodyType(ThingFlag.None));
        Assert.Throws<EnumValueUnhandledException<ThingFlag>>(() => ThingEnumConvert.ThingFlagToBodyType(ThingFlag.Static | ThingFlag.Dynamic));

        Assert.Equal("MoveFirst", ThingEnumConvert.ThingStrategyTypeToTreeName(ThingStrategyType.MoveFirst));
        // Two strategy types share this tree name, so a name cannot be turned back into its type.
        Assert.Equal("AttackFirstButWillChangeTarget",
            ThingEnumConvert.ThingStrategyTypeToTreeName(ThingStrategyType.AttackFirstUntilTargetOutOfRange));
        Assert.Equal("AttackFirstButWillChangeTarget",
            ThingEnumConvert.ThingStrategyTypeToTreeName(ThingStrategyType.AttackFirstButChangeWhenMeetMoreSuitableTarget));
        Assert.Throws<EnumValueUnhandledException<ThingStrategyType>>(() =>
            ThingEnumConvert.ThingStrategyTypeToTreeName(ThingStrategyType.None));
    }

    // The raw constants are written out so that no float conversion runs in the battle; each must be what its
    // float converts to.
    [Fact]
    public void RawConstantsAreTheConversionsOfTheirFloats()
    {
        // Raw values are compared, so a constant that is off by one unit in the last place fails.
        Assert.Equal(FixedPoint.FromFloat(0.30001f).RawValue, FieldDef.TowerHeight.RawValue);
        Assert.Equal(FixedPoint.FromFloat(0.00001f).RawValue, FieldDef.LandOffset.RawValue);
        Assert.Equal(FixedPoint.FromFloat(1.4142135f).RawValue, FieldDef.Sqrt2.RawValue);
        Assert.Equal(FixedPoint.FromFloat(0.1f).RawValue, SkillDef.SkillIntervalMinimum.RawValue);
    }

    /// <summary>
    /// The messages are compared whole, so a change of wording fails. The last two checks hold the
    /// base types, on which a catch of BattleException or SkillException depends.
    /// </summary>
    [Fact]
    public void ExceptionsCarryTheirFixedTexts()
    {
        Assert.Equal("Unhandled enum value: CampType.Enemy", new EnumValueUnhandledException<CampType>(CampType.Enemy).Message);
        Assert.Equal("SkillId: 7, SkillLevel: 2", new NoSkillCastRangeDataException(7, 2).Message);
        Assert.Equal("Cannot load level at path: L/1.json", new LevelDataLoadFailedException("L/1.json").Message);
        Assert.Equal("Type mismatch, expected: System.Int32, got: System.String",
            new TypeMismatchException(typeof(int), typeof(string)).Message);
        Assert.Equal("Property has not found! type: System.String, propName: Hp",
            new PropertyNotFoundException(typeof(string), "Hp").Message);
        Assert.IsAssignableFrom<BattleException>(new NotCombatValueException("x"));
        Assert.IsAssignableFrom<SkillException>(new SkillJudgeDataNotFoundException("x"));
    }
}
