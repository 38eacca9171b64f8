using System.Globalization;
using Battle.Com.Exceptions;
using Newtonsoft.Json;
using nLoom.Core.Loggers;
using Quarn.LevelEditor.Runtime.Timeline.Conditions;
using Quarn.LevelEditor.Runtime.Timeline.Events;
using Quarn.LevelEditor.Runtime.Timeline.Logical;
using Quarn.SkillEditor.Runtime.Serialization;

namespace Quarn.LevelEditor.Runtime;

/// <summary>
/// The JSON form of a level file: members by name, enumerations as numbers, "$type" tags on the timeline
/// nodes and conditions, accepted only for the timeline classes of this assembly.
/// </summary>
public static class LevelDataJson
{
    private static readonly LogTag Tag = new("LevelData");

    /// <summary>The classes a level file may name in a type tag: 3 logic nodes, 33 event nodes, 9 conditions.</summary>
    public static readonly IReadOnlyList<Type> TimelineTypes = new[]
    {
        typeof(SequenceLogicNode), typeof(ParallelLogicNode), typeof(SelectorLogicNode),

        typeof(SummonMonsterEventNode), typeof(SummonMonsterGroupEventNode), typeof(ShowPathHintNode),
        typeof(ShowMonsterHintNode), typeof(DelayForMilliSecondsEventNode), typeof(AssignVariableEventNode),
        typeof(TriggerGuideEventNode), typeof(DisableGeneralCardEventNode), typeof(EnableGeneralCardEventNode),
        typeof(EnableDeviceCardEventNode), typeof(EnableSettingEventNode), typeof(EnablePauseEventNode),
        typeof(EnableTimeScaleEventNode), typeof(SummonDeviceEventNode), typeof(EnableGeneralCancelEventNode),
        typeof(MoveCameraEventNode), typeof(IncreaseWaveEventNode), typeof(IntroduceCameraEventNode),
        typeof(SelectBuffEventNode), typeof(DeviceNpcRescueSuccessEventNode), typeof(BattleLoseEventNode),
        typeof(DeviceNpcCastEventNode), typeof(EnableSceneEffectEventNode), typeof(DisableSceneEffectEventNode),
        typeof(AddBuffEventNode), typeof(RemoveBuffEventNode), typeof(NotificationInfoEventNode),
        typeof(RandomSummonMonsterEventNode), typeof(BossWarningEventNode), typeof(RandomSummonMonsterFromGroupEventNode),
        typeof(EnablePowerLevelUpEventNode), typeof(DisablePowerLevelUpEventNode), typeof(PlaceCardEventNode),

        typeof(ProbabilityCondition), typeof(MonsterGroupAliveCountCondition), typeof(MonsterTotalAliveCountCondition),
        typeof(VariableValueCompareCondition), typeof(GeneralAngerFullCondition), typeof(DeviceAngerFullCondition),
        typeof(MonsterKilledCondition), typeof(LeftoverDeviceHpCondition), typeof(DeviceKilledCondition),
    };

    /// <summary>The binder that accepts exactly <see cref="TimelineTypes"/>.</summary>
    public static AllowListSerializationBinder Binder { get; } = new(TimelineTypes);

    /// <summary>
    /// Settings for reading and writing level files. Every object is made by its constructor and then filled,
    /// so a member the file lacks (or gives as null) keeps its default and lists are never null.
    /// </summary>
    public static JsonSerializerSettings CreateSettings() => new()
    {
        TypeNameHandling = TypeNameHandling.Auto,
        TypeNameAssemblyFormatHandling = TypeNameAssemblyFormatHandling.Simple,
        SerializationBinder = Binder,
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        NullValueHandling = NullValueHandling.Ignore,
        Culture = CultureInfo.InvariantCulture,
    };

    /// <summary>Reads a level text; a malformed text or a type tag outside the table raises a JSON error.</summary>
    public static T? Deserialize<T>(string text) where T : LevelData =>
        (T?)DefinitionJson.Deserialize(text, typeof(T), CreateSettings());

    /// <summary>
    /// Reads the level text of the file at <paramref name="path"/>. A missing or empty text, a malformed text or
    /// an unlisted type tag raises <see cref="LevelDataLoadFailedException"/> for the path (the cause is logged).
    /// </summary>
    public static T Load<T>(string? text, string path) where T : LevelData
    {
        T? level = null;
        JsonException? failure = null;
        if (!string.IsNullOrWhiteSpace(text))
        {
            try
            {
                level = Deserialize<T>(text);
            }
            catch (JsonException e)
            {
                Logger.Error(Tag, "Level file read failed, path: {0}, error: {1}", path, e.Message);
                failure = e;
            }
        }

        return level ?? throw new LevelDataLoadFailedException(path, failure);
    }
}
