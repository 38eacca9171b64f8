/*
 * Checks how quality is chosen and applied: the device class from hardware facts, the switching of
 * marked objects by level, and the shader level of detail from a stored preference. The level
 * settings and the preferences are static and outlive a test, so the tests reset them or delete
 * the key around their work.
 */
using Game.Base.Quality;
using Game.Base.Scene;
using RunaEngine;

namespace Game.Tests.Render;

[Collection(ShellCollection.Name)]
public sealed class QualityTests(ShellFixture fixture)
{
    /// <summary>
    /// The rows sit on both sides of the limits: 3000 and 6000 belong to the higher class. A single
    /// processor gives Low however much memory there is, and High is reached with a graphics memory
    /// of 1.
    /// </summary>
    [Theory]
    [InlineData(1, 16000, BehaviourQualityLevel.Low)]
    [InlineData(4, 2999, BehaviourQualityLevel.Low)]
    [InlineData(4, 3000, BehaviourQualityLevel.Middle)]
    [InlineData(4, 5999, BehaviourQualityLevel.Middle)]
    [InlineData(4, 6000, BehaviourQualityLevel.High)]
    public void The_device_class_follows_processors_and_system_memory(int processors, int memory, BehaviourQualityLevel expected)
    {
        using var rig = new ShellRig(fixture, new DeviceFacts { ProcessorCount = processors, SystemMemorySize = memory, GraphicsMemorySize = 1 });
        Assert.Equal(expected, DevicePerformanceUtil.GetDevicePerformanceLevel());
    }

    [Fact]
    public void High_middle_high_switches_only_the_high_objects_and_a_bad_level_changes_nothing()
    {
        using var rig = new ShellRig(fixture);
        BehaviourQualityLevelSettings.Reset();
        var high = new GameObject("High");
        var mid = new GameObject("Mid");
        var holder = new GameObject("Marker");
        // The marker gets its two lists while inactive, so they are filled before it is first
        // enabled.
        holder.SetActive(false);
        BehaviourQualityLevelMarker marker = holder.AddComponent<BehaviourQualityLevelMarker>();
        marker.SetLists([high], [mid]);
        holder.SetActive(true);
        try
        {
            // Middle turns off only the first list, High turns both on and Low turns both off.
            BehaviourQualityLevelSettings.SetLevel(BehaviourQualityLevel.Middle);
            Assert.Equal((false, true), (high.ActiveSelf, mid.ActiveSelf));
            BehaviourQualityLevelSettings.SetLevel(BehaviourQualityLevel.High);
            Assert.Equal((true, true), (high.ActiveSelf, mid.ActiveSelf));

            // The value 1 is not an accepted level. The call throws before anything is stored, so
            // both the settings and the marker still report High.
            Assert.Throws<ArgumentOutOfRangeException>(() => BehaviourQualityLevelSettings.SetLevel((BehaviourQualityLevel)1));
            Assert.Equal(BehaviourQualityLevel.High, BehaviourQualityLevelSettings.GetLevel());
            Assert.Equal(BehaviourQualityLevel.High, marker.Level);

            BehaviourQualityLevelSettings.SetLevel(BehaviourQualityLevel.Low);
            Assert.Equal((false, false), (high.ActiveSelf, mid.ActiveSelf));
            // A disabled marker no longer follows the settings: the objects keep their state from
            // Low although the level goes up to High.
            holder.SetActive(false);
            BehaviourQualityLevelSettings.SetLevel(BehaviourQualityLevel.High);
            Assert.Equal((false, false), (high.ActiveSelf, mid.ActiveSelf));
        }
        finally
        {
            BehaviourQualityLevelSettings.Reset();
        }
    }

    [Fact]
    public void A_lost_reference_is_skipped_with_a_warning_and_the_rest_is_switched()
    {
        using var rig = new ShellRig(fixture);
        BehaviourQualityLevelSettings.Reset();
        var lost = new GameObject("Lost");
        var kept = new GameObject("Kept");
        var holder = new GameObject("Marker");
        BehaviourQualityLevelMarker marker = holder.AddComponent<BehaviourQualityLevelMarker>();
        marker.SetLists([lost, kept], []);
        // Destroyed after the lists are set, so the marker holds a dead entry ahead of a live one.
        // The live one must still be switched off at Middle, which shows that the loop goes on
        // past the lost entry.
        EngineObject.DestroyImmediate(lost);
        using var log = new Quarn.Testing.LogCapture(nLoom.Core.Loggers.LogLevelDef.Debug);

        marker.SetLevel(BehaviourQualityLevel.Middle);

        Assert.False(kept.ActiveSelf);
        Assert.True(log.Contains("Reference lost：Marker"));
        BehaviourQualityLevelSettings.Reset();
    }

    /// <summary>
    /// A stored 2 gives 300 and a stored 0 gives 200; with no stored value the limit is 600.
    /// </summary>
    [Theory]
    [InlineData(2, 300)]
    [InlineData(0, 200)]
    [InlineData(null, 600)]
    public void The_shader_level_of_detail_follows_the_stored_quality(int? stored, int expected)
    {
        using var rig = new ShellRig(fixture);
        // The preference has to be written or removed before the component is added, because
        // adding it already applies the limit; no frame is stepped here.
        if (stored is { } level) Prefs.SetInt(ShaderLOD.QualityKey, level);
        else Prefs.DeleteKey(ShaderLOD.QualityKey);

        ShaderLOD lod = new GameObject("Lod").AddComponent<ShaderLOD>();

        Assert.Equal(expected, RunaEngine.Quality.GlobalMaximumShaderLod);
        Assert.Equal(expected, (int)lod.lodLevel);
        Prefs.DeleteKey(ShaderLOD.QualityKey);
    }
}
