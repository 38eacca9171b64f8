/*
 * Puts states such as stun, silence, ridicule, stealth and immunity on a unit and takes them off
 * again. Each has an adder, whose result says whether the effect took hold, and a reducer that
 * undoes it. The plain control states share one path: a small class names its ControlKind, and
 * ControlKinds.TryAdd and Remove do the work from that table entry. The others differ in how they
 * overlap: a ridicule replaces the one before it, stealth and anti-stealth share a signed count,
 * and immunities go through ThingAbilityUtils. The state lives on the target unit, which is looked
 * up by id each time and may be gone.
 */
using Battle.Com.Constants;
using Battle.Logic.Constants;
using Battle.Logic.Thing.Things;
using Battle.Logic.Thing.Utils;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;

namespace Battle.Logic.Effect;

/// <summary>
/// One control state a unit can hold at most once: the immunity bit that keeps it off (None: none), whether the
/// immunity is tested before the held state, the word of the "already held" warning, the resistance rolled
/// against (0: no roll), and how the state's component is read, set and removed.
/// </summary>
public sealed record ControlKind(
    EffectImmunityType Immunity,
    bool ImmunityFirst,
    string HeldWord,
    int Resistance,
    Func<LogicThingEntity, bool> Holds,
    Action<LogicThingEntity, EffectData> Set,
    Action<LogicThingEntity> Remove);

/// <summary>
/// The control states in one table. The check order and the draws are part of the replay: a refused effect
/// (missing target, immune, already held) draws nothing; a rolled kind draws exactly once, landed or not.
/// </summary>
public static class ControlKinds
{
    /// <summary>
    /// The held state is tested before immunity here, so a unit that is both stunned and immune is
    /// refused with the "already held" warning. The kinds that test immunity first refuse such a
    /// unit without a log line.
    /// </summary>
    public static readonly ControlKind Stun = new(EffectImmunityType.Stun, false, "stunning", ThingPropertyDef.StunnedResistance,
        t => t.hasStunning, (t, e) => t.ReplaceStunning(e), t => t.RemoveStunning());

    /// <summary>
    /// Resistance 0 means that no roll is made: a palsy lands whenever the unit is neither immune
    /// nor already palsied, and it takes no random draw.
    /// </summary>
    public static readonly ControlKind Palsy = new(EffectImmunityType.Palsy, true, "palsying", 0,
        t => t.hasPalsying, (t, e) => t.ReplacePalsying(e), t => t.RemovePalsying());

    public static readonly ControlKind Frozen = new(EffectImmunityType.Frozen, true, "frozen", ThingPropertyDef.FrozenResistance,
        t => t.hasFrozen, (t, e) => t.ReplaceFrozen(e), t => t.RemoveFrozen());

    public static readonly ControlKind Disarm = new(EffectImmunityType.Disarm, true, "disarming", ThingPropertyDef.DisarmedResistance,
        t => t.hasDisarming, (t, e) => t.ReplaceDisarming(e), t => t.RemoveDisarming());

    public static readonly ControlKind Silence = new(EffectImmunityType.Silence, true, "silent", ThingPropertyDef.SilencedResistance,
        t => t.hasSilence, (t, e) => t.ReplaceSilence(e), t => t.RemoveSilence());

    public static readonly ControlKind Entangled = new(EffectImmunityType.Entangled, true, "entangled", ThingPropertyDef.EntangledResistance,
        t => t.hasEntangling, (t, e) => t.ReplaceEntangling(e), t => t.RemoveEntangling());

    /// <summary>
    /// With no immunity and no resistance, only a missing target or a state already held can refuse
    /// this kind. The immunity order flag has no influence here, since IsImmune answers false for
    /// None.
    /// </summary>
    public static readonly ControlKind Rigid = new(EffectImmunityType.None, false, "rigid", 0,
        t => t.hasRigid, (t, e) => t.ReplaceRigid(e), t => t.RemoveRigid());

    /// <summary>
    /// Follows the same rules as Rigid but uses its own component, so a unit can be rigid and
    /// suppressed at once.
    /// </summary>
    public static readonly ControlKind Suppress = new(EffectImmunityType.None, false, "suppressed", 0,
        t => t.hasSuppressed, (t, e) => t.ReplaceSuppressed(e), t => t.RemoveSuppressed());

