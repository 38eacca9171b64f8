using Battle.Com.Context.Combat;
using Battle.Com.Constants;
using Battle.Logic.Skill;
using Quarn.Battle.Logic;
using Quarn.Testing;

namespace Battle.Logic.Skills.Tests;

/// <summary>
/// Reading a skill's timing data: data once found is not asked of the battle's reader again, a path with nothing
/// to read is asked every time, and another battle's reader is asked afresh.
/// </summary>
public class TimingDataReadTests
{
    [Fact]
    public void Found_data_is_read_once_per_reader_and_missing_data_every_time()
    {
        LogicContexts first = LogicBattles.Create(TileGrids.SixByTen()).Contexts;
        var data = new DorviSkillEventData();
        string found = TestCasts.Sequence(first, "kept", data);
        string missing = TestCasts.SequencePath("absent");
        var reader = (MemoryDataReader)first.GetDataReader();
        reader.Requested.Clear();

        for (int i = 0; i < 3; i++)
        {
            Assert.Same(data, SkillTimingData.Read(first, found));
            Assert.Null(SkillTimingData.Read(first, missing));
        }

        Assert.Equal(1, reader.Requested.Count(path => path == SkillDef.ConvertDataSequencePath(found)));
        Assert.Equal(3, reader.Requested.Count(path => path == SkillDef.ConvertDataSequencePath(missing)));

        // Another battle with other data under the same path gets its own.
        LogicContexts second = LogicBattles.Create(TileGrids.SixByTen()).Contexts;
        var other = new DorviSkillEventData();
        TestCasts.Sequence(second, "kept", other);
        Assert.Same(other, SkillTimingData.Read(second, found));
        Assert.Same(data, SkillTimingData.Read(first, found));
    }

    [Fact]
    public void An_unsafe_or_empty_path_reads_nothing()
    {
        LogicContexts contexts = LogicBattles.Create(TileGrids.SixByTen()).Contexts;
        var reader = (MemoryDataReader)contexts.GetDataReader();
        reader.Json[SkillDef.ConvertDataSequencePath("../outside.prefab")] = new DorviSkillEventData();
        reader.Requested.Clear();
        Assert.Null(SkillTimingData.Read(contexts, "../outside.prefab"));
        Assert.Null(SkillTimingData.Read(contexts, null));
        Assert.Null(SkillTimingData.Read(contexts, string.Empty));
        Assert.Empty(reader.Requested);
    }
}
