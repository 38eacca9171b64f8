using Battle.Com.Constants;
using Battle.Com.Context.AdditionalConditions;
using Battle.Com.Context.AdditionalConditions.Impls;
using Battle.Com.Context.Fields;
using Battle.Com.Context.Message.Field;
using Battle.Com.Context.Message.State;
using Battle.Com.Context.Message.Things.Cards;
using Battle.Com.Context.Message.Timeline;
using Battle.Com.Exceptions;
using Battle.View.Base;
using Battle.View.Constants;
using nLoom.Core.ObjectPools;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.View;
using Quarn.LevelEditor.Runtime.Path;
using Quarn.LevelEditor.Runtime.Timeline;
using Quarn.LevelEditor.Runtime.Timeline.Events;
using RunaEngine;
using Vector3 = RunaEngine.Vector3;
using XlsxConvert.Auto.BattleConf;

namespace Battle.View.Input.System.Processors;

// The processors of the battle's state, cards, field and level script.

/// <summary>The battle-state values that each live on an entity of their own, made when first needed.</summary>
internal static class SingleHolder
{
    /// <summary>The one entity of the component's group, or a new empty entity when there is none.</summary>
    public static ViewBattleStateEntity Of(ViewContexts contexts, Matcher<ViewBattleStateEntity> component) =>
        contexts.viewBattleState.GetGroup(component).GetSingleEntity() ?? contexts.viewBattleState.CreateEntity();
}

public class OnDeploymentCostAvailableUpdate : MessageProcessor<BattleDeploymentCostAvailableUpdateMessage>
{
    protected override void OnProcess(BattleDeploymentCostAvailableUpdateMessage message) =>
        SingleHolder.Of(Contexts, ViewBattleStateMatcher.DeploymentCostAvailable).ReplaceDeploymentCostAvailable(message.Available);
}

public class OnCardPlace : MessageProcessor<CardPlaceMessage>
{
    protected override void OnProcess(CardPlaceMessage message) =>
        SingleHolder.Of(Contexts, ViewBattleStateMatcher.PlaceCardPosition).ReplacePlaceCardPosition(message.Position);
}

public class OnBattleStarted : MessageProcessor<BattleStartedMessage>
{
    protected override void OnProcess(BattleStartedMessage message) =>
        ViewRecipes.CreateSoundRequest(Contexts, AudioDef.MissionStart, SoundType.System);
}

/// <summary>Marks the battle ended at the engine's current time; the message system takes no message after this one.</summary>
public class OnBattleEnded : MessageProcessor<BattleEndedMessage>
{
    protected override void OnProcess(BattleEndedMessage message)
    {
        ViewBattleStateContext state = Contexts.viewBattleState;
        state.isBattleEnded = true;
        state.ReplaceBattleEndTime(Time.GameTime);
    }
}

/// <summary>The battle's time scale; the presentation pauses at 0 or below.</summary>
public class OnPVETimeScaled : MessageProcessor<BattlePVETimeScaledMessage>
{
    protected override void OnProcess(BattlePVETimeScaledMessage message) => Contexts.viewBattleState.ReplaceTimeScale(message.Scale);
}

/// <summary>
/// The battlefield's level data and tile grid. The view holds one field: a further field message replaces the
/// data of the first, so whatever looks the field up keeps finding exactly one.
/// </summary>
public class OnFieldCreated : MessageProcessor<FieldCreatedMessage>
{
    protected override void OnProcess(FieldCreatedMessage message) =>
        SingleHolder.Of(Contexts, ViewBattleStateMatcher.FieldData).ReplaceFieldData(message.LevelData!, message.TileData!);
}

/// <summary>A monster escaped: the camp lost health.</summary>
public class OnCampHPUpdate : MessageProcessor<BattlePVECampHPUpdateMessage>
{
    protected override void OnProcess(BattlePVECampHPUpdateMessage message)
    {
        if (message.Current != message.Maximum)
        {
            ViewRecipes.CreateSoundRequest(Contexts, AudioDef.MonsterEscape, SoundType.System);
        }
    }
}

/// <summary>Registered so that the message is taken; a started level-script node changes nothing in the view.</summary>
public class OnTimelineNodeStarted : MessageProcessor<TimelineNodeStartedMessage>
{
    protected override void OnProcess(TimelineNodeStartedMessage message)
    {
    }
}