    /// <summary>Puts <paramref name="effect"/>'s state on the unit unless it is refused; returns whether it landed.</summary>
    public static bool TryAdd(LogicContextsBridge processor, ControlKind kind, LogicThingEntity? target, EffectData effect)
    {
        ArgumentNullException.ThrowIfNull(processor);
        ArgumentNullException.ThrowIfNull(kind);
        ArgumentNullException.ThrowIfNull(effect);
        if (target == null)
        {
            return false;
        }

        // Exactly one of the two immunity tests runs for a kind, chosen by ImmunityFirst. For a
        // frozen unit that is also immune to freezing, a second freeze stops here, before the
        // warning below.
        if (kind.ImmunityFirst && IsImmune(processor, kind, target))
        {
            return false;
        }

        // Refusing a second effect keeps a single holder per state. That is what lets Remove end
        // the state without asking which effect set it: the refused effect reports false and has
        // nothing to undo.
        if (kind.Holds(target))
        {
            processor.LogWarning(LogTagDef.EffectLogTag, "Target is " + kind.HeldWord + ", id: {0}, cannot add new effect, guid: {1}.",
                target.id.Value, effect.Guid);
            return false;
        }

        if (!kind.ImmunityFirst && IsImmune(processor, kind, target))
        {
            return false;
        }

        // The roll must stay last and run only for a non-zero resistance. Moving it above the
        // other tests would spend a draw on refused effects and shift the results of later rolls
        // in a replay.
        if (kind.Resistance != 0 && !EffectUtils.RollAgainstResistance(processor.Contexts, target.GetPropValue(kind.Resistance)))
        {
            return false;
        }

        // The holding effect's definition is stored as the state's value. The Holds test above has
        // already ruled out overwriting another one.
        kind.Set(target, effect);
        return true;
    }

    /// <summary>Ends the unit's state of this kind, whichever effect set it.</summary>
    public static void Remove(ControlKind kind, LogicThingEntity? target)
    {
        ArgumentNullException.ThrowIfNull(kind);
        // A target that is gone, or a state that has already ended by other means, makes this a
        // no-op.
        if (target != null && kind.Holds(target))
        {
            kind.Remove(target);
        }
    }

    /// <summary>
    /// None is answered before the ability look-up, so kinds without an immunity bit never query
    /// the unit's immunities.
    /// </summary>
    private static bool IsImmune(LogicContextsBridge processor, ControlKind kind, LogicThingEntity target) =>
        kind.Immunity != EffectImmunityType.None && ThingAbilityUtils.IsImmuneToType(processor.Contexts, target, kind.Immunity);
}

/// <summary>Adder of a control state of <see cref="Kind"/>.</summary>
public abstract class EAControl<T> : EffectAdderBase<T> where T : EffectParams
{
    protected abstract ControlKind Kind { get; }

    /// <summary>
    /// The adder passes itself as the bridge that supplies contexts and logging. The result of
    /// TryAdd becomes the adder's own, so a refused control effect is reported as not applied.
    /// </summary>
    protected override bool OnProcess(LogicEffectEntity effectEntity, T effectParams) =>
        ControlKinds.TryAdd(this, Kind, Contexts.logicThing.GetEntityWithId(effectEntity.effect.TargetId), Effect);
}

/// <summary>Reducer of a control state of <see cref="Kind"/>; it runs only for an effect that landed, the one holder.</summary>
public abstract class ERControl<T> : EffectReducerBase<T> where T : EffectParams
{
    protected abstract ControlKind Kind { get; }

    /// <summary>
    /// No check is made here that this effect is the holder; the call relies on reducers running
    /// only for effects that landed.
    /// </summary>
    protected override void OnProcess(LogicEffectEntity effectEntity, T effectParams) =>
        ControlKinds.Remove(Kind, Contexts.logicThing.GetEntityWithId(effectEntity.effect.TargetId));
}

