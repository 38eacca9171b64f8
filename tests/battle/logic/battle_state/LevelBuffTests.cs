/*
 * Checks how the buffs of a level spread over its units. A level buff enters a battle in two ways:
 * through the level's buff data before Start, which gives an entity without an id list, or through
 * AddScriptLevelBuff while the battle runs, which gives one with an index and a list of the buffs
 * it made. The tests place generals, devices and monsters, let Run drive the systems, and then
 * look up buffs by their owner. The script's level buff can be removed again, and the buffs it
 * gave end with it.
 */
using Battle.Com.Constants;
using Battle.Logic.Thing.Behaviour;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Buffs;
using Quarn.Testing;
using static Battle.Logic.BattleState.Tests.ConditionBattles;
using static Quarn.Testing.CardBattles;
using LevelBuff = Quarn.LevelEditor.Runtime.Buffs.LevelBuff;
using LevelBuffTargetType = Quarn.LevelEditor.Runtime.Buffs.LevelBuffTargetType;

namespace Battle.Logic.BattleState.Tests;

public class LevelBuffTests
{
    /// <summary>The definition path of <see cref="ConditionBattles.BuffId"/>'s buff.</summary>
    private const string BuffPath = BuffDef.BuffDataDir + "Test/buff7.json";

    [Theory]
    [InlineData(0, new string[0])]
    [InlineData(1, new[] { "Footman" })]
    [InlineData(2, new[] { "Grunt" })]
    [InlineData(3, new[] { "Footman", "Grunt" })]
    public void A_level_buff_of_the_level_reaches_the_generals_and_monsters_of_its_camps_for_good(int targets, string[] expected)
    {
        RuleBattle battle = UnitBattle();
        // The number is a set of flags: 1 reaches the general, 2 the monster, 3 = 1 | 2 both, and
        // 0 nobody.
        battle.Level.BuffData.Buffs.Add(new LevelBuff { BuffConfPath = BuffPath, Targets = (LevelBuffTargetType)targets });
        LogicController controller = Start(battle);
        LogicContexts contexts = controller.Contexts;

        // The order counts, since the filter below keeps it and the case for 3 expects Footman
        // before Grunt. The two devices are listed to show that they stay without the buff.
        var units = new (string Name, LogicThingEntity Thing)[]
        {
            ("Footman", General(contexts, Footman)), ("Box", Device(contexts, Box)), ("Grunt", Monster(contexts, Grunt)),
            ("Sentry", Device(contexts, Sentry)),
        };
        Run(controller);

        Assert.Equal(expected, units.Where(unit => Layers(contexts, unit.Thing) == 1).Select(unit => unit.Name));
        // The check above looks for exactly one layer, so a unit with two would pass there as not
        // reached; this one catches it.
        Assert.All(units, unit => Assert.InRange(Layers(contexts, unit.Thing), 0, 1));
        LogicBattleStateEntity levelBuff = contexts.logicBattleState.GetGroup(LogicBattleStateMatcher.LevelBuff).GetSingleEntity()!;
        Assert.False(levelBuff.hasLevelBuffEntityIds);
    }

    [Fact]
    public void A_script_level_buff_reaches_units_present_and_to_come_records_each_buff_and_ends_them_all_when_removed()
    {
        LogicController controller = Start(UnitBattle());
        LogicContexts contexts = controller.Contexts;
        LogicThingEntity general = General(contexts, Footman);
        LogicThingEntity dying = Monster(contexts, Grunt);
        Assert.True(dying.Dead(contexts));
        Run(controller);

        // Added in the same frame as a new monster, which both adding systems reach.
        LogicBattleStateEntity levelBuff = AddScriptLevelBuff(contexts, index: 1, LevelBuffTargetType.Self | LevelBuffTargetType.Enemy);
        LogicThingEntity newcomer = Monster(contexts, Brute);
        Run(controller);
        Assert.Equal((1, 1, 2), (Layers(contexts, general), Layers(contexts, dying), Layers(contexts, newcomer)));
        // Counts buffs and not units: 1 + 1 + 2 = 4, so the newcomer stands in the list twice.
        Assert.Equal(4, levelBuff.levelBuffEntityIds.BuffEntityIds.Count);

        // A unit created in the frame of the removal still gets the buff, and loses it with the others.
        LogicThingEntity last = Monster(contexts, Grunt);
        // Sets a mark only; the entity leaves the context during the next Run, when its id list
        // can still be read.
        levelBuff.isDestroyed = true;
        Run(controller);

        Assert.Null(contexts.logicBattleState.GetEntityWithLevelBuffIndex(1));
        LogicThingEntity[] holders = [general, dying, newcomer, last];
        Assert.All(holders, thing => Assert.True(Buff(contexts, thing)!.isTerminated));
    }

    [Fact]
    public void A_buff_that_cannot_be_added_is_not_recorded()
    {
        LogicController controller = Start(UnitBattle());
        LogicContexts contexts = controller.Contexts;
        LogicThingEntity monster = Monster(contexts, Grunt);
        using var log = new LogCapture();

        LogicBattleStateEntity levelBuff = AddScriptLevelBuff(contexts, index: 2, LevelBuffTargetType.Enemy, BuffDef.BuffDataDir + "Test/none.json");
        Run(controller);

        // The component must still be there, with an empty list; a failed buff leaves no id
        // behind.
        Assert.Empty(levelBuff.levelBuffEntityIds.BuffEntityIds);
        Assert.Equal(0, Layers(contexts, monster));
        Assert.Contains(log.Errors(), entry => entry.Content.Contains("Read buff config data failed", StringComparison.Ordinal));
    }

    /// <summary>A level buff as the level script's add event makes it: with its index and an empty id list.</summary>
    private static LogicBattleStateEntity AddScriptLevelBuff(LogicContexts contexts, int index, LevelBuffTargetType targets, string path = BuffPath)
    {
        LogicBattleStateEntity entity = contexts.logicBattleState.CreateEntity();
        entity.AddLevelBuff(new LevelBuff { BuffConfPath = path, Targets = targets });
        entity.AddLevelBuffIndex(index);
        entity.AddLevelBuffEntityIds([]);
        return entity;
    }

    /// <summary>
    /// A unit owns container and layer entities under the same owner id, so the container is picked
    /// out by its flag; null means that the unit has no buff.
    /// </summary>
    private static LogicBuffEntity? Buff(LogicContexts contexts, LogicThingEntity thing) =>
        contexts.logicBuff.GetEntitiesWithOwnerId(thing.id.Value).FirstOrDefault(buff => buff.isBuffContainer);
}
