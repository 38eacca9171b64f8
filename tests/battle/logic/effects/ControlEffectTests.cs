/*
 * Runs control, immunity, ridicule and stealth effects through a battle and checks what they leave
 * on the target unit. The tests share one path: queue an effect through EffectBattle, run a frame
 * so that it is processed, read the state, then set isToReduce and run another frame to see the
 * revert. Matrix supplies the rows of the theory, while KindOf and Control turn an EffectType into
 * the state to inspect and the definition to queue. Queuing alone changes nothing on the unit, so
 * a check of an outcome has to come after a Frame call.
 */
using Battle.Com.Constants;
using Battle.Logic.Constants;
using Battle.Logic.Effect;
using Battle.Logic.Thing.Utils;
using nLoom.Core.Loggers;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.Testing;

namespace Battle.Logic.Effects.Tests;

public class ControlEffectTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each matrix row starts with
    /// its own battle and its own random generator, which the draw count relies on.
    /// </summary>
    private readonly EffectBattle _battle = new();

    private LogicContexts Contexts => _battle.Contexts;

    public enum Before
    {
        Nothing,
        Held,
        Immune,
        HeldAndImmune,
    }

    /// <summary>
    /// The control matrix: for each kind and what the unit already has, whether the effect lands, the warning it
    /// logs and the draws it takes. Stun alone tests the held state before immunity; only the resisted kinds draw.
    /// </summary>
    public static TheoryData<EffectType, Before, bool, string?, int> Matrix()
    {
        // ImmunityFirst has a say only where HasImmunity is true, and only in the HeldAndImmune
        // row: Stun (false) expects the warning there, Frozen (true) expects silence.
        var data = new TheoryData<EffectType, Before, bool, string?, int>();
        (EffectType Type, string? Word, bool Rolls, bool ImmunityFirst, bool HasImmunity)[] kinds =
        [
            (EffectType.Stun, "stunning", true, false, true),
            (EffectType.Palsy, "palsying", false, true, true),
            (EffectType.Frozen, "frozen", true, true, true),
            (EffectType.Disarm, "disarming", true, true, true),
            (EffectType.Silence, "silent", true, true, true),
            (EffectType.Entangled, "entangled", true, true, true),
            (EffectType.Rigid, "rigid", false, false, false),
            (EffectType.Suppress, "suppressed", false, false, false),
        ];
        foreach (var k in kinds)
        {
            // The {0} passes through the concatenation untouched and is filled by string.Format in
            // the test, because the target's id is not known while the rows are built.
            string warning = "Target is " + k.Word + ", id: {0}, cannot add new effect, guid: second.";
            data.Add(k.Type, Before.Nothing, true, null, k.Rolls ? 1 : 0);
            data.Add(k.Type, Before.Held, false, warning, 0);
            // An immune unit refuses the effect without a warning or a draw. Rigid and Suppress
            // have no immunity, so for them this row lands, still with zero draws.
            data.Add(k.Type, Before.Immune, !k.HasImmunity, null, 0);
            data.Add(k.Type, Before.HeldAndImmune, false, k.HasImmunity && k.ImmunityFirst ? null : warning, 0);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Matrix))]
    public void A_control_effect_checks_in_its_kinds_order_warns_and_draws_as_the_table_says(EffectType type, Before before, bool lands,
        string? warning, int draws)
    {
        LogicThingEntity source = _battle.Monster();
        LogicThingEntity target = _battle.Monster();
        if (before is Before.Immune or Before.HeldAndImmune)
        {
            _battle.Lasting(source, target, Immunity(EffectImmunityType.All));
        }

        if (before is Before.Held or Before.HeldAndImmune)
        {
            // The first hold is written straight onto the target with no effect entity behind it,
            // so no later frame reverts it and any loss of it must come from the second effect.
            ControlKind kind = KindOf(type);
            kind.Set(target, Control(type, "first"));
        }

        // Applies the queued immunity before the effect under test is queued; without this frame
        // both would be processed in one pass.
        _battle.Frame();
        FixedRandom random = Contexts.GetRandom();
        // The twin repeats the seed of the battle's generator and matches it only if nothing has
        // drawn so far.
        var twin = new FixedRandom(12345);
        using var log = new LogCapture(LogLevelDef.Debug);
        ulong id = _battle.Lasting(source, target, Control(type, "second"));
        _battle.Frame();

        for (int i = 0; i < draws; i++)
        {
            twin.Next01();
        }

        // Comparing the next value proves the exact count: after one draw too many or too few, the
        // two sequences would be a step apart.
        Assert.Equal(twin.Next(), random.Next());
        Assert.Equal(lands, _battle.Effect(id).isEffectApplied);
        Assert.Equal(lands || before is Before.Held or Before.HeldAndImmune, KindOf(type).Holds(target));
        string[] warnings = log.Contents(LogTagDef.EffectLogTag);
        if (warning == null)
        {
            Assert.Empty(warnings);
        }
        else
        {
            Assert.Contains(string.Format(warning, target.id.Value), Assert.Single(warnings));
        }

        // The revert is requested for refused effects too. In the Held rows the second effect
        // never landed, so its revert must leave the first hold standing; in the Nothing rows the
        // hold must go.
        _battle.Effect(id).isToReduce = true;
        _battle.Frame();
        Assert.Equal(before is Before.Held or Before.HeldAndImmune, KindOf(type).Holds(target));
    }

    [Fact]
    public void Stealth_counts_up_and_anti_stealth_down_and_each_revert_undoes_its_own()
    {
        // The counter is signed and has no floor at zero: anti-stealth takes it to -1, stealth
        // back to 0, the end of anti-stealth to 1 and the end of stealth to 0.
        LogicThingEntity unit = _battle.Monster();
        ulong anti = _battle.Lasting(unit, unit, Control(EffectType.AntiStealth, "anti"));
        _battle.Frame();
        Assert.Equal(-1, unit.stealthRef.Value);
        ulong stealth = _battle.Lasting(unit, unit, Control(EffectType.Stealth, "stealth"));
        _battle.Frame();
        Assert.Equal(0, unit.stealthRef.Value);
        _battle.Effect(anti).isToReduce = true;
        _battle.Frame();
        Assert.Equal(1, unit.stealthRef.Value);
        _battle.Effect(stealth).isToReduce = true;
        _battle.Frame();
        Assert.Equal(0, unit.stealthRef.Value);
    }

    [Fact]
    public void Immunity_holds_while_any_grant_is_applied_and_ridicule_ends_only_with_its_own_definition()
    {
        LogicThingEntity unit = _battle.Monster();
        LogicThingEntity a = _battle.Monster();
        LogicThingEntity b = _battle.Monster();
        ulong first = _battle.Lasting(unit, unit, Immunity(EffectImmunityType.Stun));
        ulong second = _battle.Lasting(unit, unit, Immunity(EffectImmunityType.Stun | EffectImmunityType.Push));
        ulong byA = _battle.Lasting(a, unit, Control(EffectType.Ridicule, "taunt-a"));
        ulong byB = _battle.Lasting(b, unit, Control(EffectType.Ridicule, "taunt-b"));
        _battle.Frame();
        // Both taunts land in one frame in request order, so the later one, from b, overwrites the
        // target.
        Assert.Equal(b.id.Value, unit.ridicule.TargetId);

        _battle.Effect(first).isToReduce = true;
        _battle.Effect(byA).isToReduce = true;
        _battle.Frame();
        // Stun was granted twice, so ending the first grant leaves the second in force. The end of
        // taunt-a likewise leaves the ridicule alone, since taunt-b now holds it.
        Assert.True(ThingAbilityUtils.IsImmuneToType(Contexts, unit, EffectImmunityType.Stun));
        Assert.True(unit.hasRidicule);

        _battle.Effect(second).isToReduce = true;
        _battle.Effect(byB).isToReduce = true;
        _battle.Frame();
        Assert.False(ThingAbilityUtils.IsImmuneToType(Contexts, unit, EffectImmunityType.Stun | EffectImmunityType.Push));
        Assert.False(unit.hasRidicule);
    }

    /// <summary>
    /// Types without an arm fall through to Suppress, so a kind added to the matrix needs its own
    /// arm here or the wrong state is checked.
    /// </summary>
    private static ControlKind KindOf(EffectType type) => type switch
    {
        EffectType.Stun => ControlKinds.Stun,
        EffectType.Palsy => ControlKinds.Palsy,
        EffectType.Frozen => ControlKinds.Frozen,
        EffectType.Disarm => ControlKinds.Disarm,
        EffectType.Silence => ControlKinds.Silence,
        EffectType.Entangled => ControlKinds.Entangled,
        EffectType.Rigid => ControlKinds.Rigid,
        _ => ControlKinds.Suppress,
    };

    private static EffectData Immunity(EffectImmunityType type) =>
        new() { Guid = "immunity", EffectType = EffectType.EffectImmunity, EffectParams = new Effect_EffectImmunityData { ImmunityType = type } };

    /// <summary>
    /// The parameter class has to match the type, and unlisted types get the anti-stealth
    /// parameters.
    /// </summary>
    internal static EffectData Control(EffectType type, string guid) => new()
    {
        Guid = guid,
        EffectType = type,
        EffectParams = type switch
        {
            EffectType.Stun => new Effect_StunData(),
            EffectType.Palsy => new Effect_PalsyData(),
            EffectType.Frozen => new Effect_FrozenData(),
            EffectType.Disarm => new Effect_DisarmData(),
            EffectType.Silence => new Effect_SilenceData(),
            EffectType.Entangled => new Effect_EntangledData(),
            EffectType.Rigid => new Effect_RigidData(),
            EffectType.Suppress => new Effect_SuppressData(),
            EffectType.Ridicule => new Effect_RidiculeData(),
            EffectType.Stealth => new Effect_StealthData(),
            _ => new Effect_AntiStealthData(),
        },
    };
}
