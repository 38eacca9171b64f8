using Battle.Com.Configs;
using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Interface;
using Battle.Logic.Base;
using Battle.Logic.Effect;
using Battle.Logic.Common.Events;
using Battle.Logic.Effect.System;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.SkillEditor.Runtime.Formulas;
using Quarn.Testing;
using XlsxConvert.Auto.BattleDeviceConf;
using XlsxConvert.Auto.MonsterConf;

namespace Battle.Logic.Effects.Tests;

/// <summary>
/// A battle with a small formula table ("echo" gives its first argument, "tenth" a tenth of it, "other" the same as
/// echo under another id), three catalogues ("high" keeps the greatest arguments, "low" the smallest, "any" never
/// vetoes), and a recorder of every logic event as it is sent.
/// </summary>
internal sealed class EffectBattle
{
    public EffectBattle(Action<BattleContext>? configure = null, params MonsterConf_Monster_Record[] monsters)
    {
        var files = new MemoryDataReader();
        files.Json[LoadFormulaDataSystem.FormulaConfPath] = new FormulaDataList
        {
            new FormulaData { Guid = "echo", Formula = "{0}" },
            new FormulaData { Guid = "tenth", Formula = "{0}/10" },
            new FormulaData { Guid = "other", Formula = "{0}" },
        };
        files.Json[LoadPropOpCatalogSystem.EffectConfPath] = new EffectConfigData
        {
            EffectPropOpCategoriesData =
            [
                new EffectPropOpCatalogData { Guid = "high", CompareFlag = 0 },
                new EffectPropOpCatalogData { Guid = "low", CompareFlag = 1 },
                new EffectPropOpCatalogData { Guid = "any", CompareFlag = -1 },
            ],
        };
        BattleDeviceConf_Device_Record device = new()
        {
            DeviceId = Device, DeviceType = (int)DeviceType.Machine, DeviceSubType = (int)DeviceMachineType.Box, CampType = 1,
            DeployType = (int)FieldDef.TileType.Land, Radius = 50, HP = 40,
        };
        BattleContext context = LogicBattles.Context(TileGrids.SixByTen(),
            [ConfigSheetWriter.Build(ConfigSheets.MonsterConfMonster, monsters), ConfigSheetWriter.Build(ConfigSheets.BattleDeviceConfDevice, [device])],
            files);
        configure?.Invoke(context);
        Controller = LogicBattles.Create(context);
        Contexts.logicEvent.GetGroup(LogicEventMatcher.EventContext).OnEntityAdded += (_, entity, _, _) => Events.Add(entity.eventContext.Value);
    }

    /// <summary>The one device of the sheet: a box.</summary>
    public const int Device = 31;

    public LogicController Controller { get; }

    public LogicContexts Contexts => Controller.Contexts;

    /// <summary>Every event payload sent since the battle was made, in sending order.</summary>
    public List<IEventContext> Events { get; } = [];

    public LogicThingEntity Monster() => TestThings.Monster(Contexts, TestThings.At(0f, 0f));

    public void Frame() => Controller.EnterFrame();

    public LogicEffectEntity Effect(ulong id) => Contexts.logicEffect.GetEntityWithId(id)!;

    /// <summary>Queues a lasting effect (as a buff does) from <paramref name="source"/> on <paramref name="target"/>.</summary>
    public ulong Lasting(LogicThingEntity source, LogicThingEntity target, EffectData effect) =>
        EffectExtensions.AddEffect(Contexts, source.id.Value, target.id.Value, effect, false, EffectSource.Buff, default);

    /// <summary>Queues an instant effect (as a skill hit does).</summary>
    public ulong Instant(LogicThingEntity source, LogicThingEntity target, EffectData effect) =>
        EffectExtensions.AddEffect(Contexts, source.id.Value, target.id.Value, effect, true, EffectSource.Skill, default);

    /// <summary>A property operation on <paramref name="propId"/> by a formula of integer arguments.</summary>
    public static EffectData Operation(int propId, EffectTargetPropertyOpType op, string formula = "echo", string catalog = "",
        params int[] args) => new()
    {
        Guid = "op",
        EffectType = EffectType.PropertiesOperation,
        EffectParams = new Effect_PropertiesOperationData
        {
            Catalog = catalog,
            TargetPropertyType = propId,
            TargetPropertyOpType = op,
            FormulaData = new EffectPropOpFormulaData
            {
                FormulaId = formula,
                FormulaArgs = args.Select(a => new EffectPropOpFormulaParam { SlotValue = new EffectPOFPInteger { Value = a } }).ToList(),
            },
        },
    };

    /// <summary>An operation that raises Attack (property 3) by <paramref name="args"/>[0] in a catalogue.</summary>
    public static EffectData Raise(string catalog, params int[] args) =>
        Operation(ThingPropertyDef.Attack, EffectTargetPropertyOpType.Add, "echo", catalog, args);

    public List<T> EventsOf<T>() => Events.OfType<T>().ToList();
}
