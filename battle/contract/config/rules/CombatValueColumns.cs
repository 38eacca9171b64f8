using System.Collections.Concurrent;
using System.Reflection;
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

    // Each sheet type's readers of the columns above, in their order, made once: looking a column up by name builds
    // a text and reading it through the descriptor boxes the number, and a summon reads 31 of them.
    private static readonly ConcurrentDictionary<MessageDescriptor, Func<IMessage, int>[]> ColumnReaders = new();

    private static readonly ConcurrentDictionary<MessageDescriptor, Func<IMessage, int>[]> GrowthReaders = new();

    private static readonly ConcurrentDictionary<(MessageDescriptor, string), Func<IMessage, int>> SingleReaders = new();

    /// <summary>The integer column <paramref name="column"/> of a record; a name the record lacks raises an argument error.</summary>
    public static int GetPropertyValue(IMessage record, string column) =>
        SingleReaders.GetOrAdd((record.Descriptor, column), static key => Reader(key.Item1, key.Item2))(record);

    /// <summary>
    /// A new <see cref="CombatValues"/> with the 19 combat-value columns of the record set into their values and
    /// base twins; the other values keep the defaults of a fresh record.
    /// </summary>
    public static CombatValues Read(IMessage record) => ReadInto(record, new CombatValues());

    /// <summary>
    /// <see cref="Read"/> into the caller's record, which it returns: the 19 columns and their base twins are set,
    /// the other values are left as they are.
    /// </summary>
    public static CombatValues ReadInto(IMessage record, CombatValues values)
    {
        Func<IMessage, int>[] readers = ColumnReaders.GetOrAdd(record.Descriptor, static d => Readers(d, Columns, static c => c.Column));
        for (int i = 0; i < Columns.Length; i++)
        {
            Columns[i].Set(values, FixedPoint.FromInt(readers[i](record)));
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
        Func<IMessage, int>[] readers = GrowthReaders.GetOrAdd(growRow.Descriptor, static d => Readers(d, Growth, static c => c.Column));
        for (int i = 0; i < Growth.Length; i++)
        {
            int grown = checked(readers[i](growRow) * steps);
            Growth[i].Set(values, Growth[i].Get(values) + FixedPoint.FromInt(grown));
        }

        return values;
    }

    private static Func<IMessage, int>[] Readers<TColumn>(MessageDescriptor descriptor, TColumn[] columns, Func<TColumn, string> name)
    {
        var readers = new Func<IMessage, int>[columns.Length];
        for (int i = 0; i < columns.Length; i++)
        {
            readers[i] = Reader(descriptor, name(columns[i]));
        }

        return readers;
    }

    /// <summary>A direct call of the generated property behind the integer column, which must exist.</summary>
    private static Func<IMessage, int> Reader(MessageDescriptor descriptor, string column)
    {
        FieldDescriptor? field = descriptor.FindFieldByName(column);
        if (field == null || field.FieldType != FieldType.Int32 || field.IsRepeated)
        {
            throw new ArgumentException("Property not found, name: " + column + ", type: " + descriptor.ClrType.FullName);
        }

        MethodInfo getter = descriptor.ClrType.GetProperty(field.PropertyName)!.GetMethod!;
        return (Func<IMessage, int>)TypedReaderMethod.MakeGenericMethod(descriptor.ClrType).Invoke(null, [getter])!;
    }

    private static readonly MethodInfo TypedReaderMethod =
        typeof(CombatValueColumns).GetMethod(nameof(TypedReader), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Func<IMessage, int> TypedReader<TRecord>(MethodInfo getter)
        where TRecord : IMessage
    {
        Func<TRecord, int> read = getter.CreateDelegate<Func<TRecord, int>>();
        return record => read((TRecord)record);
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
