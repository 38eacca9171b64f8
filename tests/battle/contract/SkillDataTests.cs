/*
 * Checks skill references, skill definitions and the timing data read from JSON. SkillData is a
 * plain id and level, while SkillConfData wraps an active or passive definition in RawSkillData
 * and carries an id and level beside it. The tests follow the implicit conversions between them,
 * then cloning, then the fixed-point values that are made from floats on reading.
 */
using Battle.Com.Context.Combat;
using Battle.Com.Json;
using Newtonsoft.Json;
using nLoom.Lockstep.Core;
using Quarn.SkillEditor.Runtime.Skills;

namespace Quarn.Battle.Com.Tests;

public class SkillDataTests
{
    [Fact]
    public void SkillReferencesHaveTheirDefaultLevels()
    {
        // Giving only an id, by constructor or by conversion from int, means level 1, whereas the
        // parameterless constructor leaves both at 0.
        Assert.Equal(1, new SkillData(7).Level);
        SkillData converted = 7;
        Assert.Equal((7, 1), (converted.Id, converted.Level));
        Assert.Equal((0, 0), (new SkillData().Id, new SkillData().Level));
        var pb = new SkillData(4, 9).ExportPbData();
        var back = new SkillData();
        back.CreateFromPbData(pb);
        Assert.Equal((4, 9), (back.Id, back.Level));
    }

    [Fact]
    public void ConfDataConversionsAndViews()
    {
        var empty = new SkillConfData();
        // With no definition inside, IsPassive is false and both typed views are null, so a false
        // IsPassive alone does not prove an active skill.
        Assert.False(empty.IsPassive);
        Assert.Null(empty.ActiveSkillData);
        Assert.Null(empty.PassiveSkillData);
        Assert.Null((SkillData?)(SkillConfData?)null);

        SkillConfData passive = new PassiveSkillData { Guid = "p-1" };
        Assert.True(passive.IsPassive);
        Assert.Equal("p-1", passive.Guid);
        Assert.Equal((0, 0), (passive.Id, passive.Level));

        // Id and level are set on the wrapper after the conversion from a definition, which leaves
        // them at 0, and the conversion to SkillData then carries them over.
        passive.Id = 5;
        passive.Level = 3;
        SkillData reference = passive!;
        Assert.Equal((5, 3), (reference.Id, reference.Level));
    }

    [Fact]
    public void CloneCopiesTheDefinitionIntoANewOneOfTheSameKind()
    {
        SkillConfData active = new ActiveSkillData { Guid = "a-1", Comment = "c" };
        active.Id = 2;
        active.Level = 4;
        var clone = active.Clone();
        // The clone needs a separate definition object of the same runtime type, and a wrapper
        // without a definition must clone to one without.
        Assert.NotSame(active.RawSkillData, clone.RawSkillData);
        Assert.IsType<ActiveSkillData>(clone.RawSkillData);
        Assert.Equal("a-1", clone.Guid);
        Assert.Equal((2, 4), (clone.Id, clone.Level));

        SkillConfData passive = new PassiveSkillData { Guid = "p-2" };
        Assert.IsType<PassiveSkillData>(passive.Clone().RawSkillData);
        Assert.Null(new SkillConfData().Clone().RawSkillData);
    }

    [Fact]
    public void TimingDataFloatsBecomeTruncatedFixedPoint()
    {
        // The input also holds FixedOffset and FixedMoveSpeed with conflicting numbers. They must
        // be ignored, because the fixed values come from the float members.
        const string json = "{\"FrameRate\":30,\"Length\":60," +
            "\"Shoots\":[{\"StartFrame\":3,\"ShootId\":\"s\",\"Offset\":{\"x\":1.5,\"y\":0.1,\"z\":-2.25},\"FixedOffset\":{\"x\":9}}]," +
            "\"MoveTowards\":[{\"MoveType\":1,\"MoveSpeed\":1.5,\"GravityY\":-9.8,\"FixedMoveSpeed\":77}]}";
        var data = JsonConvert.DeserializeObject<DorviSkillEventData>(json, BattleJson.PlainSettings())!;
        Assert.Equal(30, data.FrameRate);
        var shoot = Assert.Single(data.Shoots);
        Assert.Equal(3, shoot.StartFrame);
        Assert.Equal(FixedVector.FromFloat(1.5f, 0.1f, -2.25f), shoot.FixedOffset);
        var move = Assert.Single(data.MoveTowards);
        // 1.5 × 2^32 = 6442450944, so the raw value carries 32 fraction bits; the 77 in the input
        // leaves no trace.
        Assert.Equal(6442450944L, move.FixedMoveSpeed.RawValue);
        Assert.Equal(FixedPoint.FromFloat(-9.8f), move.FixedGravityY);

        var written = JsonConvert.SerializeObject(data, BattleJson.PlainSettings());
        var again = JsonConvert.DeserializeObject<DorviSkillEventData>(written, BattleJson.PlainSettings())!;
        Assert.Equal(shoot.FixedOffset, again.Shoots[0].FixedOffset);
        Assert.Equal(move.FixedMoveSpeed, again.MoveTowards[0].FixedMoveSpeed);
    }

    [Fact]
    public void ShootEntryWithoutOffsetIsRejected() =>
        Assert.Throws<JsonSerializationException>(() =>
            JsonConvert.DeserializeObject<DorviSkillEventData>("{\"Shoots\":[{\"ShootId\":\"s\"}]}", BattleJson.PlainSettings()));

    [Fact]
    public void AccelerationFileTypeKeepsTheDefinitionDefaults()
    {
        var data = new AccelerationData();
        Assert.Equal((10f, 1f, 0.1f), (data.Gravity, data.CoefficientOfFriction, data.ImpulseDuration));
        Assert.Empty(data.Forces);
        Assert.Empty(new FormulaDataList());
    }
}
