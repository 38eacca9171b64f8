/*
 * Checks the property-by-property copying between battle models and their protobuf messages, both
 * through the models' ExportPbData and CreateFromPbData and through PbUtils directly. The tests
 * fix how values convert (fixed point as raw integer, enums as numbers, null text as empty), which
 * members are passed over, and which error a member without a counterpart or with the wrong type
 * gives. Several of them rest on the order in which members are copied, because the first failing
 * member decides the message and what has been copied by then.
 */
using Battle.Com.Constants;
using Battle.Com.Context.AdditionalConditions.Impls;
using Battle.Com.Context.CardGroups;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Records;
using Record = Battle.Com.Context.Records.Record;
using Battle.Com.Exceptions;
using Google.Protobuf;
using nLoom.Lockstep.Core;

namespace Quarn.Battle.Com.Tests;

public class PbUtilsTests
{
    [Fact]
    public void FixedPointTravelsAsItsRawValue()
    {
        // -6442450944 is -1.5 times 2^32, so the value has a sign, a fraction and more than 32
        // bits to lose on the way.
        var values = new CombatValues { Hp = FixedPoint.FromRaw(-6442450944L) };
        var pb = values.ExportPbData();
        Assert.Equal(-6442450944L, pb.Hp);
        var back = new CombatValues();
        back.CreateFromPbData(pb);
        Assert.Equal(-6442450944L, back.Hp.RawValue);
        Assert.Equal(FixedPoint.One + FixedPoint.Half, -back.Hp);
    }

    [Fact]
    public void EnumsTravelAsTheirNumbers()
    {
        var pb = new Card { CardType = CardType.Device }.ExportPbData();
        Assert.Equal(PBCardType.Device, pb.CardType);
        var card = new Card();
        // The unknown kind is number 0 and must arrive as 0 instead of being refused.
        card.CreateFromPbData(new PBCard { CardType = PBCardType.UnknownCard });
        Assert.Equal(0, (int)card.CardType);
    }

    [Fact]
    public void ReadOnlyKindIsWrittenButSkippedOnTheWayIn()
    {
        var condition = new ACAddBuff { BuffId = 3, MonsterTypes = { 1, 2 } };
        var pb = new PBACAddBuff();
        PbUtils.ImportBasePbDataFromClass(pb, condition);
        Assert.Equal(PBBattleAdditionalConditionType.AddBuff, pb.ConditionType);
        Assert.Equal(3, pb.BuffId);
        // The monster types were filled in on the model but stay empty in the message: this base
        // copy leaves repeated fields alone, so code that needs them has to copy them itself.
        Assert.Empty(pb.MonsterTypes);

        var back = new ACAddBuff();
        // The message names a different kind from the class it is read into. The import must pass
        // over that without failing and still copy BuffId.
        PbUtils.ImportBaseClassDataFromPb(back, new PBACAddBuff { BuffId = 4, ConditionType = PBBattleAdditionalConditionType.DisableCardCareers, MonsterTypes = { 9 } });
        Assert.Equal(4, back.BuffId);
        Assert.Empty(back.MonsterTypes);
    }

    [Fact]
    public void MissingCounterpartFailsNamingTheTargetType()
    {
        var error = Assert.Throws<PropertyNotFoundException>(() => PbUtils.ImportBaseClassDataFromPb(new SkillData(), new PBRecord()));
        // The error names the type being filled, not the one being read, together with the first
        // source member that it lacks.
        Assert.Equal("Property has not found! type: Battle.Com.Context.Combat.SkillData, propName: TypeName", error.Message);
        Assert.Throws<PropertyNotFoundException>(() => PbUtils.ImportBasePbDataFromClass(new PBSkillData(), new Record()));
    }

    [Fact]
    public void MembersAreWalkedInSchemaOrderForMessagesAndOrdinalNameOrderForModels()
    {
        // PBRecord's fields are TypeName = 1, RequestData = 2, FrameIndex = 3; the model Record declares them in
        // that order too, so only a fixed order, not reflection's, names FrameIndex first on the model side.
        var fromMessage = Assert.Throws<PropertyNotFoundException>(() => PbUtils.ImportBaseClassDataFromPb(new SkillData(), new PBRecord()));
        Assert.EndsWith("propName: TypeName", fromMessage.Message);
        // By ordinal name FrameIndex comes before RequestData and TypeName, although its field
        // number is the highest of the three.
        var fromModel = Assert.Throws<PropertyNotFoundException>(() => PbUtils.ImportBasePbDataFromClass(new PBSkillData(), new Record()));
        Assert.EndsWith("propName: FrameIndex", fromModel.Message);
    }

    [Fact]
    public void UnsetTextIsStoredEmptyAndNotWritten()
    {
        // Generated text properties throw on null, so the copy has to turn null into an empty
        // string. Empty text and a zero frame are defaults, which proto3 leaves out, hence no
        // bytes at all.
        var pb = new Record { TypeName = null, FrameIndex = 0 }.ExportPbData();
        Assert.Equal(string.Empty, pb.TypeName);
        Assert.Empty(pb.ToByteArray());
    }
    /// <summary>
    /// Id comes before Level by name, so its exception must stop the copy while Level is still
    /// unset.
    /// </summary>
    private sealed class FailingSkill
    {
        public int Id => throw new InvalidOperationException("no id");

        public int Level => 2;
    }

    /// <summary>
    /// Level is declared first but Id is copied first. Copying in declaration order would leave 3
    /// in the message's Level before the failure, which the test would notice.
    /// </summary>
    private sealed class WideSkill
    {
        public int Level => 3;

        public long Id => 7;
    }

    [Fact]
    public void FailingAccessorsAndMismatchedTypesAreReportedAsReflectionReportsThem()
    {
        // A throwing getter surfaces wrapped, after the members before it were copied.
        var pb = new PBSkillData();
        var failure = Assert.Throws<System.Reflection.TargetInvocationException>(() => PbUtils.ImportBasePbDataFromClass(pb, new FailingSkill()));
        Assert.IsType<InvalidOperationException>(failure.InnerException);
        Assert.Equal(0, pb.Level);

        // An int64 value is not narrowed into an int32 field: the copy fails at that member, and Id comes first.
        var wide = new PBSkillData();
        Assert.Throws<ArgumentException>(() => PbUtils.ImportBasePbDataFromClass(wide, new WideSkill()));
        Assert.Equal(0, wide.Level);
    }
}