/// <summary>
/// An adder and its reducer must name the same kind. If they differed, the end of the effect would
/// remove another state and leave its own on the unit.
/// </summary>
public sealed class EAStun : EAControl<Effect_StunData>
{
    protected override ControlKind Kind => ControlKinds.Stun;
}

public sealed class ERStun : ERControl<Effect_StunData>
{
    protected override ControlKind Kind => ControlKinds.Stun;
}

/// <summary>
/// The parameter type ties the class to its effect data, while Kind alone decides the checks and
/// the component used.
/// </summary>
public sealed class EAPalsy : EAControl<Effect_PalsyData>
{
    protected override ControlKind Kind => ControlKinds.Palsy;
}

public sealed class ERPalsy : ERControl<Effect_PalsyData>
{
    protected override ControlKind Kind => ControlKinds.Palsy;
}

public sealed class EAFrozen : EAControl<Effect_FrozenData>
{
    protected override ControlKind Kind => ControlKinds.Frozen;
}

public sealed class ERFrozen : ERControl<Effect_FrozenData>
{
    protected override ControlKind Kind => ControlKinds.Frozen;
}

public sealed class EADisarm : EAControl<Effect_DisarmData>
{
    protected override ControlKind Kind => ControlKinds.Disarm;
}

public sealed class ERDisarm : ERControl<Effect_DisarmData>
{
    protected override ControlKind Kind => ControlKinds.Disarm;
}

public sealed class EASilence : EAControl<Effect_SilenceData>
{
    protected override ControlKind Kind => ControlKinds.Silence;
}

public sealed class ERSilence : ERControl<Effect_SilenceData>
{
    protected override ControlKind Kind => ControlKinds.Silence;
}

public sealed class EAEntangled : EAControl<Effect_EntangledData>
{
    protected override ControlKind Kind => ControlKinds.Entangled;
}

public sealed class EREntangled : ERControl<Effect_EntangledData>
{
    protected override ControlKind Kind => ControlKinds.Entangled;
}

public sealed class EARigid : EAControl<Effect_RigidData>
{
    protected override ControlKind Kind => ControlKinds.Rigid;
}

public sealed class ERRigid : ERControl<Effect_RigidData>
{
    protected override ControlKind Kind => ControlKinds.Rigid;
}

/// <summary>
/// Behaviour is changed in the table entry, not here: giving Suppress a resistance there, for
/// example, would make this adder roll.
/// </summary>
public sealed class EASuppress : EAControl<Effect_SuppressData>
{
    protected override ControlKind Kind => ControlKinds.Suppress;
}

public sealed class ERSuppress : ERControl<Effect_SuppressData>
{
    protected override ControlKind Kind => ControlKinds.Suppress;
}

/// <summary>Forces the unit to attack the effect's source; the newest ridicule wins.</summary>
public sealed class EARidicule : EffectAdderBase<Effect_RidiculeData>
{
    protected override bool OnProcess(LogicEffectEntity effectEntity, Effect_RidiculeData effectParams)
    {
        LogicThingEntity? target = Contexts.logicThing.GetEntityWithId(effectEntity.effect.TargetId);
        if (target == null)
        {
            return false;
        }

        // No held, immunity or resistance test comes first, so a later ridicule takes over at
        // once. Source and definition are stored together; the reducer needs the definition to
        // recognise its own.
        target.ReplaceRidicule(effectEntity.effect.SourceId, Effect);
        return true;
    }
}

/// <summary>Ends the ridicule only when it is still this definition's: a newer one stays.</summary>
public sealed class ERRidicule : EffectReducerBase<Effect_RidiculeData>
{
    protected override void OnProcess(LogicEffectEntity effectEntity, Effect_RidiculeData effectParams)
    {
        LogicThingEntity? target = Contexts.logicThing.GetEntityWithId(effectEntity.effect.TargetId);
        // With ridicule A followed by B under another guid, the end of A finds B's guid and leaves
        // it, and the end of B removes it. The comparison is on the definition's guid only; the
        // source is not looked at.
        if (target is { hasRidicule: true } && string.Equals(target.ridicule.EffectDta.Guid, Effect.Guid, StringComparison.Ordinal))
        {
            target.RemoveRidicule();
        }
    }
}

