/*
 * Checks that LevelDataJson.Load can fill the battle's shared LevelData class from level JSON. One
 * test reads given values and a timeline node whose class is named in the text; the other shows
 * what remains when sections are absent or null.
 */
using Quarn.LevelEditor.Runtime;
using Quarn.LevelEditor.Runtime.Timeline.Logical;
using SharedLevelData = Battle.Com.Context.Fields.LevelData;

namespace Battle.Logic.Utils.Tests;

public class LevelFileTests
{
    [Fact]
    public void Shared_model_level_class_reads_the_level_file_form()
    {
        // The $type entry tells the loader which node class to build. The class name follows a
        // rename through typeof, but the assembly name after the comma is a literal.
        var text = "{\"ScenePath\":\"Scenes/L1.scene\",\"BaseData\":{\"GeneralsNum\":3},\"TimelineData\":{\"TimelineRoot\":{\"$type\":\"" +
                   typeof(SelectorLogicNode).FullName + ", Quarn.LevelEditor\",\"Guid\":\"r\"}}}";

        var level = LevelDataJson.Load<SharedLevelData>(text, "Assets/Bundles/Data/Levels/L1.json");

        Assert.Equal(("Scenes/L1.scene", 3), (level.ScenePath, level.BaseData.GeneralsNum));
        Assert.Equal("r", Assert.IsType<SelectorLogicNode>(level.TimelineData.TimelineRoot).Guid);
        // The text's BaseData has no ShowWaveProgress, so true here is the class default surviving
        // a partly filled section.
        Assert.True(level.BaseData.ShowWaveProgress);
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"BaseData\":null,\"TimelineData\":null,\"SceneData\":null}")]
    public void Shared_model_level_class_keeps_the_default_of_every_section_the_file_lacks(string text)
    {
        var level = LevelDataJson.Load<SharedLevelData>(text, "Assets/Bundles/Data/Levels/L1.json");

        Assert.NotNull(level.BaseData);
        Assert.True(level.BaseData.ShowWaveProgress);
        Assert.NotNull(level.BuffData);
        Assert.NotNull(level.PathData);
        Assert.NotNull(level.SceneData);
        // A missing or null TimelineData still yields a usable root, a SequenceLogicNode rather
        // than null.
        Assert.IsType<SequenceLogicNode>(level.TimelineData.TimelineRoot);
        Assert.NotNull(level.EffectData);
    }
}
