/*
 * Checks how the debug console's requests are answered and what they do to the battle. Each case
 * in the table arranges a battle and returns a request; the single theory builds the battle with
 * shared settings and the case's own rules, sends the request, compares code and message, and then
 * runs the case's check. Because the cases pass through that one method, it also holds them to a
 * common rule: a debug request adds nothing to the command record. The helpers at the end create
 * monsters directly and read them and their buffs back.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Command;
using Battle.Com.Context.Command.Requests.GMs;
using Battle.Com.Context.Command.Responds;
using Battle.Com.Context.Command.Responds.GMs;
using Battle.Com.Context.Message.State;
using Battle.Logic.Base;
using Battle.Logic.Buff;
using Battle.Logic.BattleState;
using Battle.Logic.Field.Utils;
using Battle.Logic.Thing.Things;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Path;
using Quarn.Testing;
using XlsxConvert.Auto.MonsterConf;
using static Battle.Logic.Input.Tests.ProcessorBattle;
using static Quarn.Testing.CardBattles;
using AdditionalSettings = Battle.Com.Context.AdditionalSettings.AdditionalSettings;

namespace Battle.Logic.Input.Tests;

/// <summary>
/// The debug console's requests over the processor battle, with camp hit points 10 unless a case says otherwise and
/// the monster 5 ("Imp", 30 hit points) in the monster sheet.
/// </summary>
public class DebugCommandTests
{
    public const int Imp = 5;

    /// <summary>
    /// One case: arranges the battle and makes the request; the answer must carry the code and the message (a message
    /// ending in "…" is a prefix); the check then looks at the battle.
    /// </summary>
    public sealed record Case(Func<ProcessorBattle, BattleRequest> Arrange, ErrorCodeDef Code, string Message,
        Action<ProcessorBattle, BattleRespond>? Then = null, Action<RuleBattle>? Rules = null);

    /// <summary>
    /// Takes away the settings that the theory has just filled in with camp hit points 10; this
    /// works because the case's rules run last.
    /// </summary>
    private static readonly Action<RuleBattle> NoCamp = rules => rules.Settings = null;

    /// <summary>
    /// Path 0 is the one a summoned monster takes; the level has none unless a case adds it here,
    /// as the error of the case without it shows.
    /// </summary>
    private static readonly Action<RuleBattle> PathZero = rules =>
    {
        var path = new LevelPath { PathCode = 0 };
        foreach (int tile in new[] { 5, 11, 17, 23 })
        {
            path.PathTiles.Add(new LevelPathTile { TileIndex = tile });
        }

        rules.Level.PathData.Paths.Add(path);
    };

    /// <summary>
    /// Static fields are initialised in the order they are written, so NoCamp and PathZero have to
    /// stand above this table; below it, the cases would capture null and silently run without
    /// their rules. The lambdas run only when the theory calls them, so the cases share no battle.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        // Buffs.
        ["buff a general"] = new(b =>
            {
                b.Place(b.GeneralCard(Footman), LandTile);
                return new GMAddBuffToGeneralRequest { GeneralId = Footman, BuffId = LevelUpBuff };
            },
            ErrorCodeDef.ID_NO_ERROR, "", (b, _) => Assert.Equal(1, Layers(b, b.Contexts.logicThing.GetEntityWithGeneralId(Footman)!))),
        ["buff a general not on the field"] = new(_ => new GMAddBuffToGeneralRequest { GeneralId = Footman, BuffId = LevelUpBuff },
            ErrorCodeDef.ID_GENERAL_NOT_FOUND, "General not found, general id: 11"),
        ["buff a general with no such buff"] = new(b =>
            {
                b.Place(b.GeneralCard(Footman), LandTile);
                return new GMAddBuffToGeneralRequest { GeneralId = Footman, BuffId = 999 };
            },
            ErrorCodeDef.ID_ADD_BUFF_FAILED, "Add buff to general failed, buff id: 999"),
        ["buff monsters"] = new(b =>
            {
                // Two monsters with the same sheet id: the request names the kind, and each one on
                // the field must get exactly one layer.
                Monsters(b, 2);
                return new GMAddBuffToMonsterRequest { MonsterId = Imp, BuffId = LevelUpBuff };
            },
            ErrorCodeDef.ID_NO_ERROR, "", (b, _) => Assert.All(MonstersOf(b), monster => Assert.Equal(1, Layers(b, monster)))),
        ["buff monsters not on the field"] = new(_ => new GMAddBuffToMonsterRequest { MonsterId = Imp, BuffId = LevelUpBuff },
            ErrorCodeDef.ID_MONSTER_NOT_FOUND, "Monster not found, monster id: 5"),
        ["buff monsters with no such buff"] = new(b =>
            {
                // Three monsters are there to fail on, yet there is one answer, and the check
                // finds no buff left on any of them.
                Monsters(b, 3);
                return new GMAddBuffToMonsterRequest { MonsterId = Imp, BuffId = 999 };
            },
            ErrorCodeDef.ID_ADD_BUFF_FAILED, "Add buff to monster failed, buff id: 999",
            (b, _) => Assert.All(MonstersOf(b), monster => Assert.Empty(b.Contexts.logicBuff.GetEntitiesWithOwnerId(monster.id.Value)))),

        // Devices and monsters made by hand.
        ["add a device"] = new(_ => new GMAddDeviceRequest { DeviceId = Box, TileIndex = 31, Camp = 1, Rotation = 90 },
            ErrorCodeDef.ID_NO_ERROR, "", (b, _) =>
            {
                LogicThingEntity box = Assert.Single(b.Contexts.logicThing.GetEntities(), t => t.isDevice && t.hasPosition);
                Assert.Equal(FieldTileUtils.GetTileCenter(b.Contexts, 31), box.position.Value);
                Assert.Equal((CampFlag.Camp_1, FixedPoint.FromInt(90)), (box.camp.Value, box.standRotation.Value));
            }),
        ["add a device off the grid"] = new(_ => new GMAddDeviceRequest { DeviceId = Box, TileIndex = 999 },
            ErrorCodeDef.ID_NO_TILE_DATA, "No tile info with tile index: 999"),
        ["add a device with no sheet row"] = new(_ => new GMAddDeviceRequest { DeviceId = 999, TileIndex = 31 },
            ErrorCodeDef.ID_UNKNOWN_ERROR, "Exception occured: …"),
        ["summon a monster"] = new(_ => new GMSummonMonsterRequest { MonsterId = Imp, MonsterLevel = 1 },
            ErrorCodeDef.ID_NO_ERROR, "", (b, _) =>
            {
                LogicThingEntity imp = Assert.Single(MonstersOf(b));
                // The monster stands on the first tile of path 0 and holds all four tiles as its
                // path. Neither its camp nor its hit points are in the request; the 30 is the
                // sheet row's HP.
                Assert.Equal(FieldTileUtils.GetTileCenter(b.Contexts, 5), imp.position.Value);
                Assert.Equal([5, 11, 17, 23], imp.moveSpecifiedPath.Value.Select(tile => tile.TileIndex));
                Assert.Equal((CampFlag.Camp_2, FixedPoint.FromInt(30)), (imp.camp.Value, imp.CollectCombatValues(b.Contexts).Hp));
            }, PathZero),
        ["summon a monster without a path 0"] = new(_ => new GMSummonMonsterRequest { MonsterId = Imp, MonsterLevel = 1 },
            ErrorCodeDef.ID_NO_FIELD_DATA, "Path not found: 0"),
        ["summon a monster with no sheet row"] = new(_ => new GMSummonMonsterRequest { MonsterId = 999, MonsterLevel = 1 },
            ErrorCodeDef.ID_UNKNOWN_ERROR, "Create monster failed, exception: …", (b, _) => Assert.Empty(MonstersOf(b)), PathZero),

        // Properties, written as they are.
        ["change a general's property"] = new(b =>
            {
                b.Place(b.GeneralCard(Footman), LandTile);
                return new GMChangePropertyOfGeneralRequest { GeneralId = Footman, PropertyId = ThingPropertyDef.HpCur, Value = FixedPoint.FromInt(70) };
            },
            ErrorCodeDef.ID_NO_ERROR, "", (b, _) => Assert.Equal(FixedPoint.FromInt(70),
                b.Contexts.logicThing.GetEntityWithGeneralId(Footman)!.GetPropValue(ThingPropertyDef.HpCur))),
        ["change a general's unknown property"] = new(b =>
            {
                b.Place(b.GeneralCard(Footman), LandTile);
                // Reaching for this id throws, and the exception becomes an answer with its type
                // in the message instead of escaping from Send.
                return new GMChangePropertyOfGeneralRequest { GeneralId = Footman, PropertyId = 9999 };
            },
            ErrorCodeDef.ID_UNKNOWN_ERROR, "Exception occured: System.ArgumentOutOfRangeException…"),
        ["change the property of a general not on the field"] = new(_ => new GMChangePropertyOfGeneralRequest { GeneralId = Footman },
            ErrorCodeDef.ID_GENERAL_NOT_FOUND, "General not found, general id: 11"),
        ["change monsters' property"] = new(b =>
            {
                Monsters(b, 2);
                return new GMChangePropertyOfMonsterRequest { MonsterId = Imp, PropertyId = ThingPropertyDef.HpCur, Value = FixedPoint.FromInt(3) };
            },
            ErrorCodeDef.ID_NO_ERROR, "", (b, _) => Assert.All(MonstersOf(b),
                monster => Assert.Equal(FixedPoint.FromInt(3), monster.GetPropValue(ThingPropertyDef.HpCur)))),
        ["change the property of monsters not on the field"] = new(_ => new GMChangePropertyOfMonsterRequest { MonsterId = Imp },
            ErrorCodeDef.ID_MONSTER_NOT_FOUND, "Monster not found, monster id: 5"),

        // Ending the battle.
        ["lose"] = new(_ => new GMBattleLoseRequest(), ErrorCodeDef.ID_NO_ERROR, "", (b, _) =>
        {
            Assert.Equal((0, 10), (RuleBattle.State(b.Contexts).campHP.Current, RuleBattle.State(b.Contexts).campHP.Maximum));
            b.Run(2);
            Assert.Equal(BattleResultDef.Lose, Assert.Single(b.Messages.OfType<BattleEndedMessage>()).result);
        }),
        ["lose without camp hit points"] = new(_ => new GMBattleLoseRequest(), ErrorCodeDef.ID_UNKNOWN_ERROR, "State entity not found", Rules: NoCamp),
        ["win with camp hit points 0"] = new(b =>
            {
                // Starting from 4 of 10 tells the possible readings of 0 apart: the check finds
                // 10, so 0 means full hit points, not none and not the current 4.
                RuleBattle.State(b.Contexts).ReplaceCampHP(4, 10);
                return new GMBattleWinRequest { CampHp = 0 };
            },
            ErrorCodeDef.ID_NO_ERROR, "", (b, _) =>
            {
                LogicBattleStateEntity state = RuleBattle.State(b.Contexts);
                Assert.Equal((10, (int)BattleStateDef.Ended), (state.campHP.Current, state.GetCurrentStateId()));
                // No kill is set up here, and the win leaves both counts at 1. The cases below
                // show the rule: (5, 3) stays as it is, while (5, 0) becomes (1, 1), so a second
                // count of 0 decides it, and the total is overwritten rather than raised.
                Assert.Equal((1, 1), (state.pVEMonsterKilledAmount.TotalAmount, state.pVEMonsterKilledAmount.TLOnlyAmount));
                b.Run();
                BattleEndedMessage ended = Assert.Single(b.Messages.OfType<BattleEndedMessage>());
                Assert.Equal((BattleResultDef.Win, BattleEndedReasonDef.Finished), (ended.result, ended.reason));
            }),
        ["win with camp hit points above the maximum"] = new(_ => new GMBattleWinRequest { CampHp = 50 },
            ErrorCodeDef.ID_NO_ERROR, "", (b, _) => Assert.Equal(10, RuleBattle.State(b.Contexts).campHP.Current)),
        ["win after script kills"] = new(b =>
            {
                RuleBattle.State(b.Contexts).ReplacePVEMonsterKilledAmount(5, 3);
                return new GMBattleWinRequest { CampHp = 2 };
            },
            ErrorCodeDef.ID_NO_ERROR, "", (b, _) =>
            {
                LogicBattleStateEntity state = RuleBattle.State(b.Contexts);
                // A value of 2 lies between 0 and the maximum and is taken as given, whereas 50 in
                // the case above is cut to 10.
                Assert.Equal((2, 5, 3), (state.campHP.Current, state.pVEMonsterKilledAmount.TotalAmount, state.pVEMonsterKilledAmount.TLOnlyAmount));
            }),
        ["win after kills of no script monster"] = new(b =>
            {
                RuleBattle.State(b.Contexts).ReplacePVEMonsterKilledAmount(5, 0);
                return new GMBattleWinRequest();
            },
            ErrorCodeDef.ID_NO_ERROR, "", (b, _) => Assert.Equal((1, 1),
                (RuleBattle.State(b.Contexts).pVEMonsterKilledAmount.TotalAmount, RuleBattle.State(b.Contexts).pVEMonsterKilledAmount.TLOnlyAmount))),
        ["win without camp hit points"] = new(_ => new GMBattleWinRequest(), ErrorCodeDef.ID_UNKNOWN_ERROR, "State entity not found", Rules: NoCamp),

        // Snapshots.
        ["statistics"] = new(b =>
            {
                // The device is placed first and the monster last, but the answer lists general,
                // monster, device, so its order goes by kind and not by creation.
                b.Place(b.DeviceCard(Box), 31);
                b.Place(b.GeneralCard(Footman), LandTile);
                Monsters(b, 1);
                MonstersOf(b)[0].RemoveTileType();
                LogicThingEntity placed = b.Contexts.logicThing.GetGroup(LogicThingMatcher.General).GetEntities().Single();
                // The duration of 5 given here shows up as 5000 in the definition's
                // TerminateDuration, a factor of 1000.
                BuffExtensions.AddCustomRigidBuff(b.Contexts, placed.id.Value, FixedPoint.FromInt(5));
                return new GMBattleStatisticsInfoRequest();
            },
            ErrorCodeDef.ID_NO_ERROR, "", (b, r) =>
            {
                var info = (GMBattleStatisticsInfoRespond)r;
                Assert.Equal(["General", "Monster", "Device"], info.EntityInfos.Select(e => e.EntityType));
                GMBattleStatisticsInfoRespond.BattleEntityInfo footman = info.EntityInfos[0];
                Assert.Equal(("Footman", "Land", "Idling", false), (footman.EntityName, footman.TileType, footman.EntityState, footman.IsDead));
                // The pattern fixes x and z, which follow from the tile; the height is left open
                // but must be written with three decimals.
                Assert.Matches(@"^\(-2\.000, -?\d+\.\d{3}, 3\.000\)$", footman.PhysicsParams.Position);
                // The rigid buff's container and its layer, both owned by the footman, with the one definition.
                Assert.Equal(2, footman.Buffs!.Count);
                Assert.Same(footman.Buffs[0], footman.Buffs[1]);
                Assert.Equal(5000, footman.Buffs[0].TerminateData.TerminateDuration);
                Assert.All(info.EntityInfos.Skip(1), e => Assert.Empty(e.Buffs!));
                Assert.Equal(("Imp", "Unknown"), (info.EntityInfos[1].EntityName, info.EntityInfos[1].TileType));
                Assert.Equal((10, 20, 3, 10), (info.StateInfo.MaxCampHp, info.StateInfo.MaxDeploymentCostAvailable, info.StateInfo.MaxDeployableCount,
                    info.StateInfo.CurrentCampHp));
                Assert.Equal("2-8-14-20-26-32-38-44-50-56", info.FieldInfo.PathInfo![1]);
                // The same object, not an equal one: the answer carries the battle's own tile
                // data, so code that changes it through the answer changes the battle.
                Assert.Same(FieldTileUtils.GetFieldTileDataEntity(b.Contexts)!.fieldData.TileInfo, info.FieldInfo.TileInfo);
            }),
        ["export the commands"] = new(b =>
            {
                // An ordinary request goes first so that the export follows some play; if it is
                // refused, the case stops here rather than exporting without it.
                Assert.True(b.Send(new Battle.Com.Context.Command.Requests.MarkGuideAsFinishedRequest { GuideGroupId = 1, GuideId = 2 }).Result);
                return new GMExportBattleCommandsRequest();
            },
            ErrorCodeDef.ID_NO_ERROR, "", (b, r) =>
            {
                var record = new BattleRecordContext();
                record.CreateFromPbStringData(((GMExportBattleCommandsRespond)r).Records!);
                // The data is built again after the answer and must be the same text, so the
                // export has not altered the record it exported. The decoding above shows that the
                // text can be read back, down to the seed checked below.
                Assert.Equal(InputExtensions.GetBattleRecordData(b.Contexts), ((GMExportBattleCommandsRespond)r).Records);
                Assert.Equal(b.Contexts.GetBattleContext().Seed, record.Seed);
            }),
    };

    /// <summary>
    /// Only the names go to the test runner: strings can be listed and run as separate tests, which
    /// the delegates inside a case cannot.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Each_debug_request_is_answered_with_its_code_and_message_and_never_recorded(string name)
    {
        Case test = Cases[name];
        var battle = new ProcessorBattle(rules =>
        {
            // The shared setup comes first and the case's rules last, so that a case can replace
            // any of it, as NoCamp does with these settings.
            rules.Settings = new AdditionalSettings { CampHp = 10 };
            rules.Monsters.Add(new MonsterConf_Monster_Record { MonsterId = Imp, Name = "Imp", HP = 30 });
            rules.Generals[0].Name = "Footman";
            test.Rules?.Invoke(rules);
        });
        BattleRequest request = test.Arrange(battle);
        // Counted after Arrange, since placing cards or sending a request there may add records of
        // its own; the comparison below is about the debug request alone.
        int recorded = InputUtils.GetCommandRecords(battle.Contexts).Records.Count;
        BattleRespond respond = battle.Send(request);
        battle.Messages.AddRange(LogicBattles.Drain(battle.Controller));

        AssertAnswer(respond, test.Code, test.Message);

        Assert.Equal(recorded, InputUtils.GetCommandRecords(battle.Contexts).Records.Count);
        test.Then?.Invoke(battle, respond);
    }

    private static void Monsters(ProcessorBattle battle, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // Made directly and not through a request, at x = 1, 2, 3 and so on, so that no two
            // share a position.
            TestThings.Monster(battle.Contexts, TestThings.At(1f + i, 6f), monsterId: Imp);
        }
    }

    /// <summary>
    /// Ordered by id so that an index such as [0] means the same monster whatever order the
    /// entities are handed out in. The list is a snapshot: monsters made later do not appear in it.
    /// </summary>
    private static List<LogicThingEntity> MonstersOf(ProcessorBattle battle) =>
        battle.Contexts.logicThing.GetEntities().Where(thing => thing.isMonster).OrderBy(thing => thing.id.Value).ToList();

    /// <summary>
    /// A buff can also have a container entity with the same owner, as the statistics case shows,
    /// so counting all of the owner's entities would give too many; only the layers count.
    /// </summary>
    private static int Layers(ProcessorBattle battle, LogicThingEntity owner) =>
        battle.Contexts.logicBuff.GetEntitiesWithOwnerId(owner.id.Value).Count(buff => buff.isBuffLayer);
}
