/*
 * Holds one record of fixed-point combat stats and the ways to move it about: copying, adding,
 * subtracting, JSON text and PB messages. Copying and subtraction are written out property by
 * property, while addition and the reset before JSON reading walk the static Accessors table, so a
 * new stat has to be entered in each of these places and given a JSON shadow. Json.NET constructs
 * the object, runs the reset, then calls the shadow setters. AngerMax stands apart: CopyAllFrom
 * carries it, while CloneFrom keeps the target's own and sums and differences end with 0.
 * Instances are mutable and take no locks.
 */
using System.Runtime.Serialization;
using Newtonsoft.Json;
using nLoom.Lockstep.Core;

namespace Battle.Com.Context.Combat;

/// <summary>
/// The flat record of a thing's fighting numbers. <see cref="AngerMax"/> is a snapshot value that takes part in
/// no value-wise operation and not in the JSON form; the other 44 values travel in JSON as raw-value shadows:
/// private properties named "_hp", "_hpMax", … that read and write the fixed-point property itself.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public class CombatValues
{
    /// <summary>
    /// With OptIn, a member reaches the JSON only through its JsonProperty attribute, which works
    /// on private members too; the public fixed-point properties therefore stay out of the text.
    /// The quoted name is the contract with stored text, so the C# name can change freely but the
    /// string cannot. Order sets the place when writing; reading goes by name.
    /// </summary>
    [JsonProperty("_hp", Order = 0)]
    private long HpRaw
    {
        // The raw integer is written instead of a decimal, so no rounding through text or floating
        // point can creep in.
        get => Hp.RawValue;
        // FromRaw takes the stored integer as it is. Assigning the long directly would ask for a
        // number conversion instead, which is a different thing from restoring a raw value, so the
        // getter and setter must stay a raw pair.
        set => Hp = FixedPoint.FromRaw(value);
    }

    /// <summary>
    /// Each shadow touches its own property and nothing else, so reading "_hpMax" neither limits
    /// nor refills Hp, and the members may come in any order in the text.
    /// </summary>
    [JsonProperty("_hpMax", Order = 1)]
    private long HpMaxRaw
    {
        get => HpMax.RawValue;
        set => HpMax = FixedPoint.FromRaw(value);
    }

    [JsonProperty("_attack", Order = 2)]
    private long AttackRaw
    {
        get => Attack.RawValue;
        set => Attack = FixedPoint.FromRaw(value);
    }

    [JsonProperty("_physicsDefend", Order = 3)]
    private long PhysicsDefendRaw
    {
        get => PhysicsDefend.RawValue;
        set => PhysicsDefend = FixedPoint.FromRaw(value);
    }

    [JsonProperty("_magicDefend", Order = 4)]
    private long MagicDefendRaw
    {
        get => MagicDefend.RawValue;
        set => MagicDefend = FixedPoint.FromRaw(value);
    }

    [JsonProperty("_hitRate", Order = 5)]
    private long HitRateRaw
    {
        get => HitRate.RawValue;
        set => HitRate = FixedPoint.FromRaw(value);
    }

    [JsonProperty("_dodgeRate", Order = 6)]
    private long DodgeRateRaw
    {
        get => DodgeRate.RawValue;
        set => DodgeRate = FixedPoint.FromRaw(value);
    }

    [JsonProperty("_critical", Order = 7)]
    private long CriticalRaw
    {
        get => Critical.RawValue;
        set => Critical = FixedPoint.FromRaw(value);
    }

    [JsonProperty("_criticalStrike", Order = 8)]
    private long CriticalStrikeRaw
    {
        get => CriticalStrike.RawValue;
        set => CriticalStrike = FixedPoint.FromRaw(value);
    }

    [JsonProperty("_injury", Order = 9)]
    private long InjuryRaw
    {
        get => Injury.RawValue;
        set => Injury = FixedPoint.FromRaw(value);
    }

    [JsonProperty("_harmReduction", Order = 10)]
    private long HarmReductionRaw
    {
        get => HarmReduction.RawValue;
        set => HarmReduction = FixedPoint.FromRaw(value);
    }

    [JsonProperty("_moveSpeed", Order = 11)]
    private long MoveSpeedRaw
    {
        get => MoveSpeed.RawValue;
        set => MoveSpeed = FixedPoint.FromRaw(value);
    }

    [JsonProperty("_castSpeed", Order = 12)]
    private long CastSpeedRaw
    {
        get => CastSpeed.RawValue;
        set => CastSpeed = FixedPoint.FromRaw(value);
    }

    /// <summary>
    /// The first of the stats that the constructor starts at 1000. A text without this member still
    /// gives 0, because OnDeserializing clears the value after construction.
    /// </summary>
    [JsonProperty("_angerRecoverRateScale", Order = 13)]
    private long AngerRecoverRateScaleRaw
    {
        get => AngerRecoverRateScale.RawValue;
        set => AngerRecoverRateScale = FixedPoint.FromRaw(value);
    }

    [JsonProperty("_anger", Order = 14)]
    private long AngerRaw
    {
        get => Anger.RawValue;
        set => Anger = FixedPoint.FromRaw(value);
    }

    /// <summary>
    /// Despite the similar name this belongs to the current stats, not to the Init group that
    /// starts at Order 24: it has no counterpart without the prefix. AngerMax, its neighbour among
    /// the public properties, has no shadow, so the numbering runs from 14 straight to 15.
    /// </summary>
    [JsonProperty("_initialAnger", Order = 15)]
    private long InitialAngerRaw
    {
        get => InitialAnger.RawValue;
        set => InitialAnger = FixedPoint.FromRaw(value);
    }

    [JsonProperty("_blockCount", Order = 16)]
    private long BlockCountRaw
    {
        get => BlockCount.RawValue;
        set => BlockCount = FixedPoint.FromRaw(value);
    }

    /// <summary>
    /// The five resistances take Orders 17 to 21 here in the same sequence as in the accessor
    /// table; their Init twins further down are numbered in another sequence.
    /// </summary>
    [JsonProperty("_stunnedResistance", Order = 17)]
    private long StunnedResistanceRaw
    {
        get => StunnedResistance.RawValue;
        set => StunnedResistance = FixedPoint.FromRaw(value);
    }

    [JsonProperty("_frozenResistance", Order = 18)]
    private long FrozenResistanceRaw
    {
        get => FrozenResistance.RawValue;
        set => FrozenResistance = FixedPoint.FromRaw(value);
    }

    [JsonProperty("_entangledResistance", Order = 19)]
    private long EntangledResistanceRaw
    {
        get => EntangledResistance.RawValue;
        set => EntangledResistance = FixedPoint.FromRaw(value);
    }

    [JsonProperty("_silencedResistance", Order = 20)]
    private long SilencedResistanceRaw
    {
        get => SilencedResistance.RawValue;
        set => SilencedResistance = FixedPoint.FromRaw(value);
    }

    [JsonProperty("_disarmedResistance", Order = 21)]
    private long DisarmedResistanceRaw
    {
        get => DisarmedResistance.RawValue;
        set => DisarmedResistance = FixedPoint.FromRaw(value);
    }

    [JsonProperty("_treatmentOfCoefficient", Order = 22)]
    private long TreatmentOfCoefficientRaw
    {
        get => TreatmentOfCoefficient.RawValue;
        set => TreatmentOfCoefficient = FixedPoint.FromRaw(value);
    }

    [JsonProperty("_criticalDamageRate", Order = 23)]
    private long CriticalDamageRateRaw
    {
        get => CriticalDamageRate.RawValue;
        set => CriticalDamageRate = FixedPoint.FromRaw(value);
    }

    /// <summary>
    /// Orders 24 to 43 hold the Init twins. They are stored as values of their own and are not
    /// worked out from the current stats on reading, so a text that has "_hpMax" but lacks
    /// "_initHpMax" gives InitHpMax 0.
    /// </summary>
    [JsonProperty("_initHpMax", Order = 24)]
    private long InitHpMaxRaw
    {
        get => InitHpMax.RawValue;
        set => InitHpMax = FixedPoint.FromRaw(value);
    }

    [JsonProperty("_initAttack", Order = 25)]
    private long InitAttackRaw
    {
        get => InitAttack.RawValue;
        set => InitAttack = FixedPoint.FromRaw(value);
    }

    /// <summary>
    /// From here the JSON sequence parts from that of the accessor table, which has
    /// InitPhysicsDefend after InitAttack. The two need not agree, since the text is matched by
    /// name, but renumbering would change the text that is written.
    /// </summary>
    [JsonProperty("_initCritical", Order = 26)]
    private long InitCriticalRaw
    {
        get => InitCritical.RawValue;
        set => InitCritical = FixedPoint.FromRaw(value);
    }

    [JsonProperty("_initInjury", Order = 27)]
    private long InitInjuryRaw
    {
        get => InitInjury.RawValue;
        set => InitInjury = FixedPoint.FromRaw(value);
    }

    [JsonProperty("_initHitRate", Order = 28)]
    private long InitHitRateRaw
    {
        get => InitHitRate.RawValue;
        set => InitHitRate = FixedPoint.FromRaw(value);
    }

    /// <summary>
    /// Orders 29 to 40 run alphabetically by name, from "_initCastSpeed" to
    /// "_initStunnedResistance"; the last three Init values follow after them.
    /// </summary>
    [JsonProperty("_initCastSpeed", Order = 29)]
    private long InitCastSpeedRaw
    {
        get => InitCastSpeed.RawValue;
        set => InitCastSpeed = FixedPoint.FromRaw(value);
    }

    [JsonProperty("_initCriticalStrike", Order = 30)]
    private long InitCriticalStrikeRaw
    {
        get => InitCriticalStrike.RawValue;
        set => InitCriticalStrike = FixedPoint.FromRaw(value);
    }

    [JsonProperty("_initDisarmedResistance", Order = 31)]
    private long InitDisarmedResistanceRaw
    {
        get => InitDisarmedResistance.RawValue;
        set => InitDisarmedResistance = FixedPoint.FromRaw(value);
    }

    [JsonProperty("_initDodgeRate", Order = 32)]
    private long InitDodgeRateRaw
    {
        get => InitDodgeRate.RawValue;
        set => InitDodgeRate = FixedPoint.FromRaw(value);
    }

    [JsonProperty("_initEntangledResistance", Order = 33)]
    private long InitEntangledResistanceRaw
    {
        get => InitEntangledResistance.RawValue;
        set => InitEntangledResistance = FixedPoint.FromRaw(value);
    }

    [JsonProperty("_initFrozenResistance", Order = 34)]
    private long InitFrozenResistanceRaw
    {
        get => InitFrozenResistance.RawValue;
        set => InitFrozenResistance = FixedPoint.FromRaw(value);
    }

    [JsonProperty("_initHarmReduction", Order = 35)]
    private long InitHarmReductionRaw
    {
        get => InitHarmReduction.RawValue;
        set => InitHarmReduction = FixedPoint.FromRaw(value);
    }

    [JsonProperty("_initMagicDefend", Order = 36)]
    private long InitMagicDefendRaw
    {
        get => InitMagicDefend.RawValue;
        set => InitMagicDefend = FixedPoint.FromRaw(value);
    }

    [JsonProperty("_initMoveSpeed", Order = 37)]
    private long InitMoveSpeedRaw
    {
        get => InitMoveSpeed.RawValue;
        set => InitMoveSpeed = FixedPoint.FromRaw(value);
    }

    [JsonProperty("_initPhysicsDefend", Order = 38)]
    private long InitPhysicsDefendRaw
    {
        get => InitPhysicsDefend.RawValue;
        set => InitPhysicsDefend = FixedPoint.FromRaw(value);
    }

    [JsonProperty("_initSilencedResistance", Order = 39)]
    private long InitSilencedResistanceRaw
    {
        get => InitSilencedResistance.RawValue;
        set => InitSilencedResistance = FixedPoint.FromRaw(value);
    }

    [JsonProperty("_initStunnedResistance", Order = 40)]
    private long InitStunnedResistanceRaw
    {
        get => InitStunnedResistance.RawValue;
        set => InitStunnedResistance = FixedPoint.FromRaw(value);
    }

    [JsonProperty("_initAngerRecoverRateScale", Order = 41)]
    private long InitAngerRecoverRateScaleRaw
    {
        get => InitAngerRecoverRateScale.RawValue;
        set => InitAngerRecoverRateScale = FixedPoint.FromRaw(value);
    }

    [JsonProperty("_initTreatmentOfCoefficient", Order = 42)]
    private long InitTreatmentOfCoefficientRaw
    {
        get => InitTreatmentOfCoefficient.RawValue;
        set => InitTreatmentOfCoefficient = FixedPoint.FromRaw(value);
    }

    /// <summary>
    /// The highest Order in use: 0 to 43 makes 44 shadows, one for each entry of the accessor
    /// table. A further stat would take 44 to leave the present sequence as it is.
    /// </summary>
    [JsonProperty("_initCriticalDamageRate", Order = 43)]
    private long InitCriticalDamageRateRaw
    {
        get => InitCriticalDamageRate.RawValue;
        set => InitCriticalDamageRate = FixedPoint.FromRaw(value);
    }

    /// <summary>
    /// Sets eight current stats and their eight Init twins to 1000 and leaves the rest, AngerMax
    /// among them, at 0. A fresh record is therefore not a neutral operand: adding one to a record
    /// whose StunnedResistance is 1000 gives 2000. A neutral record comes from subtracting a record
    /// from itself.
    /// </summary>
    public CombatValues()
    {
        AngerRecoverRateScale = 1000;
        StunnedResistance = 1000;
        FrozenResistance = 1000;
        EntangledResistance = 1000;
        SilencedResistance = 1000;
        DisarmedResistance = 1000;
        TreatmentOfCoefficient = 1000;
        CriticalDamageRate = 1000;
        // The Init twins get the same start value by separate assignments, because no setter
        // passes a value on from one to the other. Changing a default above means changing its
        // twin here if both are to start equal.
        InitAngerRecoverRateScale = 1000;
        InitStunnedResistance = 1000;
        InitFrozenResistance = 1000;
        InitEntangledResistance = 1000;
        InitSilencedResistance = 1000;
        InitDisarmedResistance = 1000;
        InitTreatmentOfCoefficient = 1000;
        InitCriticalDamageRate = 1000;
    }

    /// <summary>
    /// Plain storage, as with the other stats: no setter checks a range or adjusts a second value.
    /// Hp may be above HpMax or below zero as far as this class is concerned, so any limit has to
    /// be applied by the code that sets it.
    /// </summary>
    public FixedPoint Hp { get; set; }

    public FixedPoint HpMax { get; set; }

    public FixedPoint Attack { get; set; }

    public FixedPoint PhysicsDefend { get; set; }

    public FixedPoint MagicDefend { get; set; }

    public FixedPoint HitRate { get; set; }

    public FixedPoint DodgeRate { get; set; }

    public FixedPoint Critical { get; set; }

    public FixedPoint CriticalStrike { get; set; }

    public FixedPoint Injury { get; set; }

    public FixedPoint HarmReduction { get; set; }

    public FixedPoint MoveSpeed { get; set; }

    public FixedPoint CastSpeed { get; set; }

    public FixedPoint AngerRecoverRateScale { get; set; }

    public FixedPoint Anger { get; set; }

    /// <summary>
    /// Left out of the accessor table, so Combine and OnDeserializing do not touch it.
    /// SetDifference writes 0 to it explicitly and CloneFrom puts the old value back, both of which
    /// would have to change if this became an ordinary stat.
    /// </summary>
    public FixedPoint AngerMax { get; set; }

    public FixedPoint InitialAnger { get; set; }

    public FixedPoint BlockCount { get; set; }

    public FixedPoint StunnedResistance { get; set; }

    public FixedPoint FrozenResistance { get; set; }

    public FixedPoint EntangledResistance { get; set; }

    public FixedPoint SilencedResistance { get; set; }

    public FixedPoint DisarmedResistance { get; set; }

    public FixedPoint TreatmentOfCoefficient { get; set; }

    public FixedPoint CriticalDamageRate { get; set; }

    /// <summary>
    /// Start of the 20 Init values. Hp, Anger, AngerMax, InitialAnger and BlockCount are the stats
    /// without such a twin. Writing HpMax leaves this value alone, and the arithmetic treats it as
    /// one more independent number.
    /// </summary>
    public FixedPoint InitHpMax { get; set; }

    public FixedPoint InitAttack { get; set; }

    public FixedPoint InitPhysicsDefend { get; set; }

    public FixedPoint InitMagicDefend { get; set; }

    public FixedPoint InitHitRate { get; set; }

    public FixedPoint InitDodgeRate { get; set; }

    public FixedPoint InitCritical { get; set; }

    public FixedPoint InitCriticalStrike { get; set; }

    public FixedPoint InitInjury { get; set; }

    public FixedPoint InitHarmReduction { get; set; }

    public FixedPoint InitMoveSpeed { get; set; }

    public FixedPoint InitCastSpeed { get; set; }

    public FixedPoint InitAngerRecoverRateScale { get; set; }

    public FixedPoint InitStunnedResistance { get; set; }

    public FixedPoint InitFrozenResistance { get; set; }

    public FixedPoint InitEntangledResistance { get; set; }

    public FixedPoint InitSilencedResistance { get; set; }

    public FixedPoint InitDisarmedResistance { get; set; }

    public FixedPoint InitTreatmentOfCoefficient { get; set; }

    public FixedPoint InitCriticalDamageRate { get; set; }

    /// <summary>A new instance holding this one's values, with AngerMax 0.</summary>
    public CombatValues Clone() => new CombatValues().CloneFrom(this);

    /// <summary>Copies every value but AngerMax from <paramref name="values"/> and returns this instance.</summary>
    public CombatValues CloneFrom(CombatValues values)
    {
        // Saved first because CopyAllFrom overwrites AngerMax along with the rest. With AngerMax
        // 100 here and 200 in the source, the copy makes it 200 for a moment and the next line
        // brings back 100.
        FixedPoint angerMax = AngerMax;
        // CopyAllFrom returns this instance, so the assignment lands here and not on the source. A
        // null argument throws inside that call before anything is written, which leaves the
        // record as it was.
        CopyAllFrom(values).AngerMax = angerMax;
        return this;
    }

    /// <summary>
    /// Copies every value of <paramref name="from"/>, AngerMax included, into this instance and returns it: one
    /// straight run of writes, since summons and create messages copy whole records and the accessor table's two
    /// delegate calls per value cost more than the copy.
    /// </summary>
    public CombatValues CopyAllFrom(CombatValues from)
    {
        // Checked ahead of the first write, so a null source cannot leave a half-copied record.
        // Passing this instance itself is harmless: each value is written back onto itself.
        ArgumentNullException.ThrowIfNull(from);
        Hp = from.Hp;
        HpMax = from.HpMax;
        Attack = from.Attack;
        PhysicsDefend = from.PhysicsDefend;
        MagicDefend = from.MagicDefend;
        HitRate = from.HitRate;
        DodgeRate = from.DodgeRate;
        Critical = from.Critical;
        CriticalStrike = from.CriticalStrike;
        Injury = from.Injury;
        HarmReduction = from.HarmReduction;
        MoveSpeed = from.MoveSpeed;
        CastSpeed = from.CastSpeed;
        AngerRecoverRateScale = from.AngerRecoverRateScale;
        Anger = from.Anger;
        // The one value in this run that the accessor table lacks. Dropping it would make
        // CopyAllFrom lose the snapshot, and CloneFrom's saving and restoring would have no
        // purpose.
        AngerMax = from.AngerMax;
        InitialAnger = from.InitialAnger;
        BlockCount = from.BlockCount;
        StunnedResistance = from.StunnedResistance;
        FrozenResistance = from.FrozenResistance;
        EntangledResistance = from.EntangledResistance;
        SilencedResistance = from.SilencedResistance;
        DisarmedResistance = from.DisarmedResistance;
        TreatmentOfCoefficient = from.TreatmentOfCoefficient;
        CriticalDamageRate = from.CriticalDamageRate;
        // The Init values are copied from the source's Init values, not taken from its current
        // ones, so a record changed during battle passes on both sets as they stand.
        InitHpMax = from.InitHpMax;
        InitAttack = from.InitAttack;
        InitPhysicsDefend = from.InitPhysicsDefend;
        InitMagicDefend = from.InitMagicDefend;
        InitHitRate = from.InitHitRate;
        InitDodgeRate = from.InitDodgeRate;
        InitCritical = from.InitCritical;
        InitCriticalStrike = from.InitCriticalStrike;
        InitInjury = from.InitInjury;
        InitHarmReduction = from.InitHarmReduction;
        InitMoveSpeed = from.InitMoveSpeed;
        InitCastSpeed = from.InitCastSpeed;
        InitAngerRecoverRateScale = from.InitAngerRecoverRateScale;
        InitStunnedResistance = from.InitStunnedResistance;
        InitFrozenResistance = from.InitFrozenResistance;
        InitEntangledResistance = from.InitEntangledResistance;
        InitSilencedResistance = from.InitSilencedResistance;
        InitDisarmedResistance = from.InitDisarmedResistance;
        InitTreatmentOfCoefficient = from.InitTreatmentOfCoefficient;
        InitCriticalDamageRate = from.InitCriticalDamageRate;
        return this;
    }

    /// <summary>
    /// Gives a new record and changes neither operand. With a += b the variable moves to the new
    /// record, so other holders of the old one do not see the sum, and AngerMax of the result is 0
    /// rather than that of a.
    /// </summary>
    public static CombatValues operator +(CombatValues a, CombatValues b) => Combine(a, b, static (x, y) => x + y);

    /// <summary>
    /// The fresh record is only a target: its 1000 defaults are all overwritten by SetDifference,
    /// which also rejects null operands.
    /// </summary>
    public static CombatValues operator -(CombatValues a, CombatValues b) => new CombatValues().SetDifference(a, b);

    /// <summary>
    /// Makes this instance <c>a - b</c> value by value, with AngerMax 0, as <c>operator -</c> gives it, and returns
    /// it: the caller keeps one record and refills it instead of taking a new one per difference. This instance may
    /// be <paramref name="a"/> or <paramref name="b"/>.
    /// </summary>
    public CombatValues SetDifference(CombatValues a, CombatValues b)
    {
        // Both operands are checked before the first write, so a failed call leaves a reused
        // record with its earlier contents.
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);

        // Member by member in the accessor table's order, written out: every applied property operation takes one
        // difference, and the table's two delegate calls per value cost more than the subtraction. Each value is
        // read from a and b before it is written, so this instance may be either of them.
        Hp = a.Hp - b.Hp;
        // Differences keep their sign and nothing is clamped: HpMax 80 minus 100 gives -20, which
        // takes the 100 back down to 80 when added to it.
        HpMax = a.HpMax - b.HpMax;
        Attack = a.Attack - b.Attack;
        PhysicsDefend = a.PhysicsDefend - b.PhysicsDefend;
        MagicDefend = a.MagicDefend - b.MagicDefend;
        HitRate = a.HitRate - b.HitRate;
        DodgeRate = a.DodgeRate - b.DodgeRate;
        Critical = a.Critical - b.Critical;
        CriticalStrike = a.CriticalStrike - b.CriticalStrike;
        Injury = a.Injury - b.Injury;
        HarmReduction = a.HarmReduction - b.HarmReduction;
        MoveSpeed = a.MoveSpeed - b.MoveSpeed;
        CastSpeed = a.CastSpeed - b.CastSpeed;
        // The constructor defaults cancel here: 1000 in both operands gives 0, and 1200 against
        // 1000 gives 200. A difference therefore holds only the change, which is what makes it fit
        // for adding to a full record.
        AngerRecoverRateScale = a.AngerRecoverRateScale - b.AngerRecoverRateScale;
        Anger = a.Anger - b.Anger;
        InitialAnger = a.InitialAnger - b.InitialAnger;
        BlockCount = a.BlockCount - b.BlockCount;
        StunnedResistance = a.StunnedResistance - b.StunnedResistance;
        FrozenResistance = a.FrozenResistance - b.FrozenResistance;
        EntangledResistance = a.EntangledResistance - b.EntangledResistance;
        SilencedResistance = a.SilencedResistance - b.SilencedResistance;
        DisarmedResistance = a.DisarmedResistance - b.DisarmedResistance;
        TreatmentOfCoefficient = a.TreatmentOfCoefficient - b.TreatmentOfCoefficient;
        CriticalDamageRate = a.CriticalDamageRate - b.CriticalDamageRate;
        // Init values are subtracted as well. If both operands share them, the result has 0 here,
        // and adding it to a third record leaves that record's Init values unchanged.
        InitHpMax = a.InitHpMax - b.InitHpMax;
        InitAttack = a.InitAttack - b.InitAttack;
        InitPhysicsDefend = a.InitPhysicsDefend - b.InitPhysicsDefend;
        InitMagicDefend = a.InitMagicDefend - b.InitMagicDefend;
        InitHitRate = a.InitHitRate - b.InitHitRate;
        InitDodgeRate = a.InitDodgeRate - b.InitDodgeRate;
        InitCritical = a.InitCritical - b.InitCritical;
        InitCriticalStrike = a.InitCriticalStrike - b.InitCriticalStrike;
        InitInjury = a.InitInjury - b.InitInjury;
        InitHarmReduction = a.InitHarmReduction - b.InitHarmReduction;
        InitMoveSpeed = a.InitMoveSpeed - b.InitMoveSpeed;
        InitCastSpeed = a.InitCastSpeed - b.InitCastSpeed;
        InitAngerRecoverRateScale = a.InitAngerRecoverRateScale - b.InitAngerRecoverRateScale;
        InitStunnedResistance = a.InitStunnedResistance - b.InitStunnedResistance;
        InitFrozenResistance = a.InitFrozenResistance - b.InitFrozenResistance;
        InitEntangledResistance = a.InitEntangledResistance - b.InitEntangledResistance;
        InitSilencedResistance = a.InitSilencedResistance - b.InitSilencedResistance;
        InitDisarmedResistance = a.InitDisarmedResistance - b.InitDisarmedResistance;
        InitTreatmentOfCoefficient = a.InitTreatmentOfCoefficient - b.InitTreatmentOfCoefficient;
        InitCriticalDamageRate = a.InitCriticalDamageRate - b.InitCriticalDamageRate;
        // Needed because this record may be a reused one that still holds an AngerMax. It also
        // means that when this instance is one of the operands, its own AngerMax is lost, so a
        // caller who needs it must save it first.
        AngerMax = FixedPoint.Zero;
        return this;
    }

    /// <summary>
    /// The mapping onto message fields is left to PbUtils; the JSON names and their Order numbers
    /// are not consulted in this class for it. Each call takes a new message, whereas
    /// ExportPbDataInto fills one the caller supplies.
    /// </summary>
    public PBCombatValues ExportPbData() => Battle.Com.Context.Records.PbUtils.ExportToNew<PBCombatValues>(this);

    /// <summary>
    /// Writes the values into <paramref name="pbData"/>, a new message or one only these exports have filled, as
    /// <see cref="ExportPbData"/> writes them into a new one, and returns it. The copy writes the same fields on
    /// every fill, so a message filled before keeps nothing of its past fill.
    /// </summary>
    internal PBCombatValues ExportPbDataInto(PBCombatValues pbData)
    {
        // The target comes first and the source second, as in the import call of CreateFromPbData;
        // there the record is the target and the message the source.
        Battle.Com.Context.Records.PbUtils.ImportBasePbDataFromClass(pbData, this);
        return pbData;
    }

    /// <summary>
    /// Fills this existing instance rather than making one. Nothing is reset here beforehand,
    /// unlike with JSON reading, so any value the import did not write would keep what the record
    /// held, such as 1000 for a resistance on a fresh record.
    /// </summary>
    public void CreateFromPbData(PBCombatValues pbData) => Battle.Com.Context.Records.PbUtils.ImportBaseClassDataFromPb(this, pbData);

    /// <summary>
    /// Applies the operation to each pair of values named by the accessor table. For addition, Hp
    /// 100 and 30 give 130, and StunnedResistance 1000 and -200 give 800.
    /// </summary>
    private static CombatValues Combine(CombatValues a, CombatValues b, Func<FixedPoint, FixedPoint, FixedPoint> operation)
    {
        // A separate result record keeps a and b unchanged even if they are the same object. Its
        // 1000 defaults do not show through, since the table covers each stat the constructor
        // sets; AngerMax is not in the table and stays 0.
        var result = new CombatValues();
        for (var i = 0; i < Accessors.Length; i++)
        {
            // Both operands are read through the same entry that writes the result, so the values
            // cannot get crossed as long as each entry's getter and setter name the same property.
            Accessors[i].Set(result, operation(Accessors[i].Get(a), Accessors[i].Get(b)));
        }

        return result;
    }

    // A member the text lacks reads as 0, not as the constructor's 1000: every value starts from 0 before reading.
    [OnDeserializing]
    private void OnDeserializing(StreamingContext context)
    {
        // Json.NET calls this after construction and before it sets the first member. Run
        // afterwards, the loop would wipe the values just read. AngerMax is not in the table and
        // so is not cleared by it.
        foreach (Accessor accessor in Accessors)
        {
            accessor.Set(this, FixedPoint.Zero);
        }
    }

    /// <summary>
    /// Pairs the getter and setter of one stat so that loops can treat the stats alike. The setter
    /// works because CombatValues is a class: it changes the very instance passed in. The lambdas
    /// are static and capture nothing, so one shared table serves all records.
    /// </summary>
    private readonly record struct Accessor(Func<CombatValues, FixedPoint> Get, Action<CombatValues, FixedPoint> Set);

    // The 44 values that copying, cloning, addition and subtraction act on (all but AngerMax).
    private static readonly Accessor[] Accessors =
    [
        new(static v => v.Hp, static (v, x) => v.Hp = x),
        new(static v => v.HpMax, static (v, x) => v.HpMax = x),
        new(static v => v.Attack, static (v, x) => v.Attack = x),
        new(static v => v.PhysicsDefend, static (v, x) => v.PhysicsDefend = x),
        new(static v => v.MagicDefend, static (v, x) => v.MagicDefend = x),
        new(static v => v.HitRate, static (v, x) => v.HitRate = x),
        new(static v => v.DodgeRate, static (v, x) => v.DodgeRate = x),
        new(static v => v.Critical, static (v, x) => v.Critical = x),
        new(static v => v.CriticalStrike, static (v, x) => v.CriticalStrike = x),
        new(static v => v.Injury, static (v, x) => v.Injury = x),
        new(static v => v.HarmReduction, static (v, x) => v.HarmReduction = x),
        new(static v => v.MoveSpeed, static (v, x) => v.MoveSpeed = x),
        new(static v => v.CastSpeed, static (v, x) => v.CastSpeed = x),
        new(static v => v.AngerRecoverRateScale, static (v, x) => v.AngerRecoverRateScale = x),
        new(static v => v.Anger, static (v, x) => v.Anger = x),
        new(static v => v.InitialAnger, static (v, x) => v.InitialAnger = x),
        new(static v => v.BlockCount, static (v, x) => v.BlockCount = x),
        new(static v => v.StunnedResistance, static (v, x) => v.StunnedResistance = x),
        new(static v => v.FrozenResistance, static (v, x) => v.FrozenResistance = x),
        new(static v => v.EntangledResistance, static (v, x) => v.EntangledResistance = x),
        new(static v => v.SilencedResistance, static (v, x) => v.SilencedResistance = x),
        new(static v => v.DisarmedResistance, static (v, x) => v.DisarmedResistance = x),
        new(static v => v.TreatmentOfCoefficient, static (v, x) => v.TreatmentOfCoefficient = x),
        new(static v => v.CriticalDamageRate, static (v, x) => v.CriticalDamageRate = x),
        new(static v => v.InitHpMax, static (v, x) => v.InitHpMax = x),
        new(static v => v.InitAttack, static (v, x) => v.InitAttack = x),
        new(static v => v.InitPhysicsDefend, static (v, x) => v.InitPhysicsDefend = x),
        new(static v => v.InitMagicDefend, static (v, x) => v.InitMagicDefend = x),
        new(static v => v.InitHitRate, static (v, x) => v.InitHitRate = x),
        new(static v => v.InitDodgeRate, static (v, x) => v.InitDodgeRate = x),
        new(static v => v.InitCritical, static (v, x) => v.InitCritical = x),
        new(static v => v.InitCriticalStrike, static (v, x) => v.InitCriticalStrike = x),
        new(static v => v.InitInjury, static (v, x) => v.InitInjury = x),
        new(static v => v.InitHarmReduction, static (v, x) => v.InitHarmReduction = x),
        new(static v => v.InitMoveSpeed, static (v, x) => v.InitMoveSpeed = x),
        new(static v => v.InitCastSpeed, static (v, x) => v.InitCastSpeed = x),
        new(static v => v.InitAngerRecoverRateScale, static (v, x) => v.InitAngerRecoverRateScale = x),
        new(static v => v.InitStunnedResistance, static (v, x) => v.InitStunnedResistance = x),
        new(static v => v.InitFrozenResistance, static (v, x) => v.InitFrozenResistance = x),
        new(static v => v.InitEntangledResistance, static (v, x) => v.InitEntangledResistance = x),
        new(static v => v.InitSilencedResistance, static (v, x) => v.InitSilencedResistance = x),
        new(static v => v.InitDisarmedResistance, static (v, x) => v.InitDisarmedResistance = x),
        new(static v => v.InitTreatmentOfCoefficient, static (v, x) => v.InitTreatmentOfCoefficient = x),
        new(static v => v.InitCriticalDamageRate, static (v, x) => v.InitCriticalDamageRate = x),
    ];
}
