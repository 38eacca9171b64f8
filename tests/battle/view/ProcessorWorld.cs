/*
 * Runs message processors over a small fixed configuration and turns the entities they write into
 * lines of text that a test can compare. Open builds the config sheets and the world, and the
 * message builders at the end, such as General, Monster and Field, supply input. Send queues
 * messages and runs only the input group, so no presentation system alters the result. Table then
 * describes the entities made since the last Mark, using reflection over their components. Mark
 * and Table share the list of already known entities, so call Mark after the setup and before the
 * step under test.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using Battle.Com.Configs;
using Battle.Com.Constants;
using Battle.Com.Context.Create;
using Battle.Com.Context.Fields;
using Battle.Com.Context.Message.Field;
using Battle.Com.Context.Message.Things;
using Battle.Interface;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.View;
using RunaEngine;
using Vector3 = RunaEngine.Vector3;
using XlsxConvert.Auto.BattleConf;
using XlsxConvert.Auto.BattleDeviceConf;
using XlsxConvert.Auto.DressConf;
using XlsxConvert.Auto.FriendshipConf;
using XlsxConvert.Auto.FunctionConf;
using XlsxConvert.Auto.GeneralConf;
using XlsxConvert.Auto.MonsterConf;
using XlsxConvert.Auto.SkillConf;

namespace Battle.View.Tests;

/// <summary>
/// A view over a small configuration: generals 5 and 6 (dress 50, career 2) with deployment voice 7 and cast voice 8,
/// monster 300 (ordinary, 100 health), device 700 (a ground tile that shows its health) and device 701 (a device
/// that plays general 5), buff options 1 to 5 and the deployment-cost threshold 10. Messages are sent through the
/// controller's queue and one view frame; <see cref="Table"/> describes every entity made.
/// </summary>
internal sealed class ProcessorWorld : IDisposable
{
    /// <summary>
    /// Tests use these ids both to build messages and to read the tables, and the rows in Open are
    /// keyed by them.
    /// </summary>
    public const int GeneralId = 5;
    public const int SecondGeneralId = 6;
    public const int DressId = 50;
    public const int MonsterId = 300;
    public const int GroundDeviceId = 700;
    public const int GeneralDeviceId = 701;

    /// <summary>
    /// The values are short and mostly distinct, so a table line shows which setting a processor
    /// used. The HUD offsets, for example, have heights 1 to 6, and a display with offset (0 3 0)
    /// can only have taken the castable one.
    /// </summary>
    public const string ViewConfigs = """
        {
          "HUDFolder": "hud/", "HUDHPPath": "HP", "HUDHPEnemyPath": "EnemyHP", "HUDAngerPath": "Anger",
          "HUDCastablePath": "Castable", "HUDChargeCountPath": "Charge", "HUDBuffDurationPath": "Duration",
          "HUDBuffDurationMonsterPath": "MonsterDuration", "HUDHealPath": "Heal", "HUDDamagePath": "Damage",
          "HUDMagicDamagePath": "Magic", "HUDRealDamagePath": "Real", "HUDCritDamagePath": "Crit", "HUDMissPath": "Miss",
          "HUDHPOffset": { "x": 0, "y": 1, "z": 0 }, "HUDAngerOffset": { "x": 0, "y": 2, "z": 0 },
          "HUDCastableOffset": { "x": 0, "y": 3, "z": 0 }, "HUDDamageOffset": { "x": 0, "y": 4, "z": 0 },
          "HUDBuffLayerOffset": { "x": 0, "y": 5, "z": 0 }, "HUDBuffDurationOffset": { "x": 0, "y": 6, "z": 0 },
          "AvatarFolder": "avatars/", "PrefabPathFormatter": "{0}{1}.prefab", "ObjectFolder": "objects/",
          "GeneralDirection": "fx/Direction", "GeneralAvatarOffset": { "x": 0, "y": 0.5, "z": 0 },
          "MonsterDieEffect": "fx/Die", "StunEffectPath": "fx/Stun", "UpgradeEffect": "fx/Upgrade",
          "CastWarningEffect": "fx/Warn", "AutoCastWarningEffect": "fx/AutoWarn",
          "PathHintLand": "hint/Land", "PathHintAir": "hint/Air", "PathHintIntervalInMilliseconds": 300,
          "ModelDyingDuration": 2, "AvatarTop": { "x": 0, "y": 2, "z": 0 }, "AvatarBottom": { "x": 0, "y": -1, "z": 0 }
        }
        """;

    /// <summary>
    /// Entities known at the last Mark. It is empty until Mark is first called, so Table then lists
    /// all it finds.
    /// </summary>
    private readonly List<Entity> _described = new();

    private ProcessorWorld(ViewWorld world)
    {
        World = world;
        // The presentation groups never run here: their collectors would hold every entity they collected, and
        // destroyed entities would never go back to their pools.
        foreach (Platform.Ecs.ISystem group in world.Controller.Systems!.Members)
        {
            // The input group is left active because Send runs it; it is recognised by reference.
            // Members that are not system groups have no collectors to switch off here and are
            // passed over.
            if (group is Platform.Ecs.Systems systems && !ReferenceEquals(group, world.Controller.Systems.Input))
            {
                systems.DeactivateReactiveSystems();
            }
        }
    }

    public ViewWorld World { get; }

    public ViewController Controller => World.Controller;

    public ViewContexts Contexts => World.Contexts;

    /// <summary>A view over the configuration; <paramref name="general"/> and the other hooks change a row before it is stored.</summary>
    public static ProcessorWorld Open(
        Action<GeneralConf_General_Record>? general = null,
        Action<FriendshipConf_Talk_Record>? deployTalk = null,
        Action<BattleDeviceConf_Device_Record>? generalDevice = null)
    {
        // Each row gets its defaults first and is then handed to its hook, so a hook can override
        // any field. This has to happen before the sheets below are built from the rows.
        var generalRow = new GeneralConf_General_Record { GeneralId = GeneralId, Career = 2, Radius = 50 };
        general?.Invoke(generalRow);
        var deployTalkRow = new FriendshipConf_Talk_Record { TalkId = 1, GeneralId = GeneralId, TalkType = 4, TalkAudioId = 7 };
        deployTalk?.Invoke(deployTalkRow);
        // The subtype holds the id of the general that this device plays, which ties device 701 to
        // general 5.
        var generalDeviceRow = new BattleDeviceConf_Device_Record
        {
            DeviceId = GeneralDeviceId, Avatar = "Catapult", DeviceType = 4, DeviceSubType = GeneralId, Radius = 30, HasCastEffect = 1,
        };
        generalDevice?.Invoke(generalDeviceRow);
        // Some rows are near copies, so that one difference decides the outcome. Buff options 2
        // and 5 differ only in Value1, "2|2" against "2|two", where the second part is not a
        // number. Options 1 and 3 share Type and Value1 but not Value2.
        ConfigSheetFiles[] sheets =
        [
            ConfigSheetWriter.Build(ConfigSheets.GeneralConfGeneral,
                [generalRow, new GeneralConf_General_Record { GeneralId = SecondGeneralId, Career = 2, Radius = 50 }]),
            ConfigSheetWriter.Build(ConfigSheets.DressConfDress, [new DressConf_Dress_Record { DressId = DressId, GeneralId = GeneralId, Avatar = "Hero" }]),
            ConfigSheetWriter.Build(ConfigSheets.MonsterConfMonster,
                [new MonsterConf_Monster_Record { MonsterId = MonsterId, Avatar = "Slime", MonsterType = 1, HP = 100, Radius = 40, MoveType = 1 }]),
            ConfigSheetWriter.Build(ConfigSheets.BattleDeviceConfDevice,
            [
                new BattleDeviceConf_Device_Record { DeviceId = GroundDeviceId, Avatar = "Trap", DeviceType = 1, ShowHp = 1, Radius = 100, MoveType = 0 },
                generalDeviceRow,
            ]),
            ConfigSheetWriter.Build(ConfigSheets.FriendshipConfTalk,
                [deployTalkRow, new FriendshipConf_Talk_Record { TalkId = 2, GeneralId = GeneralId, TalkType = 6, TalkAudioId = 8 }]),
            // Skill 3's file is never there.
            ConfigSheetWriter.Build(ConfigSheets.SkillConfSkillLevel,
                [new SkillConf_SkillLevel_Record { SkillId = 3, SkillLevel = 1, SkillConfPath = "Skills/Catapult.json" }]),
            ConfigSheetWriter.Build(ConfigSheets.FunctionConfFunction, [new FunctionConf_Function_Record { FunctionId = 30101, FunctionParameter = "10" }]),
            ConfigSheetWriter.Build(ConfigSheets.BattleConfRandomBuff,
            [
                new BattleConf_RandomBuff_Record { BuffID = 1, Type = 1, Value1 = "100", Value2 = "9", Value3 = "1|3", Effect = "fx/Buff" },
                new BattleConf_RandomBuff_Record { BuffID = 2, Type = 6, Value1 = "2|2", Value2 = "5", Effect = "fx/Cost" },
                new BattleConf_RandomBuff_Record { BuffID = 3, Type = 1, Value1 = "100", Value2 = "8", Effect = "fx/All" },
                new BattleConf_RandomBuff_Record { BuffID = 4, Type = 1, Value1 = "100", Value2 = "9", Effect = "" },
                new BattleConf_RandomBuff_Record { BuffID = 5, Type = 6, Value1 = "2|two", Value2 = "5", Effect = "fx/Cost" },
            ]),
        ];
        return new ProcessorWorld(ViewWorld.Open(ViewConfigs, sheets));
    }

    /// <summary>
    /// Queues the messages and runs the message pipeline of one view frame. The presentation groups do not run,
    /// so the tables show exactly what the processors wrote.
    /// </summary>
    public void Send(params IBattleMessage[] messages)
    {
        // Everything is queued before the group runs, so messages passed in one call are handled
        // in the same frame and in the order given.
        foreach (IBattleMessage message in messages)
        {
            Controller.EnqueueMessage(message);
        }

        // Calls the input group directly and not through the controller's EnterFrame, which would
        // run the other groups as well. The engine is not stepped, so engine time stands still
        // between two calls unless a test advances it.
        Controller.Systems!.Input.Execute();
        Controller.Systems.Input.Cleanup();
    }

    /// <summary>
    /// Fails with the id in the message, so that a thing which was never created does not surface
    /// later as a null reference.
    /// </summary>
    public ViewThingEntity Thing(ulong id) => Contexts.viewThing.GetEntityWithId(id) ?? throw new InvalidOperationException("no thing " + id);

    /// <summary>Gives the thing an avatar, as the presentation does once its model is spawned.</summary>
    public ViewThingEntity Spawned(ulong id)
    {
        ViewThingEntity thing = Thing(id);
        // The names carry the id because Format prints a game object by its name: thing 1 shows
        // Container1 and Avatar1. The two objects are not parented to each other.
        thing.AddAvatarView(new GameObject("Container" + id), new GameObject("Avatar" + id));
        return thing;
    }

    /// <summary>Forgets the entities made so far: the next <see cref="Table"/> lists only what is made after.</summary>
    public void Mark()
    {
        // Cleared first, so the list holds only entities that exist now and no references to older
        // ones.
        _described.Clear();
        foreach (IContext context in Contexts.allContexts)
        {
            foreach (Entity entity in Entities(context))
            {
                _described.Add(entity);
            }
        }
    }

    /// <summary>
    /// One line per entity made since the last <see cref="Mark"/>, by context (things, displays, skills, buffs,
    /// sounds, battle state) and then in creation order: the context and its components in index order, each with
    /// its values. View-only ids read "v1", "v2", … by the order they were given out.
    /// </summary>
    public string[] Table()
    {
        var lines = new List<string>();
        foreach (IContext context in Ordered())
        {
            // Sorted by creation index so that the lines do not depend on the order in which the
            // context hands out its entities.
            foreach (Entity entity in Entities(context).OrderBy(e => e.creationIndex))
            {
                // Skips what existed at the last Mark, even if its components have changed since.
                // Use Describe on the entity itself to see such a change.
                if (!_described.Contains(entity))
                {
                    lines.Add(context.contextInfo.name + ": " + Describe(entity));
                }
            }
        }

        return lines.ToArray();
    }

    /// <summary>
    /// Walks the component slots by index, so two entities with the same components read alike
    /// whatever order the components were added in.
    /// </summary>
    public static string Describe(Entity entity)
    {
        var parts = new List<string>();
        for (int i = 0; i < entity.totalComponents; i++)
        {
            if (entity.HasComponent(i))
            {
                parts.Add(Describe(entity.contextInfo.componentNames[i], entity.GetComponent(i)));
            }
        }

        return string.Join(", ", parts);
    }

    /// <summary>
    /// A fixed order keeps the tables stable. A context missing from this list never shows up in
    /// Table, so a new one must be added both here and in Entities.
    /// </summary>
    private IEnumerable<IContext> Ordered() =>
        [Contexts.viewThing, Contexts.viewHUD, Contexts.viewSkill, Contexts.viewBuff, Contexts.viewAudio, Contexts.viewBattleState];

    /// <summary>
    /// Each arm names the concrete context type, since the entities are fetched through that type.
    /// An unknown context counts as empty and raises no error.
    /// </summary>
    private static IEnumerable<Entity> Entities(IContext context) => context switch
    {
        ViewThingContext c => c.GetEntities(),
        ViewHUDContext c => c.GetEntities(),
        ViewSkillContext c => c.GetEntities(),
        ViewBuffContext c => c.GetEntities(),
        ViewAudioContext c => c.GetEntities(),
        ViewBattleStateContext c => c.GetEntities(),
        _ => [],
    };

    /// <summary>
    /// Reads public instance fields and readable properties without index parameters. Methods,
    /// constructors and other members also come out of GetMembers and are marked with NoValue.
    /// </summary>
    private static string Describe(string name, IComponent component)
    {
        Type type = component.GetType();
        var values = new List<string>();
        foreach (MemberInfo member in type.GetMembers(BindingFlags.Public | BindingFlags.Instance))
        {
            object? value = member switch
            {
                FieldInfo field => field.GetValue(component),
                PropertyInfo { CanRead: true } property when property.GetIndexParameters().Length == 0 => property.GetValue(component),
                _ => NoValue,
            };
            // Compared with the marker and not with null, because null is a real component value
            // and has to appear as "null".
            if (!ReferenceEquals(value, NoValue))
            {
                values.Add(Format(value));
            }
        }

        // A component without values is a flag and prints only its name. One value gives "Name=1",
        // and two give "Name=(1, 2)".
        return values.Count switch
        {
            0 => name,
            1 => name + "=" + values[0],
            _ => name + "=(" + string.Join(", ", values) + ")",
        };
    }

    /// <summary>
    /// A private object that no component can hold, so it cannot be mistaken for a value.
    /// </summary>
    private static readonly object NoValue = new();

    /// <summary>
    /// The order of the arms counts. Ids in the upper half of the ulong range are caught before the
    /// general number arm and counted down from the maximum, so ulong.MaxValue - 1 reads "v1" while
    /// id 12 stays "12". Floats and fixed-point numbers share seven significant digits and the
    /// invariant culture, which hides tiny rounding remainders. Lists and vectors format their
    /// parts by the same rules, so a list of 1 and 3 reads "[1 3]". Types without an arm show only
    /// their type name.
    /// </summary>
    private static string Format(object? value) => value switch
    {
        null => "null",
        string text => text.Length == 0 ? "''" : text,
        float f => f.ToString("G7", CultureInfo.InvariantCulture),
        ulong id when id > ulong.MaxValue / 2 => "v" + (ulong.MaxValue - id).ToString(CultureInfo.InvariantCulture),
        IFormattable formattable when value is int or long or ulong or uint => formattable.ToString(null, CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        Enum e => e.ToString(),
        FixedPoint fixedPoint => Format(fixedPoint.AsFloat()),
        FixedVector v => "(" + Format(v.x) + " " + Format(v.y) + " " + Format(v.z) + ")",
        FixedQuaternion q => "(" + Format(q.x) + " " + Format(q.y) + " " + Format(q.z) + " " + Format(q.w) + ")",
        Vector3 v => "(" + Format(v.X) + " " + Format(v.Y) + " " + Format(v.Z) + ")",
        GameObject gameObject => gameObject.Name,
        IList list => "[" + string.Join(" ", list.Cast<object?>().Select(Format)) + "]",
        _ => value.GetType().Name,
    };

    public void Dispose() => World.Dispose();

    // ---- messages ----

    public static ThingCreateMessage General(ulong id, CampFlag camp = CampFlag.Camp_1, Action<GeneralCreateContext>? change = null)
    {
        var context = new GeneralCreateContext
        {
            GeneralId = GeneralId, DressId = DressId, CampFlag = camp, StandRotation = 90, Position = new FixedVector(1, 0, 2),
        };
        // Health differs from its maximum, so a table shows whether a processor took the current
        // value or the limit.
        context.CombatValues.Hp = 80;
        context.CombatValues.HpMax = 100;
        // Runs last, so a test can override any of the defaults above, including the combat
        // values.
        change?.Invoke(context);
        return new ThingCreateMessage { Id = id, CreateContext = context };
    }

    /// <summary>
    /// Sets neither position nor combat values, unlike General. The monster belongs to the second
    /// camp, while generals and devices default to the first.
    /// </summary>
    public static ThingCreateMessage Monster(ulong id, Quarn.LevelEditor.Runtime.Timeline.LevelTimelinePathOffsetType offset = default) =>
        new() { Id = id, CreateContext = new MonsterCreateContext { MonsterId = MonsterId, CampFlag = CampFlag.Camp_2, OffsetType = offset } };

    /// <summary>A field of <paramref name="tiles"/> tiles in a row, <paramref name="tileWidth"/> wide, tile i centred at (i, 0, 0).</summary>
    public static FieldCreatedMessage Field(float tileWidth = 2f, int tiles = 4)
    {
        var grid = new LevelTileInfo { TileWidth = tileWidth, ColCount = tiles, RowCount = 1 };
        // Centres are one unit apart whatever the tile width: with the defaults they lie at x = 0,
        // 1, 2 and 3 while each tile is 2 wide. A count of zero gives a field with no tiles.
        for (int i = 0; i < tiles; i++)
        {
            grid.Tiles.Add(new TileInfo(i) { FixedCenter = new FixedVector(i, 0, 0) });
        }

        return new FieldCreatedMessage { LevelData = new LevelData(), TileData = grid };
    }

    public static ThingCreateMessage Device(ulong id, int deviceId, CampFlag camp = CampFlag.Camp_1)
    {
        // The device id selects the row, GroundDeviceId for the trap or GeneralDeviceId for the
        // one that plays a general. The device faces 180 degrees, where a general faces 90, and
        // starts at full health, 50 of 50.
        var context = new DeviceCreateContext { DeviceId = deviceId, CampFlag = camp, StandRotation = 180 };
        context.CombatValues.Hp = 50;
        context.CombatValues.HpMax = 50;
        return new ThingCreateMessage { Id = id, CreateContext = context };
    }
}