/// <summary>
/// Hints along the monsters' paths: each path is hinted twice, the second time the configured interval after the
/// first. Dropped before the field exists.
/// </summary>
public class OnTLShowPathHint : MessageProcessor<TLShowPathHintMessage>
{
    private Group<ViewBattleStateEntity> _stateGroup = null!;

    protected override void OnCreate(ViewContexts contexts)
    {
        base.OnCreate(contexts);
        _stateGroup = contexts.viewBattleState.GetGroup(ViewBattleStateMatcher.FieldData);
    }

    /// <exception cref="EnumValueUnhandledException{T}">A hint is neither land nor air; the hints of the paths before it stay.</exception>
    protected override void OnProcess(TLShowPathHintMessage message)
    {
        if (message.NodeData is not ShowPathHintNode node)
        {
            return;
        }

        List<LevelPath>? paths = message.Paths;
        int pathCount = paths?.Count ?? 0;
        if (node.PathHints.Count != pathCount)
        {
            LogError(LogTagDef.InputLogTag, "Path hints count != paths count, time line node guid: {0}", node.Guid);
            return;
        }

        float interval = ViewConfigs.PathHintIntervalInMilliseconds;
        for (int i = 0; i < pathCount; i++)
        {
            LevelPathHintType type = node.PathHints[i].PathHintType;
            ShowPathHint(type, paths![i], 0f);
            ShowPathHint(type, paths[i], interval);
        }
    }

    private void ShowPathHint(LevelPathHintType pathHintType, LevelPath levelPath, float delay)
    {
        ViewBattleStateEntity? field = _stateGroup.GetSingleEntity();
        if (field == null || field.fieldData.TileInfo == null)
        {
            return;
        }

        string? asset = pathHintType switch
        {
            LevelPathHintType.Air => ViewConfigs.PathHintAir,
            LevelPathHintType.Land => ViewConfigs.PathHintLand,
            _ => throw new EnumValueUnhandledException<LevelPathHintType>(pathHintType),
        };

        // The points come first: a tile outside the grid fails before the hint exists.
        LevelTileInfo grid = field.fieldData.TileInfo;
        List<LevelPathTile> tiles = levelPath.PathTiles;
        var points = new List<FixedVector>(tiles.Count);
        for (int i = 0; i < tiles.Count; i++)
        {
            points.Add(grid.GetTileData(tiles[i].TileIndex).FixedCenter);
        }

        ViewBattleStateEntity hint = Contexts.viewBattleState.CreateEntity();
        hint.AddPathHintPoints(points);
        hint.AddPathHintAssetPath(asset ?? string.Empty);
        hint.AddPathHintCreateTime(Time.GameTime);
        hint.AddPathHintDelayTime(delay);
    }
}

/// <summary>The effect of the buff option the player chose, on every thing the option targets.</summary>
public class OnTLBuffOptionSelected : MessageProcessor<TLBuffOptionSelectedMessage>
{
    /// <summary>The option adds a buff to the things its condition selects.</summary>
    public const int AddBuffOption = (int)BattleAdditionalConditionType.AddBuff;

    /// <summary>The option changes the deployment cost of the general cards of some careers.</summary>
    public const int CostValueOption = (int)BattleAdditionalConditionType.DeploymentCostValueRequiredIncrement;

    private const int HighestCareer = 7;

    public static readonly Matcher<ViewThingEntity> GeneralGroup =
        ViewThingMatcher.AllOf(ViewThingMatcher.CampFlag, ViewThingMatcher.General, ViewThingMatcher.Id);

    public static readonly Matcher<ViewThingEntity> DeviceGroup =
        ViewThingMatcher.AllOf(ViewThingMatcher.CampFlag, ViewThingMatcher.Device, ViewThingMatcher.Id);

    private Group<ViewThingEntity> _generalGroup = null!;
    private Group<ViewThingEntity> _deviceGroup = null!;

    protected override void OnCreate(ViewContexts contexts)
    {
        base.OnCreate(contexts);
        _generalGroup = contexts.viewThing.GetGroup(GeneralGroup);
        _deviceGroup = contexts.viewThing.GetGroup(DeviceGroup);
    }

