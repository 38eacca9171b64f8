/*
 * Checks how a thing's skills are stored, replaced, looked up and sorted, both for creatures,
 * which keep skill objects in components, and for cards, which keep a skill list and the default's
 * guid. A typical test makes an entity by Creature or Card, fills its components by hand, calls an
 * extension method and compares the resulting lists. Messages then drains what the battle queued
 * for the view, so setup messages must be drained before an action whose silence matters.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Message.Things;
using Battle.Com.Exceptions;
using Battle.Logic.Thing.Behaviour;
using Battle.Logic.Thing.Behaviour.State.Cast;
using Battle.Logic.Thing.Things;
using Battle.Logic.Utils;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Skills;
using Quarn.Testing;
using static Quarn.Testing.TestSkills;
using static Quarn.Testing.TestThings;

namespace Battle.Logic.Units.Tests;

/// <summary>Default, ultimate, cast and passive abilities of creatures and cards, and the cast-list order.</summary>
public class CastAbilityTests
{
    private readonly LogicController _controller = LogicBattles.Create(grid: null);
    private readonly SkillConfData _a = Conf(Active("A"), 1);
    private readonly SkillConfData _b = Conf(Active("B"), 2);
    private readonly SkillConfData _c = Conf(Active("C"), 3);
    private readonly SkillConfData _d = Conf(Active("D"), 4);
    private readonly SkillConfData _e = Conf(Active("E"), 5);

    private LogicContexts Contexts => _controller.Contexts;

    private LogicThingEntity Creature() => Monster(Contexts, At(0f, 0f));

    /// <summary>
    /// Only the id and the card flag are set. The tests rely on that: there is no default skill at
    /// first, no state machine, and messages report ThingType.Unknown.
    /// </summary>
    private LogicThingEntity Card()
    {
        LogicThingEntity card = Contexts.logicThing.CreateEntity();
        card.AddId(Contexts.GetIndependentId());
        card.isCard = true;
        return card;
    }

    /// <summary>
    /// Draining empties the queue and drops messages of other types with it, so a second call sees
    /// only what was queued since.
    /// </summary>
    private List<T> Messages<T>() => LogicBattles.Drain(_controller).OfType<T>().ToList();

    /// <summary>
    /// The default goes last and is matched by guid: a separate object with guid D also compares as
    /// 0. Two others answer -1 whichever comes first, so their final order follows from the
    /// comparisons the sort happens to make.
    /// </summary>
    [Fact]
    public void The_comparer_puts_the_default_after_everything_and_answers_less_for_any_two_others()
    {
        LogicThingEntity unit = Creature();
        unit.AddDefaultCastAbility(_d);
        var comparer = new CastAbilityComparision();
        comparer.Create(unit);

        Assert.Equal(0, comparer.Compare(_d, _d));
        Assert.Equal(0, comparer.Compare(_d, Conf(Active("D"))));
        Assert.Equal(1, comparer.Compare(_d, _a));
        Assert.Equal(-1, comparer.Compare(_a, _d));
        Assert.Equal((-1, -1), (comparer.Compare(_a, _b), comparer.Compare(_b, _a)));
        Assert.Equal(1, comparer.Compare(null, _a));
        Assert.Equal(-1, comparer.Compare(_a, null));

        List<SkillConfData> three = [_a, _d, _b];
        ListSortUtils.Sort(three, comparer);
        Assert.Equal([_a, _b, _d], three);
        // This pins the sort algorithm as well as the comparer: another algorithm may still put D
        // last yet change the order of the other four.
        List<SkillConfData> five = [_a, _b, _c, _d, _e];
        ListSortUtils.Sort(five, comparer);
        Assert.Equal([_e, _c, _b, _a, _d], five);
        comparer.Destroy();
    }

    /// <summary>
    /// Entries are matched by guid, repeats included: with the old default A, the list [B, A, C, A]
    /// becomes [B, D, C, D], although the second A is another object. A creature without a list
    /// gets one that holds just the new default.
    /// </summary>
    [Fact]
    public void A_new_default_overwrites_the_old_ones_entries_in_place_or_starts_a_cast_list()
    {
        LogicThingEntity bare = Creature();
        bare.SetDefaultCastAbility(Contexts, _a);
        Assert.Equal([_a], bare.castAbilities.Value);
        Assert.Same(_a, bare.defaultCastAbility.Value);

        LogicThingEntity unit = Creature();
        unit.AddDefaultCastAbility(_a);
        unit.AddCastAbilities([_b, _a, _c, Conf(Active("A"))]);
        unit.SetDefaultCastAbility(Contexts, _d);
        Assert.Equal([_b, _d, _c, _d], unit.castAbilities.Value);

        // An old default the list does not hold: the entries stay, nothing is appended, the component changes.
        unit.ReplaceCastAbilities([_b, _c]);
        unit.SetDefaultCastAbility(Contexts, _a);
        Assert.Equal([_b, _c], unit.castAbilities.Value);
        Assert.Same(_a, unit.defaultCastAbility.Value);

        ThingReplaceDefaultCastAbilityMessage last = Messages<ThingReplaceDefaultCastAbilityMessage>()[^1];
        Assert.Equal((unit.id.Value, ThingType.Monster, _a), (last.Id, last.ThingType, last.Ability));
    }

    [Fact]
    public void A_passive_default_is_refused_with_an_error_and_the_view_hears_of_no_replacement()
    {
        using var log = new LogCapture();
        LogicThingEntity unit = Creature();
        unit.AddDefaultCastAbility(_a);
        // Throws away what the setup queued, so the empty check below speaks only of the refused
        // call.
        Messages<object>();
        SkillConfData aura = Conf(Passive("aura"));

        unit.SetDefaultCastAbility(Contexts, aura);

        Assert.Same(_a, unit.defaultCastAbility.Value);
        Assert.False(unit.hasCastAbilities);
        Assert.Empty(Messages<ThingReplaceDefaultCastAbilityMessage>());
        Assert.Contains(log.Errors("BattleLogic/Thing"), line => line.Contains("Default cast ability cannot be passive, skill guid: aura", StringComparison.Ordinal));
    }

    /// <summary>
    /// Unlike a new default, a new ultimate starts no cast list. In an existing list it overwrites
    /// the old ultimate, [A, B] becoming [C, B]. The kind of the new skill decides which list is
    /// searched, so a passive one leaves the cast list alone.
    /// </summary>
    [Fact]
    public void A_new_ultimate_updates_the_list_of_its_kind_only_where_the_creature_has_one()
    {
        LogicThingEntity bare = Creature();
        bare.SetUltimateAbility(Contexts, _a);
        Assert.False(bare.hasCastAbilities);
        Assert.Same(_a, bare.ultimateAbility.Value);

        LogicThingEntity unit = Creature();
        unit.AddUltimateAbility(_a);
        unit.AddCastAbilities([_a, _b]);
        unit.AddPassiveAbilities([]);
        unit.SetUltimateAbility(Contexts, _c);
        Assert.Equal([_c, _b], unit.castAbilities.Value);
        SkillConfData aura = Conf(Passive("aura"));
        unit.SetUltimateAbility(Contexts, aura);
        Assert.Equal([_c, _b], unit.castAbilities.Value);
        Assert.Empty(unit.passiveAbilities.Value); // the old ultimate C is not among the passives
        Assert.Equal(2, Messages<ThingReplaceUltimateAbilityMessage>().Count(m => m.Id == unit.id.Value));
    }

    /// <summary>
    /// A card's default is stored as a guid and looked up among its skills. The first ultimate is
    /// appended, [A] becoming [A, B], and the next takes its predecessor's place, giving [A, C].
    /// </summary>
    [Fact]
    public void Cards_keep_their_skills_by_guid_and_their_messages_carry_no_kind()
    {
        LogicThingEntity card = Card();
        Assert.Null(card.GetDefaultCastAbility());
        card.SetDefaultCastAbility(Contexts, _a);
        Assert.Equal([_a], card.cardSkills.Value);
        Assert.Equal("A", card.cardDefaultSkill.Value);

        card.SetUltimateAbility(Contexts, _b);
        Assert.Equal([_a, _b], card.cardSkills.Value);
        card.SetUltimateAbility(Contexts, _c);
        Assert.Equal([_a, _c], card.cardSkills.Value);
        Assert.Same(_c, card.GetUltimateAbility());
        Assert.Same(_c, card.GetAbility(SkillType.Ultimate));
        // GetAbility finds a card's ultimate but GetAbilityByType does not, so one cannot stand in
        // for the other on cards.
        Assert.Null(card.GetAbilityByType(SkillType.Ultimate));
        Assert.Equal((1, 1), (card.GetCardDefaultSkillData()!.Id, card.GetCardDefaultSkillData()!.Level));
        Assert.All(Messages<ThingReplaceUltimateAbilityMessage>(), m => Assert.Equal(ThingType.Unknown, m.ThingType));

        // No skill of the card has this guid. The conf lookup then yields null, while
        // GetDefaultCastAbility throws, though it answered null when no default was set.
        card.ReplaceCardDefaultSkill("gone");
        Assert.Null(card.GetCardDefaultSkillConf());
        IndexOutOfRangeException missing = Assert.Throws<IndexOutOfRangeException>(() => card.GetDefaultCastAbility());
        Assert.Equal("Target does not support 'GetDefaultCastAbility': [ThingType: Unknown, Id: " + card.id.Value + "]", missing.Message);
    }

    /// <summary>
    /// There are two separate refusals: a thing of the wrong kind throws an error naming the method
    /// and the thing, while a creature passes that test and is refused for its skill type.
    /// </summary>
    [Fact]
    public void Things_that_are_neither_creature_nor_card_and_other_skill_types_are_refused()
    {
        LogicThingEntity bullet = Contexts.logicThing.CreateEntity();
        bullet.AddId(Contexts.GetIndependentId());
        bullet.isBullet = true;
        string summary = bullet.GetThingSummary();

        Assert.Equal("Target does not support 'GetUltimateAbility': " + summary,
            Assert.Throws<IndexOutOfRangeException>(() => bullet.GetUltimateAbility()).Message);
        Assert.Equal("Target does not support 'SetDefaultCastAbility': " + summary,
            Assert.Throws<IndexOutOfRangeException>(() => bullet.SetDefaultCastAbility(Contexts, _a)).Message);
        Assert.Equal("Target does not support 'SetUltimateAbility': " + summary,
            Assert.Throws<IndexOutOfRangeException>(() => bullet.SetUltimateAbility(Contexts, _a)).Message);
        Assert.Throws<EnumValueUnhandledException<SkillType>>(() => Creature().GetAbility(SkillType.None));
        Assert.Throws<EnumValueUnhandledException<SkillType>>(() => Creature().SetAbility(Contexts, (SkillType)3, _a));
    }

    /// <summary>
    /// The default D and the ultimate E are in the cast list too, so they turn up twice. One of
    /// each is kept, in cast list order, with the passive last.
    /// </summary>
    [Fact]
    public void All_abilities_list_each_skill_id_once_dropping_the_repeats_by_identity()
    {
        LogicThingEntity unit = Creature();
        SkillConfData aura = Conf(Passive("aura"), 9);
        unit.AddDefaultCastAbility(_d);
        unit.AddUltimateAbility(_e);
        unit.AddCastAbilities([_e, _d]);
        unit.AddPassiveAbilities([aura]);

        List<SkillConfData> all = unit.GetAllAbilities(Contexts);

        Assert.Equal([_e, _d, aura], all);
        // The result is a pooled list that the caller hands back, so it must not be read after
        // this.
        Contexts.ListPool<SkillConfData>().Return(all);
    }

    [Fact]
    public void Added_abilities_go_to_the_list_of_their_kind_which_is_made_when_missing()
    {
        LogicThingEntity unit = Creature();
        SkillConfData aura = Conf(Passive("aura"));
        unit.AddAbility(_a);
        unit.AddAbility(aura);
        unit.AddAbility(_b);
        Assert.Equal([_a, _b], unit.castAbilities.Value);
        Assert.Equal([aura], unit.passiveAbilities.Value);
    }

    /// <summary>
    /// The isCastState flag alone is not enough: there must be a current state, its context must be
    /// a CastStateContext, and the ability in it must be the default. The stages below supply these
    /// one by one.
    /// </summary>
    [Fact]
    public void Casting_the_default_is_told_from_the_cast_state_and_its_context()
    {
        LogicThingEntity unit = Creature();
        unit.AddDefaultCastAbility(_d);
        unit.AddUltimateAbility(_e);
        unit.isCastState = true;
        Assert.False(unit.IsCastingDefaultSkill()); // no current state

        unit.Idle(Contexts, force: true);
        Assert.False(unit.IsCastingDefaultSkill()); // the current context is no cast context

        CastStateContext cast = Contexts.ObjectPool<CastStateContext>().Get();
        // Set before the state change, because the running cast is recognised by this field: D
        // satisfies the default check and fails the ultimate check, which looks for E.
        cast.Ability = _d;
        Assert.True(unit.ChangeState((int)BehaviourType.Casting, cast));
        Assert.True(unit.IsCastingDefaultSkill());
        Assert.False(unit.IsCastingUltimateSkill());

        LogicThingEntity noMachine = Card();
        noMachine.isCastState = true;
        Assert.False(noMachine.IsCastingDefaultSkill());
    }
}
