using Battle.Com.Context.Combat;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using nLoom.Lockstep.Core;

namespace Battle.Com.Configs;

/// <summary>
/// Reads a unit sheet's combat-value columns by name into <see cref="CombatValues"/> (the device and monster
/// sheets both carry them) and grows a monster's values per level from its <c>MonsterConf_MonsterGrow</c> row.
/// Sheet integers are taken over unscaled.
/// </summary>
public static class CombatValueColumns
{
    private delegate void Setter(CombatValues values, FixedPoint value);

    private delegate FixedPoint Getter(CombatValues values);

    private static readonly (string Column, Setter Set)[] Columns =
    [
        ("HP", static (v, x) => v.Hp = v.HpMax = v.InitHpMax = x),
        ("Attack", static (v, x) => v.Attack = v.InitAttack = x),
        ("PhysicsDefend", static (v, x) => v.PhysicsDefend = v.InitPhysicsDefend = x),
        ("MagicDefend", static (v, x) => v.MagicDefend = v.InitMagicDefend = x),
        ("HitRate", static (v, x) => v.HitRate = v.InitHitRate = x),
        ("DodgeRate", static (v, x) => v.DodgeRate = v.InitDodgeRate = x),
        ("Crit", static (v, x) => v.Critical = v.InitCritical = x),
        ("CriticalStrike", static (v, x) => v.CriticalStrike = v.InitCriticalStrike = x),
        ("Injury", static (v, x) => v.Injury = v.InitInjury = x),
        ("HarmReduction", static (v, x) => v.HarmReduction = v.InitHarmReduction = x),
        ("MoveSpeed", static (v, x) => v.MoveSpeed = v.InitMoveSpeed = x),
        ("CastSpeed", static (v, x) => v.CastSpeed = v.InitCastSpeed = x),
        ("TreatmentCoefficient", static (v, x) => v.TreatmentOfCoefficient = v.InitTreatmentOfCoefficient = x),
        ("CriticalDamageRate", static (v, x) => v.CriticalDamageRate = v.InitCriticalDamageRate = x),
        ("StunnedResistance", static (v, x) => v.StunnedResistance = v.InitStunnedResistance = x),
        ("FrozenResistance", static (v, x) => v.FrozenResistance = v.InitFrozenResistance = x),
        ("UnmovableResistance", static (v, x) => v.EntangledResistance = v.InitEntangledResistance = x),
        ("SilencedResistance", static (v, x) => v.SilencedResistance = v.InitSilencedResistance = x),
        ("DisarmedResistance", static (v, x) => v.DisarmedResistance = v.InitDisarmedResistance = x),
    ];

    private static readonly (string Column, Getter Get, Setter Set)[] Growth =
    [
        ("HPGrow", static v => v.Hp, static (v, x) => v.Hp = x),
        ("HPGrow", static v => v.HpMax, static (v, x) => v.HpMax = x),
        ("AttackGrow", static v => v.Attack, static (v, x) => v.Attack = x),
        ("PhysicsDefendGrow", static v => v.PhysicsDefend, static (v, x) => v.PhysicsDefend = x),
        ("MagicDefendGrow", static v => v.MagicDefend, static (v, x) => v.MagicDefend = x),
        ("HitRateGrow", static v => v.HitRate, static (v, x) => v.HitRate = x),
        ("DodgeRateGrow", static v => v.DodgeRate, static (v, x) => v.DodgeRate = x),
        ("CritGrow", static v => v.Critical, static (v, x) => v.Critical = x),
        ("CriticalStrikeGrow", static v => v.CriticalStrike, static (v, x) => v.CriticalStrike = x),
        ("InjuryGrow", static v => v.Injury, static (v, x) => v.Injury = x),
        ("HarmReductionGrow", static v => v.HarmReduction, static (v, x) => v.HarmReduction = x),
        ("CriticalDamageRateGrow", static v => v.CriticalDamageRate, static (v, x) => v.CriticalDamageRate = x),
    ];

    /// <summary>The integer column <paramref name="column"/> of a record; a name the record lacks raises an argument error.</summary>
    public static int GetPropertyValue(IMessage record, string column)
    {
        FieldDescriptor? field = record.Descriptor.FindFieldByName(column);
        if (field == null || field.FieldType != FieldType.Int32 || field.IsRepeated)
        {
            throw new ArgumentException("Property not found, name: " + column + ", type: " + record.GetType().FullName);
        }

        return (int)field.Accessor.GetValue(record);
    }

    /// <summary>
    /// A new <see cref="CombatValues"/> with the 19 combat-value columns of the record set into their values and
    /// base twins; the other values keep the defaults of a fresh record.
    /// </summary>
    public static CombatValues Read(IMessage record)
    {
        var values = new CombatValues();
        foreach ((string column, Setter set) in Columns)
        {
            set(values, FixedPoint.FromInt(GetPropertyValue(record, column)));
        }

        return values;
    }

    /// <summary>
    /// Grows <paramref name="values"/> in place to <paramref name="level"/>: each growing value gains
    /// (level − 1) × its growth column, with overflow checks; the base twins are left alone. A null growth row
    /// leaves the values as they are.
    /// </summary>
    public static CombatValues CalculateLevel(CombatValues values, IMessage? growRow, int level)
    {
        if (growRow == null)
        {
            return values;
        }

        int steps = checked(level - 1);
        foreach ((string column, Getter get, Setter set) in Growth)
        {
            int grown = checked(GetPropertyValue(growRow, column) * steps);
            set(values, get(values) + FixedPoint.FromInt(grown));
        }

        return values;
    }

    /// <summary>Copies the current values into their base twins (<c>InitHpMax</c> from <c>HpMax</c>).</summary>
    public static CombatValues ResetInitPropertiesWithCurrents(CombatValues values)
    {
        values.InitHpMax = values.HpMax;
        values.InitAttack = values.Attack;
        values.InitPhysicsDefend = values.PhysicsDefend;
        values.InitMagicDefend = values.MagicDefend;
        values.InitHitRate = values.HitRate;
        values.InitDodgeRate = values.DodgeRate;
        values.InitCritical = values.Critical;
        values.InitCriticalStrike = values.CriticalStrike;
        values.InitInjury = values.Injury;
        values.InitHarmReduction = values.HarmReduction;
        values.InitMoveSpeed = values.MoveSpeed;
        values.InitCastSpeed = values.CastSpeed;
        values.InitTreatmentOfCoefficient = values.TreatmentOfCoefficient;
        values.InitCriticalDamageRate = values.CriticalDamageRate;
        values.InitStunnedResistance = values.StunnedResistance;
        values.InitFrozenResistance = values.FrozenResistance;
        values.InitEntangledResistance = values.EntangledResistance;
        values.InitSilencedResistance = values.SilencedResistance;
        values.InitDisarmedResistance = values.DisarmedResistance;
        return values;
    }
}
