using Battle.Com.Constants;
using Battle.Logic.Thing.Things;
using nLoom.Core.Base;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Skills;

namespace Battle.Logic.Skill.Comparers;

// The comparers of target ordering. Each compares two unit ids: negative when the first comes first. Ids without a
// unit come before units, and units without the compared data before units with it; the results for every pair
// are part of the battle's outcome, ties included, since the sort that uses them is unstable. All are pooled and
// created with what they read before a sort, destroyed after it.

/// <summary>The order of presence: absent before present; null when both are present and the values decide.</summary>
internal static class Presence
{
    public static bool Decides(bool xPresent, bool yPresent, out int result)
    {
        if (!xPresent)
        {
            result = yPresent ? -1 : 0;
            return true;
        }

        if (!yPresent)
        {
            result = 1;
            return true;
        }

        result = 0;
        return false;
    }
}

/// <summary>A pooled comparer of unit ids created with one argument; its comparison also serves as a delegate, made once.</summary>
public abstract class UnitIdComparer<T1> : BaseObject<T1>, IComparer<ulong>
{
    protected UnitIdComparer()
    {
        Comparison = Compare;
    }

    /// <summary>The comparison as a delegate, made once with the object.</summary>
    public Comparison<ulong> Comparison { get; }

    public abstract int Compare(ulong x, ulong y);
}

/// <summary>A pooled comparer of unit ids created with two arguments; its comparison also serves as a delegate, made once.</summary>
public abstract class UnitIdComparer<T1, T2> : BaseObject<T1, T2>, IComparer<ulong>
{
    protected UnitIdComparer()
    {
        Comparison = Compare;
    }

    /// <summary>The comparison as a delegate, made once with the object.</summary>
    public Comparison<ulong> Comparison { get; }

    public abstract int Compare(ulong x, ulong y);
}

/// <summary>
/// Base of the comparers that read one kind of unit data, created with the unit context: ids without a unit first,
/// then units without the data, then the rule of the data.
/// </summary>
public abstract class ThingDataComparer : UnitIdComparer<LogicThingContext>
{
    private LogicThingContext? _context;

    public sealed override int Compare(ulong x, ulong y)
    {
        LogicThingContext context = _context ?? throw NotCreated(GetType());
        LogicThingEntity? a = context.GetEntityWithId(x);
        LogicThingEntity? b = context.GetEntityWithId(y);
        if (Presence.Decides(a != null, b != null, out int result) || Presence.Decides(HasData(a!), HasData(b!), out result))
        {
            return result;
        }

        return CompareData(a!, b!);
    }

    /// <summary>Whether the unit has the data the rule reads.</summary>
    protected abstract bool HasData(LogicThingEntity unit);

    /// <summary>The rule for two units that both have the data.</summary>
    protected abstract int CompareData(LogicThingEntity x, LogicThingEntity y);

    protected override void OnCreate(LogicThingContext context) => _context = context;

    protected override void OnDestroy() => _context = null;

    internal static InvalidOperationException NotCreated(Type comparer) =>
        new("The comparer " + comparer.Name + " compares only between its creation and its destruction.");
}

/// <summary>Air units first; any two other move types that differ compare as 1 both ways.</summary>
public sealed class MoveTypeComparer : ThingDataComparer
{
    protected override bool HasData(LogicThingEntity unit) => unit.hasMoveType;

    protected override int CompareData(LogicThingEntity x, LogicThingEntity y)
    {
        if (x.moveType.Value == y.moveType.Value)
        {
            return 0;
        }

        return x.moveType.Value == ThingMoveType.Air ? -1 : 1;
    }
}

/// <summary>The later created unit first.</summary>
public sealed class CreateTimeComparer : ThingDataComparer
{
    protected override bool HasData(LogicThingEntity unit) => unit.hasCreateTime;

    protected override int CompareData(LogicThingEntity x, LogicThingEntity y) => -x.createTime.Value.CompareTo(y.createTime.Value);
}

/// <summary>The smaller share of health (current ÷ maximum) first.</summary>
public sealed class LessHealthPercentComparer : ThingDataComparer
{
    protected override bool HasData(LogicThingEntity unit) => unit.hasHealthPoint;

    protected override int CompareData(LogicThingEntity x, LogicThingEntity y) => HealthShare(x).CompareTo(HealthShare(y));

    internal static FixedPoint HealthShare(LogicThingEntity unit) => unit.healthPoint.Current / unit.healthPoint.Maximum;
}

/// <summary>The less current health first.</summary>
public sealed class LessHealthPointComparer : ThingDataComparer
{
    protected override bool HasData(LogicThingEntity unit) => unit.hasHealthPoint;

    protected override int CompareData(LogicThingEntity x, LogicThingEntity y) => x.healthPoint.Current.CompareTo(y.healthPoint.Current);
}

