using Battle.Com.Exceptions;
using Battle.Logic.Base.ShuntingYardAlgorithm;
using Battle.Logic.Common.Formulas.UserData;
using nLoom.Core.Base;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;

namespace Battle.Logic.Common.Formulas.PresetFunctions;

/// <summary>The names under which formulas call the preset functions.</summary>
public static class PresetFunctionNames
{
    public const string Prop = "prop";
    public const string Random = "random";
    public const string LossesStatus = "losses_status";
    public const string IsBullet = "is_bullet";
    public const string PrePropOperationValue = "prepovalue";
    public const string MonsterType = "monster_type";
    public const string CastAttributeType = "cast_attr_type";
    public const string CastRangeType = "cast_range_type";

    public static readonly IReadOnlyList<string> All =
        [Prop, Random, LossesStatus, IsBullet, PrePropOperationValue, MonsterType, CastAttributeType, CastRangeType];
}

/// <summary>
/// What the preset functions read of a unit. The unit model implements it and installs it on each battle's
/// contexts (<see cref="LogicContexts.SetFormulaThingReader"/>); the presets reach it only through their battle.
/// </summary>
public interface IFormulaThingReader
{
    /// <summary>The current value of a property; 0 when the thing lacks it; an id outside the catalogue raises.</summary>
    FixedPoint GetPropValue(LogicThingEntity thing, int propId);

    /// <summary>Whether one of the thing's buffs puts it in the harmful status.</summary>
    bool IsThingInLossesStatus(LogicContexts contexts, LogicThingEntity thing, int statusType);

    bool IsBullet(LogicThingEntity thing);

    bool TryGetMonsterType(LogicThingEntity thing, out int monsterType);

    bool TryGetCastAttributeType(LogicThingEntity thing, out int castAttributeType);

    bool TryGetCastRangeType(LogicThingEntity thing, out int castRangeType);
}

/// <summary>
/// A function that formulas call by name and that reads the battle: created for one formula computer with its
/// contexts, source, target and user data.
/// </summary>
public abstract class PresetFunction : BaseObject<LogicContexts, LogicThingEntity, LogicThingEntity, FormulaUserData?>
{
    /// <summary>Which of the two fighters a selector argument names.</summary>
    public enum FunctionTargetType
    {
        Self = 0,
        Target = 1,
    }

    /// <summary>The unit reader of this function's battle.</summary>
    protected IFormulaThingReader Things => Contexts.GetFormulaThingReader();

    public LogicContexts Contexts { get; private set; } = null!;

    public LogicThingEntity Source { get; private set; } = null!;

    public LogicThingEntity Target { get; private set; } = null!;

    public FormulaUserData? UserData { get; private set; }

    protected override void OnDestroy() => Unbind();

    protected override void OnCreate(LogicContexts contexts, LogicThingEntity source, LogicThingEntity target, FormulaUserData? userData) =>
        Bind(contexts, source, target, userData);

    /// <summary>
    /// What <see cref="OnCreate"/> does for every preset but the random one (which also clears its hit, see
    /// <see cref="PFRandom.ClearHit"/>): the formula computer binds its presets to each evaluation's fighters this
    /// way, without a virtual create and destroy for each of them.
    /// </summary>
    internal void Bind(LogicContexts contexts, LogicThingEntity source, LogicThingEntity target, FormulaUserData? userData)
    {
        Contexts = contexts;
        Source = source;
        Target = target;
        UserData = userData;
    }

    /// <summary>What <see cref="OnDestroy"/> does for every preset.</summary>
    internal void Unbind()
    {
        Contexts = null!;
        Source = null!;
        Target = null!;
        UserData = null;
    }

    public abstract string GetName();

    /// <summary>Registers this function's Compute in the table of its arity.</summary>
    internal abstract void Register(Function functions);

    /// <summary>The fighter a selector names: floor 0 the source, floor 1 the target; anything else raises.</summary>
    protected LogicThingEntity Select(FixedPoint selector)
    {
        long value = (long)selector;
        LogicThingEntity? chosen = value switch
        {
            (long)FunctionTargetType.Self => Source,
            (long)FunctionTargetType.Target => Target,
            _ => throw new EnumValueUnhandledException<FunctionTargetType>((FunctionTargetType)unchecked((int)value)),
        };
        return chosen ?? throw new InvalidOperationException(
            "Formula function " + GetName() + " reads the " + (value == 0 ? "source" : "target") + ", but the evaluation has none.");
    }

    protected static FixedPoint Truth(bool value) => value ? FixedPoint.One : FixedPoint.Zero;
}

public abstract class ZeroArgPresetFunction : PresetFunction
{
    private ZeroArgFunctionDelegate? _compute;

    public abstract FixedPoint Compute();

    internal override void Register(Function functions) => functions.RegisterZeroArgFunctionDelegate(GetName(), _compute ??= Compute);
}