/// <summary>Stealth and anti-stealth move one signed count by one each way; any mix reverts in any order.</summary>
public static class StealthCount
{
    public static bool Add(LogicContexts contexts, LogicEffectEntity effectEntity, int by)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(effectEntity);
        LogicThingEntity? target = contexts.logicThing.GetEntityWithId(effectEntity.effect.TargetId);
        if (target == null)
        {
            return false;
        }

        // A unit without the component counts as 0. The checked sum throws on overflow instead of
        // wrapping round to the opposite sign.
        target.ReplaceStealthRef(checked((target.hasStealthRef ? target.stealthRef.Value : 0) + by));
        return true;
    }

    /// <summary>
    /// Must be given the same signed step as Add, because it subtracts it. Stealth (+1) and
    /// anti-stealth (-1) give 0; reverting the stealth first gives -1, and reverting the
    /// anti-stealth then gives -1 - (-1) = 0.
    /// </summary>
    public static void Revert(LogicContexts contexts, LogicEffectEntity effectEntity, int by)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(effectEntity);
        LogicThingEntity? target = contexts.logicThing.GetEntityWithId(effectEntity.effect.TargetId);
        // Without a count there is nothing to take back, so none is created. A count that returns
        // to 0 stays on the unit as a component with value 0.
        if (target is { hasStealthRef: true })
        {
            target.ReplaceStealthRef(checked(target.stealthRef.Value - by));
        }
    }
}

public sealed class EAStealth : EffectAdderBase<Effect_StealthData>
{
    protected override bool OnProcess(LogicEffectEntity effectEntity, Effect_StealthData effectParams) => StealthCount.Add(Contexts, effectEntity, 1);
}

public sealed class ERStealth : EffectReducerBase<Effect_StealthData>
{
    protected override void OnProcess(LogicEffectEntity effectEntity, Effect_StealthData effectParams) => StealthCount.Revert(Contexts, effectEntity, 1);
}

/// <summary>
/// The step of -1 lets one anti-stealth offset one stealth on the same count, whichever came first.
/// </summary>
public sealed class EAAntiStealth : EffectAdderBase<Effect_AntiStealthData>
{
    protected override bool OnProcess(LogicEffectEntity effectEntity, Effect_AntiStealthData effectParams) => StealthCount.Add(Contexts, effectEntity, -1);
}

/// <summary>
/// The step is again -1, not +1: Revert does the subtraction, so the count rises by one.
/// </summary>
public sealed class ERAntiStealth : EffectReducerBase<Effect_AntiStealthData>
{
    protected override void OnProcess(LogicEffectEntity effectEntity, Effect_AntiStealthData effectParams) => StealthCount.Revert(Contexts, effectEntity, -1);
}

/// <summary>Grants the parameters' immunities as hold counts: a type stays while any grant of it is applied.</summary>
public sealed class EAEffectImmunity : EffectAdderBase<Effect_EffectImmunityData>
{
    protected override bool OnProcess(LogicEffectEntity effectEntity, Effect_EffectImmunityData effectParams)
    {
        LogicThingEntity? target = Contexts.logicThing.GetEntityWithId(effectEntity.effect.TargetId);
        if (target == null)
        {
            return false;
        }

        // No test for an existing immunity is made, because each grant has to be counted for its
        // own removal to balance it.
        ThingAbilityUtils.AddImmunity(Contexts, target, effectParams.ImmunityType);
        return true;
    }
}

public sealed class EREffectImmunity : EffectReducerBase<Effect_EffectImmunityData>
{
    protected override void OnProcess(LogicEffectEntity effectEntity, Effect_EffectImmunityData effectParams)
    {
        LogicThingEntity? target = Contexts.logicThing.GetEntityWithId(effectEntity.effect.TargetId);
        if (target != null)
        {
            // Takes back the same ImmunityType value that the adder granted, read from the
            // effect's parameters. Changing those parameters between the two calls would leave the
            // counts out of balance.
            ThingAbilityUtils.RemoveImmunity(Contexts, target, effectParams.ImmunityType);
        }
    }
}