/// <summary>The lower physical defence first.</summary>
public sealed class LessPhysicsDefendComparer : ThingDataComparer
{
    protected override bool HasData(LogicThingEntity unit) => unit.hasPhysicsDefend;

    protected override int CompareData(LogicThingEntity x, LogicThingEntity y) => x.physicsDefend.Value.CompareTo(y.physicsDefend.Value);
}

/// <summary>The less current anger first.</summary>
public sealed class LessAngerComparer : ThingDataComparer
{
    protected override bool HasData(LogicThingEntity unit) => unit.hasAnger;

    protected override int CompareData(LogicThingEntity x, LogicThingEntity y) => x.anger.Current.CompareTo(y.anger.Current);
}

/// <summary>The larger share of health first.</summary>
public sealed class MoreHealthPercentComparer : ThingDataComparer
{
    protected override bool HasData(LogicThingEntity unit) => unit.hasHealthPoint;

    protected override int CompareData(LogicThingEntity x, LogicThingEntity y) =>
        -LessHealthPercentComparer.HealthShare(x).CompareTo(LessHealthPercentComparer.HealthShare(y));
}

/// <summary>The more current health first.</summary>
public sealed class MoreHealthPointComparer : ThingDataComparer
{
    protected override bool HasData(LogicThingEntity unit) => unit.hasHealthPoint;

    protected override int CompareData(LogicThingEntity x, LogicThingEntity y) => -x.healthPoint.Current.CompareTo(y.healthPoint.Current);
}

/// <summary>The higher physical defence first.</summary>
public sealed class MorePhysicsDefendComparer : ThingDataComparer
{
    protected override bool HasData(LogicThingEntity unit) => unit.hasPhysicsDefend;

    protected override int CompareData(LogicThingEntity x, LogicThingEntity y) => -x.physicsDefend.Value.CompareTo(y.physicsDefend.Value);
}

/// <summary>The higher attack first.</summary>
public sealed class MoreAttackValueComparer : ThingDataComparer
{
    protected override bool HasData(LogicThingEntity unit) => unit.hasAttack;

    protected override int CompareData(LogicThingEntity x, LogicThingEntity y) => -x.attack.Value.CompareTo(y.attack.Value);
}

/// <summary>The nearer unit to the caster first, by edge distance (the fixed-point maximum for a caster without position).</summary>
public sealed class DistanceComparer : UnitIdComparer<LogicThingContext, LogicThingEntity>
{
    private LogicThingContext? _context;
    private LogicThingEntity? _target;

    public override int Compare(ulong x, ulong y)
    {
        LogicThingContext context = _context ?? throw ThingDataComparer.NotCreated(GetType());
        LogicThingEntity target = _target ?? throw ThingDataComparer.NotCreated(GetType());
        LogicThingEntity? a = context.GetEntityWithId(x);
        LogicThingEntity? b = context.GetEntityWithId(y);
        if (Presence.Decides(a != null, b != null, out int result) || Presence.Decides(a!.hasPosition, b!.hasPosition, out result))
        {
            return result;
        }

        return target.GetDistance(a).CompareTo(target.GetDistance(b));
    }

    protected override void OnCreate(LogicThingContext context, LogicThingEntity target)
    {
        _context = context;
        _target = target;
    }

    protected override void OnDestroy()
    {
        _context = null;
        _target = null;
    }
}

/// <summary>
/// Units of exactly the preferred career first. Unlike the other comparers, an existing unit against an id without a
/// unit is a tie; two careers that differ and are both not the preferred one compare as 1 both ways.
/// </summary>
public sealed class CareerComparer : UnitIdComparer<LogicThingContext, SkillTargetSelectCareerType>
{
    private LogicThingContext? _context;
    private SkillTargetSelectCareerType _selectCareer;

    public override int Compare(ulong x, ulong y)
    {
        LogicThingContext context = _context ?? throw ThingDataComparer.NotCreated(GetType());
        LogicThingEntity? a = context.GetEntityWithId(x);
        LogicThingEntity? b = context.GetEntityWithId(y);
        if (a == null)
        {
            return b != null ? -1 : 0;
        }

        if (b == null)
        {
            return 0;
        }

        if (Presence.Decides(a.hasCareer, b.hasCareer, out int result))
        {
            return result;
        }

        int careerX = a.career.Value;
        if (careerX == b.career.Value)
        {
            return 0;
        }

        return (1 << (careerX & 31)) == (int)_selectCareer ? -1 : 1;
    }

    protected override void OnCreate(LogicThingContext context, SkillTargetSelectCareerType selectCareer)
    {
        _context = context;
        _selectCareer = selectCareer;
    }

    protected override void OnDestroy()
    {
        _context = null;
        _selectCareer = SkillTargetSelectCareerType.None;
    }
}
