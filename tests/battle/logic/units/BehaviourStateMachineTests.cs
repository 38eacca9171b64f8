/*
 * Asks units for behaviour state changes and checks the answer, the state left behind, the cast,
 * idle and move counts, and the context that was offered. The central test builds a 9 × 9 grid of
 * answers: Put brings a fresh unit into the row's state, Ask requests the column's state, and the
 * result is compared with AnswerTable as text. The other tests cover cases the grid leaves out,
 * such as replaceable casts, skills for the dead, pooled contexts, exits and units that cannot
 * move. A separate theory checks how an effect item is matched against a status number. Contexts
 * come from the battle's object pools through the small helpers at the end.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Message.Things;
using Battle.Interface;
using Battle.Logic.Thing.Behaviour;
using Battle.Logic.Thing.Behaviour.State.Cast;
using Battle.Logic.Thing.Behaviour.State.Idle;
using Battle.Logic.Thing.Behaviour.State.Move;
using Battle.Logic.Thing.Behaviour.State.OutOfControl;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Buffs;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.SkillEditor.Runtime.Skills;
using Quarn.Testing;
using static Quarn.Testing.TestThings;

namespace Battle.Logic.Units.Tests;

/// <summary>The behaviour state machine of a unit: which changes it accepts, what a refused change leaves, and the losses-status match.</summary>
public class BehaviourStateMachineTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees the units,
    /// messages or pooled contexts of another. Within one case the battle is shared by all its
    /// units.
    /// </summary>
    private readonly LogicController _controller = LogicBattles.Create(TileGrids.SixByTen());

    private LogicContexts Contexts => _controller.Contexts;

    /// <summary>The rows and columns of the answer table: no state, then the eight states (Idle asked for twice, plain and forced).</summary>
    public enum Row
    {
        /// <summary>
        /// Enum.GetValues returns these in declaration order, which must stay the order of the
        /// lines in AnswerTable. The names are also printed as the row labels, so renaming one
        /// changes the expected text.
        /// </summary>
        None, Idle, Move, Cast, Dead, Appear, OutOfControl, Disappear, InTunnel,
    }

    public enum Column
    {
        /// <summary>
        /// The order is that of the answers within each line of AnswerTable. Idle has two columns
        /// because the forced request passes where the plain one is refused, for example during
        /// Cast.
        /// </summary>
        Idle, IdleForced, Move, Cast, Dead, Appear, OutOfControl, Disappear, InTunnel,
    }

    // Current state (rows) against requested state (columns) for a living unit that may move, with its first counts:
    // "yes" enters the requested state, "update" runs the current state's update, "no" refuses. The cast asked for is
    // another skill than a running one, which cannot be replaced, and is no skill for the dead.
    private static readonly string[] AnswerTable =
    [
        "none         | yes    yes    yes    yes    yes    yes    yes    yes    yes",
        "Idle         | update update yes    yes    yes    yes    yes    yes    yes",
        "Move         | yes    yes    update yes    yes    yes    yes    yes    yes",
        "Cast         | no     yes    no     no     yes    yes    yes    yes    yes",
        "Dead         | no     yes    no     no     no     yes    yes    yes    yes",
        "Appear       | no     yes    no     no     yes    update yes    yes    yes",
        "OutOfControl | no     yes    no     no     yes    yes    update yes    yes",
        "Disappear    | yes    yes    yes    yes    yes    yes    yes    no     yes",
        "InTunnel     | yes    yes    no     no     yes    yes    yes    yes    update",
    ];

    [Fact]
    public void The_answers_for_a_mobile_unit_follow_the_table()
    {
        // The grid is rebuilt as lines of text, so a failure shows the whole row that differs.
        var actual = new List<string>();
        foreach (Row row in Enum.GetValues<Row>())
        {
            var answers = new List<string>();
            foreach (Column column in Enum.GetValues<Column>())
            {
                // A new unit for each cell, 81 in all, because an accepted request changes the
                // state and the counts that the next column would start from.
                LogicThingEntity unit = Monster(Contexts, At(0f, 0f));
                Put(unit, row);
                // Read after Put, so it is the id of the row's state, or -1 for a unit without
                // one.
                int before = unit.GetCurrentStateId();
                (int, int, int) counts = Counts(unit);
                bool accepted = Ask(unit, column);
                // An accepted request that leaves the id unchanged was an update of the running
                // state. Move asked for Move gives "update", while Move asked for Idle changes the
                // id and gives "yes". A unit without a state has nothing to update, so its
                // accepted requests count as "yes".
                string answer = !accepted ? "no" : row != Row.None && unit.GetCurrentStateId() == before ? "update" : "yes";
                if (answer == "update")
                {
                    // An update must not take the state's counts a second time, or a single exit
                    // would no longer give them all back.
                    Assert.Equal(counts, Counts(unit));
                }

                answers.Add(answer);
            }

            // The padding reproduces the table's layout: 12 is the length of "OutOfControl" and 6
            // that of "update". TrimEnd drops the padding after the last answer, as the lines of
            // the table end without spaces.
            actual.Add((row == Row.None ? "none" : row.ToString()).PadRight(12) + " | " + string.Join(" ", answers.Select(a => a.PadRight(6))).TrimEnd());
        }

        Assert.Equal(AnswerTable, actual);
    }

    [Theory]
    [InlineData(true, "other", false, true)] // a replaceable cast gives way to another skill
    [InlineData(true, "running", false, false)] // never to itself
    [InlineData(false, "other", false, false)] // an irreplaceable one to none
    public void A_cast_during_a_cast_replaces_it_only_when_the_running_skill_may_be_replaced(bool canReplace, string guid, bool deadStateCast,
        bool replaced)
    {
        // The first two cases differ only in the guid of the second skill, so it is the guid that
        // makes a skill count as the running one, although a new configuration object is built for
        // it.
        LogicThingEntity unit = Monster(Contexts, At(0f, 0f));
        SkillConfData running = Skill("running", canReplace: canReplace);
        Assert.True(unit.Cast(CastContext(running)));
        // Discards the first cast's enter message, so that the count below sees only what the
        // second request sends.
        LogicBattles.Drain(_controller);

        SkillConfData next = Skill(guid, deadStateCast: deadStateCast);
        Assert.Equal(replaced, unit.Cast(CastContext(next)));

        // Compared by reference, because in the second case both configurations carry the guid
        // "running" and only the instance tells them apart.
        var cast = (CastStateContext)unit.GetCurrentState()!.StateContext!;
        Assert.Same(replaced ? next : running, cast.Ability);
        List<IBattleMessage> messages = LogicBattles.Drain(_controller);
        Assert.Equal(replaced ? 1 : 0, messages.OfType<ThingEnterCastMessage>().Count());
        // A replacement sends a new enter message without an exit message for the cast it
        // displaces.
        Assert.Empty(messages.OfType<ThingExitCastMessage>());
        // The counts are those of a single cast, so a replacement neither takes idle and move
        // again nor gives them back.
        Assert.Equal((1, 0, 0), Counts(unit));
    }

    [Theory]
    [InlineData(true, true, true)] // a dead unit casts skills for the dead although Dead holds its Cast count
    [InlineData(true, false, false)]
    [InlineData(false, true, true)] // on a living unit such a skill needs the Cast count like any other
    public void Skills_for_the_dead_pass_the_cast_test_on_dead_units(bool dead, bool deadStateCast, bool accepted)
    {
        // Dead holds the Cast count, so the first case can pass only through the exception for
        // skills for the dead.
        LogicThingEntity unit = Monster(Contexts, At(0f, 0f));
        if (dead)
        {
            unit.Dead(Contexts);
        }

        Assert.Equal(accepted, unit.Cast(CastContext(Skill("last-words", deadStateCast: deadStateCast))));
        // Without a context there is no skill to claim that exception, so the plain request is
        // refused in all three cases, whether or not the cast before it was accepted.
        Assert.False(unit.ChangeState((int)BehaviourType.Casting, null));
    }

    [Fact]
    public void A_refused_change_leaves_state_context_and_counts_and_returns_the_offered_context_to_its_pool()
    {
        // The running cast holds the idle and move counts at 0, which is why both the move and the
        // plain Idle below are refused.
        LogicThingEntity unit = Monster(Contexts, At(0f, 0f));
        CastStateContext cast = CastContext(Skill("strike"));
        unit.Cast(cast);
        var moves = Contexts.ObjectPool<MoveStateContext>();
        MoveStateContext move = moves.Get();
        // A value other than zero, so that the check on the reused context can tell whether it was
        // reset.
        move.Velocity = FixedVector.FromFloat(1f, 0f, 0f);

        Assert.False(unit.Move(move));
        Assert.False(unit.Idle(Contexts, false));

        Assert.Same(cast, unit.GetCurrentState()!.StateContext);
        Assert.Equal((1, 0, 0), Counts(unit));
        MoveStateContext again = moves.Get();
        // Getting the same instance back proves that the refused change returned it to the pool.
        // Its zero velocity shows that the old request does not leak into the next user.
        Assert.Same(move, again);
        Assert.Equal(FixedVector.zero, again.Velocity);

        // Forced, Idle is taken: Cast's exit runs first and gives its counts back.
        Assert.True(unit.Idle(Contexts, true));
        // From (1, 0, 0) during the cast to (1, 1, 1): Cast returned the idle and move counts, and
        // Idle holds none itself.
        Assert.Equal((1, 1, 1), Counts(unit));
        Assert.IsType<ThingExitCastMessage>(LogicBattles.Drain(_controller).OfType<ThingExitCastMessage>().Single());
    }

    [Fact]
    public void The_current_id_is_minus_one_after_an_exit_and_zero_for_a_thing_without_a_machine()
    {
        // A monster from the helper has a machine but has not entered a state yet.
        LogicThingEntity unit = Monster(Contexts, At(0f, 0f));
        Assert.Equal(-1, unit.GetCurrentStateId());
        unit.Idle(Contexts, false);
        // Leaving a state that is not the current one does nothing: the unit idles, so asking it
        // to leave Cast keeps it in Idle.
        unit.ExitState((int)BehaviourType.Casting);
        Assert.Equal((int)BehaviourType.Idling, unit.GetCurrentStateId());
        unit.ExitState((int)BehaviourType.Idling);
        Assert.Equal(-1, unit.GetCurrentStateId());
        Assert.Null(unit.GetCurrentState());
        Assert.False(unit.isIdleState);

        // A bare entity marked as a bullet gets no machine here. Its id reads 0 rather than -1,
        // and even a forced Idle and Dead are refused without an exception.
        LogicThingEntity bullet = Contexts.logicThing.CreateEntity();
        bullet.isBullet = true;
        Assert.Equal(0, bullet.GetCurrentStateId());
        Assert.False(bullet.Idle(Contexts, true));
        Assert.False(bullet.Dead(Contexts));
    }

    [Fact]
    public void Dead_is_refused_once_a_unit_has_died_even_after_it_left_the_Dead_state()
    {
        // Forced Idle takes the unit out of the Dead state but leaves isDead set, and that flag is
        // what refuses the second death. The refusal also leaves Idle's counts at (1, 1, 1).
        LogicThingEntity unit = Monster(Contexts, At(0f, 0f));
        Assert.True(unit.Dead(Contexts));
        Assert.True(unit.Idle(Contexts, true));
        Assert.True(unit.isDead);
        Assert.False(unit.Dead(Contexts));
        Assert.Equal((1, 1, 1), Counts(unit));
    }

    [Fact]
    public void A_static_unit_never_moves()
    {
        // With the move count at 0 the request fails even though the unit has no state that could
        // hold it, and no state is entered.
        LogicThingEntity unit = Monster(Contexts, At(0f, 0f));
        unit.ReplaceMovableRef(0);
        Assert.False(unit.Move(MoveContext(1f)));
        Assert.Equal(-1, unit.GetCurrentStateId());
    }

    /// <summary>
    /// Each row holds a name, the effect's type and parameters, the status asked for and the
    /// expected match. The match is equality and not a test for shared bits: stun matches 1 but not
    /// 3, although 3 contains 1. Likewise bleeding combined with poisoning does not match 64, which
    /// bleeding alone does.
    /// </summary>
    public static TheoryData<string, EffectType, EffectParams?, int, bool> Statuses => new()
    {
        { "stun is stun", EffectType.Stun, null, 1, true },
        { "stun is not stun and palsy together", EffectType.Stun, null, 3, false },
        { "palsy", EffectType.Palsy, null, 2, true },
        { "entangled", EffectType.Entangled, null, 32, true },
        { "silence is not disarm", EffectType.Silence, null, 8, false },
        { "a buff is no status", EffectType.AddBuff, null, 1, false },
        { "bleeding", EffectType.PropertiesOperation, new Effect_PropertiesOperationData { PropertyOperationType = EffectPropertyOperationType.Bleeding }, 64, true },
        { "slowing", EffectType.PropertiesOperation, new Effect_PropertiesOperationData { PropertyOperationType = EffectPropertyOperationType.Slowing }, 1024, true },
        { "bleeding and poisoning together match neither", EffectType.PropertiesOperation,
            new Effect_PropertiesOperationData { PropertyOperationType = EffectPropertyOperationType.Bleeding | EffectPropertyOperationType.Poisoning }, 64, false },
        { "an operation without its parameters", EffectType.PropertiesOperation, new Effect_StunData(), 64, false },
    };

    [Theory]
    [MemberData(nameof(Statuses))]
    public void An_effect_item_matches_a_status_by_equality(string name, EffectType type, EffectParams? parameters, int status, bool matches)
    {
        // Only the effect's type and parameters are set, as they are what varies between the rows.
        var item = new BuffEffectDataItem { EffectData = new EffectData { EffectType = type, EffectParams = parameters } };
        Assert.True(matches == ThingStateUtils.IsStatusMatch(item, status), name);
    }

    /// <summary>Brings a fresh unit into the row's state.</summary>
    private void Put(LogicThingEntity unit, Row row)
    {
        // The unit must be fresh, since several of these plain requests are refused from other
        // states. Row.None leaves it without a state.
        bool entered = row switch
        {
            Row.None => true,
            Row.Idle => unit.Idle(Contexts, false),
            Row.Move => unit.Move(MoveContext(1f)),
            Row.Cast => unit.Cast(CastContext(Skill("running"))),
            Row.Dead => unit.Dead(Contexts),
            Row.Appear => unit.Appear(Contexts),
            Row.OutOfControl => unit.OutOfControl(Contexts, StunContext()),
            Row.Disappear => unit.Disappear(Contexts),
            Row.InTunnel => unit.Tunnel(Contexts),
            _ => throw new ArgumentOutOfRangeException(nameof(row)),
        };
        // Stops the test if the starting state was not reached; otherwise the row would record
        // answers for some other state.
        Assert.True(entered, row.ToString());
    }

    /// <summary>
    /// Returns the machine's own answer. Move and Cast ask for something other than what Put
    /// started, velocity -1 instead of 1 and skill "other" instead of "running", so a refused Cast
    /// is not merely the refusal of the same skill.
    /// </summary>
    private bool Ask(LogicThingEntity unit, Column column) => column switch
    {
        Column.Idle => unit.Idle(Contexts, false),
        Column.IdleForced => unit.Idle(Contexts, true),
        Column.Move => unit.Move(MoveContext(-1f)),
        Column.Cast => unit.Cast(CastContext(Skill("other"))),
        Column.Dead => unit.Dead(Contexts),
        Column.Appear => unit.Appear(Contexts),
        Column.OutOfControl => unit.OutOfControl(Contexts, StunContext()),
        Column.Disappear => unit.Disappear(Contexts),
        Column.InTunnel => unit.Tunnel(Contexts),
        _ => throw new ArgumentOutOfRangeException(nameof(column)),
    };

    /// <summary>
    /// 1 means the action is free and 0 that a state holds it: (1, 0, 0) while casting, (1, 1, 1)
    /// while idling.
    /// </summary>
    private static (int Cast, int Idle, int Move) Counts(LogicThingEntity unit) =>
        (unit.castableRef.Value, unit.idlableRef.Value, unit.movableRef.Value);

    /// <summary>
    /// By default the skill is irreplaceable and not for the dead, which is what the Cast row and
    /// column of the table rely on.
    /// </summary>
    private static SkillConfData Skill(string guid, bool canReplace = false, bool deadStateCast = false) =>
        TestSkills.Conf(new ActiveSkillData { Guid = guid, BaseData = { CanReplace = canReplace, DeadStateCast = deadStateCast } });

    /// <summary>
    /// Takes a context from the pool for one request. The machine keeps it while the state runs or
    /// returns it on refusal, so a caller must not offer the same one twice.
    /// </summary>
    private CastStateContext CastContext(SkillConfData ability)
    {
        CastStateContext context = Contexts.ObjectPool<CastStateContext>().Get();
        context.Ability = ability;
        return context;
    }

    /// <summary>
    /// The velocity lies along x only; its sign is what separates Put's move from Ask's.
    /// </summary>
    private MoveStateContext MoveContext(float x)
    {
        MoveStateContext context = Contexts.ObjectPool<MoveStateContext>().Get();
        context.Velocity = FixedVector.FromFloat(x, 0f, 0f);
        return context;
    }

    /// <summary>
    /// Control by stun is used for both the row and the column, so that cell asks for the same
    /// control again and is answered with an update.
    /// </summary>
    private OutOfControlStateContext StunContext()
    {
        OutOfControlStateContext context = Contexts.ObjectPool<OutOfControlStateContext>().Get();
        context.OutOfControlType = ThingOutOfControlType.Stun;
        return context;
    }
}