    /// <exception cref="AdditionalConditionParseErrorException">The option's condition texts do not parse; nothing is made.</exception>
    protected override void OnProcess(TLBuffOptionSelectedMessage message)
    {
        BattleConf_RandomBuff_Record? record = ConfigReader.GetRecord<BattleConf_RandomBuff_Record>("BuffID", message.BuffId);
        if (record == null || string.IsNullOrEmpty(record.Effect))
        {
            return;
        }

        IObjectPool<List<ulong>> pool = Contexts.ListPool<ulong>();
        List<ulong> targets = pool.Get();
        try
        {
            switch (record.Type)
            {
                case CostValueOption:
                    GetCostValueTargetIds(record.Value1, record.Value2, targets);
                    break;
                case AddBuffOption:
                    GetBuffTargetIds(record.Value1, record.Value2, record.Value3, targets);
                    break;
            }

            CreateBuffOptionEffects(targets, record.Effect);
        }
        finally
        {
            pool.Return(targets);
        }
    }

    // Each message parses a condition of its own: the contract's parser appends to the condition's lists, so a
    // reused condition would carry the careers and monster types of an earlier option into this one.
    private void GetBuffTargetIds(string? value1, string? value2, string? value3, List<ulong> targets)
    {
        var condition = (ACAddBuff)AdditionalConditionGroup.CreateCondition(AddBuffOption, value1, value2, value3);
        switch ((ACAddBuff.ACAddBuffTargetType)condition.TargetType)
        {
            case ACAddBuff.ACAddBuffTargetType.FixedGeneral:
                ViewThingEntity? general = Contexts.viewThing.GetEntityWithGeneralId(condition.GeneralId);
                if (general != null && general.hasId)
                {
                    targets.Add(general.id.Value);
                }

                break;
            case ACAddBuff.ACAddBuffTargetType.Enemy:
                List<int> monsterTypes = condition.MonsterTypes;
                foreach (ViewThingEntity enemy in Contexts.viewThing.GetEntitiesWithCampFlag(CampFlag.Camp_2))
                {
                    if (enemy.hasId && (monsterTypes.Count == 0 || (enemy.hasMonsterType && monsterTypes.Contains((int)enemy.monsterType.Value))))
                    {
                        targets.Add(enemy.id.Value);
                    }
                }

                break;
            case ACAddBuff.ACAddBuffTargetType.AllCareer:
                foreach (ViewThingEntity member in _generalGroup)
                {
                    targets.Add(member.id.Value);
                }

                foreach (ViewThingEntity device in _deviceGroup)
                {
                    if (device.campFlag.Value == CampFlag.Camp_1)
                    {
                        targets.Add(device.id.Value);
                    }
                }

                break;
            default:
                if (condition.TargetType <= HighestCareer)
                {
                    foreach (ViewThingEntity thing in Contexts.viewThing.GetGroup(ViewThingMatcher.Career))
                    {
                        if (thing.hasId && thing.career.Value == condition.TargetType)
                        {
                            targets.Add(thing.id.Value);
                        }
                    }
                }

                break;
        }
    }

    private void GetCostValueTargetIds(string? value1, string? value2, List<ulong> targets)
    {
        var condition = (ACAddDeploymentCostRequiredValue)AdditionalConditionGroup.CreateCondition(CostValueOption, value1, value2, null);
        foreach (int career in condition.Careers)
        {
            foreach (ViewThingEntity thing in Contexts.viewThing.GetEntitiesWithCareer(career))
            {
                if (thing.hasId)
                {
                    targets.Add(thing.id.Value);
                }
            }
        }
    }

    /// <summary>One effect per listed id, duplicates included, at each thing's bottom.</summary>
    private void CreateBuffOptionEffects(List<ulong> targets, string effectPath)
    {
        BattleViewConfigs configs = ViewConfigs;
        string asset = configs.ObjectFolder + effectPath;
        Vector3 bottom = AvatarBindPoint.GetBindPoint(configs, AvatarBindPointType.Bottom);
        foreach (ulong id in targets)
        {
            ViewThingEntity effect = ViewRecipes.CreateOwnerDecoration(Contexts, asset, id);
            effect.AddDecorationOffset(bottom);
            effect.isAutoDestroyWhenPlayFinished = true;
        }
    }
}