public abstract class OneArgPresetFunction : PresetFunction
{
    private OneArgFunctionDelegate? _compute;

    public abstract FixedPoint Compute(FixedPoint x);

    internal override void Register(Function functions) => functions.RegisterOneArgFunctionDelegate(GetName(), _compute ??= Compute);
}

/// <summary>A two-argument preset: written f(selector, operand), computed with x = operand and y = selector.</summary>
public abstract class TwoArgsPresetFunction : PresetFunction
{
    private TwoArgsFunctionDelegate? _compute;

    public abstract FixedPoint Compute(FixedPoint x, FixedPoint y);

    internal override void Register(Function functions) => functions.RegisterTwoArgsFunctionDelegate(GetName(), _compute ??= Compute);
}

/// <summary>prop(who, id): the value of property floor(id) of the chosen fighter.</summary>
public sealed class PFProp : TwoArgsPresetFunction
{
    public override string GetName() => PresetFunctionNames.Prop;

    public override FixedPoint Compute(FixedPoint x, FixedPoint y)
    {
        LogicThingEntity thing = Select(y);
        long id = (long)x;
        int propId = id is >= int.MinValue and <= int.MaxValue ? (int)id : int.MinValue;
        return Things.GetPropValue(thing, propId);
    }
}

/// <summary>random(p): one draw 0..999 of the battle's sequence; hits when the draw is below p.</summary>
public sealed class PFRandom : OneArgPresetFunction
{
    private bool _hit;

    public bool Hit => _hit;

    public override string GetName() => PresetFunctionNames.Random;

    public override FixedPoint Compute(FixedPoint x)
    {
        int draw = Contexts.GetRandom().NextInt(0, 1000);
        _hit = FixedPoint.FromInt(draw) < x;
        return Truth(_hit);
    }

    protected override void OnCreate(LogicContexts contexts, LogicThingEntity source, LogicThingEntity target, FormulaUserData? userData)
    {
        base.OnCreate(contexts, source, target, userData);
        ClearHit();
    }

    /// <summary>Forgets the last call's hit, as a new creation does.</summary>
    internal void ClearHit() => _hit = false;
}

/// <summary>losses_status(who, status): whether the chosen fighter is in the harmful status floor(status).</summary>
public sealed class PFLossesStatus : TwoArgsPresetFunction
{
    public override string GetName() => PresetFunctionNames.LossesStatus;

    public override FixedPoint Compute(FixedPoint x, FixedPoint y)
    {
        LogicThingEntity thing = Select(y);
        return Truth(Things.IsThingInLossesStatus(Contexts, thing, x.AsInt()));
    }
}

/// <summary>is_bullet(who): whether the chosen fighter is a bullet.</summary>
public sealed class PFIsBullet : OneArgPresetFunction
{
    public override string GetName() => PresetFunctionNames.IsBullet;

    public override FixedPoint Compute(FixedPoint x) => Truth(Things.IsBullet(Select(x)));
}

/// <summary>prepovalue(): the amount of the property operation that triggered the evaluation, or 0.</summary>
public sealed class PFPrePropOperationValue : ZeroArgPresetFunction
{
    public override string GetName() => PresetFunctionNames.PrePropOperationValue;

    public override FixedPoint Compute() => UserData is FUDPropOperationResult result ? result.Value : FixedPoint.Zero;
}

/// <summary>monster_type(who, mask): whether the chosen fighter's monster type shares a bit with floor(mask).</summary>
public sealed class PFMonsterType : TwoArgsPresetFunction
{
    public override string GetName() => PresetFunctionNames.MonsterType;

    public override FixedPoint Compute(FixedPoint x, FixedPoint y)
    {
        LogicThingEntity thing = Select(y);
        return Truth(Things.TryGetMonsterType(thing, out int monsterType) && (monsterType & x.AsInt()) > 0);
    }
}

/// <summary>cast_attr_type(who, type): whether the chosen fighter's cast attribute type equals type exactly.</summary>
public sealed class PFCastAttributeType : TwoArgsPresetFunction
{
    public override string GetName() => PresetFunctionNames.CastAttributeType;

    public override FixedPoint Compute(FixedPoint x, FixedPoint y)
    {
        LogicThingEntity thing = Select(y);
        return Truth(Things.TryGetCastAttributeType(thing, out int type) && FixedPoint.FromInt(type) == x);
    }
}

/// <summary>cast_range_type(who, type): whether the chosen fighter's cast range type equals type exactly.</summary>
public sealed class PFCastRangeType : TwoArgsPresetFunction
{
    public override string GetName() => PresetFunctionNames.CastRangeType;

    public override FixedPoint Compute(FixedPoint x, FixedPoint y)
    {
        LogicThingEntity thing = Select(y);
        return Truth(Things.TryGetCastRangeType(thing, out int type) && FixedPoint.FromInt(type) == x);
    }
}
