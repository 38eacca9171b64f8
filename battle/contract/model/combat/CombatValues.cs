using System.Runtime.Serialization;
using Newtonsoft.Json;
using nLoom.Lockstep.Core;

namespace Battle.Com.Context.Combat;

/// <summary>
/// The flat record of a thing's fighting numbers. <see cref="AngerMax"/> is a snapshot value that takes part in
/// no value-wise operation and not in the JSON form; the other 44 values travel in JSON as raw-value shadows.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public class CombatValues
{
    [JsonProperty(Order = 0)]
    private long _hp;

    [JsonProperty(Order = 1)]
    private long _hpMax;

    [JsonProperty(Order = 2)]
    private long _attack;

    [JsonProperty(Order = 3)]
    private long _physicsDefend;

    [JsonProperty(Order = 4)]
    private long _magicDefend;

    [JsonProperty(Order = 5)]
    private long _hitRate;

    [JsonProperty(Order = 6)]
    private long _dodgeRate;

    [JsonProperty(Order = 7)]
    private long _critical;

    [JsonProperty(Order = 8)]
    private long _criticalStrike;

    [JsonProperty(Order = 9)]
    private long _injury;

    [JsonProperty(Order = 10)]
    private long _harmReduction;

    [JsonProperty(Order = 11)]
    private long _moveSpeed;

    [JsonProperty(Order = 12)]
    private long _castSpeed;

    [JsonProperty(Order = 13)]
    private long _angerRecoverRateScale;

    [JsonProperty(Order = 14)]
    private long _anger;

    [JsonProperty(Order = 15)]
    private long _initialAnger;

    [JsonProperty(Order = 16)]
    private long _blockCount;

    [JsonProperty(Order = 17)]
    private long _stunnedResistance;

    [JsonProperty(Order = 18)]
    private long _frozenResistance;

    [JsonProperty(Order = 19)]
    private long _entangledResistance;

    [JsonProperty(Order = 20)]
    private long _silencedResistance;

    [JsonProperty(Order = 21)]
    private long _disarmedResistance;

    [JsonProperty(Order = 22)]
    private long _treatmentOfCoefficient;

    [JsonProperty(Order = 23)]
    private long _criticalDamageRate;

    [JsonProperty(Order = 24)]
    private long _initHpMax;

    [JsonProperty(Order = 25)]
    private long _initAttack;

    [JsonProperty(Order = 26)]
    private long _initCritical;

    [JsonProperty(Order = 27)]
    private long _initInjury;

    [JsonProperty(Order = 28)]
    private long _initHitRate;

    [JsonProperty(Order = 29)]
    private long _initCastSpeed;

    [JsonProperty(Order = 30)]
    private long _initCriticalStrike;

    [JsonProperty(Order = 31)]
    private long _initDisarmedResistance;

    [JsonProperty(Order = 32)]
    private long _initDodgeRate;

    [JsonProperty(Order = 33)]
    private long _initEntangledResistance;

    [JsonProperty(Order = 34)]
    private long _initFrozenResistance;

    [JsonProperty(Order = 35)]
    private long _initHarmReduction;

    [JsonProperty(Order = 36)]
    private long _initMagicDefend;

    [JsonProperty(Order = 37)]
    private long _initMoveSpeed;

    [JsonProperty(Order = 38)]
    private long _initPhysicsDefend;

    [JsonProperty(Order = 39)]
    private long _initSilencedResistance;

    [JsonProperty(Order = 40)]
    private long _initStunnedResistance;

    [JsonProperty(Order = 41)]
    private long _initAngerRecoverRateScale;

    [JsonProperty(Order = 42)]
    private long _initTreatmentOfCoefficient;

    [JsonProperty(Order = 43)]
    private long _initCriticalDamageRate;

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
        InitAngerRecoverRateScale = 1000;
        InitStunnedResistance = 1000;
        InitFrozenResistance = 1000;
        InitEntangledResistance = 1000;
        InitSilencedResistance = 1000;
        InitDisarmedResistance = 1000;
        InitTreatmentOfCoefficient = 1000;
        InitCriticalDamageRate = 1000;
    }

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
        for (var i = 0; i < Accessors.Length; i++)
        {
            Accessors[i].Set(this, Accessors[i].Get(values));
        }

        return this;
    }

    public static CombatValues operator +(CombatValues a, CombatValues b) => Combine(a, b, static (x, y) => x + y);

    public static CombatValues operator -(CombatValues a, CombatValues b) => Combine(a, b, static (x, y) => x - y);

    public PBCombatValues ExportPbData() => Battle.Com.Context.Records.PbUtils.ExportToNew<PBCombatValues>(this);

    public void CreateFromPbData(PBCombatValues pbData) => Battle.Com.Context.Records.PbUtils.ImportBaseClassDataFromPb(this, pbData);

    private static CombatValues Combine(CombatValues a, CombatValues b, Func<FixedPoint, FixedPoint, FixedPoint> operation)
    {
        var result = new CombatValues();
        for (var i = 0; i < Accessors.Length; i++)
        {
            Accessors[i].Set(result, operation(Accessors[i].Get(a), Accessors[i].Get(b)));
        }

        return result;
    }

    [OnSerializing]
    private void OnSerializing(StreamingContext context)
    {
        _hp = Hp.RawValue;
        _hpMax = HpMax.RawValue;
        _attack = Attack.RawValue;
        _physicsDefend = PhysicsDefend.RawValue;
        _magicDefend = MagicDefend.RawValue;
        _hitRate = HitRate.RawValue;
        _dodgeRate = DodgeRate.RawValue;
        _critical = Critical.RawValue;
        _criticalStrike = CriticalStrike.RawValue;
        _injury = Injury.RawValue;
        _harmReduction = HarmReduction.RawValue;
        _moveSpeed = MoveSpeed.RawValue;
        _castSpeed = CastSpeed.RawValue;
        _angerRecoverRateScale = AngerRecoverRateScale.RawValue;
        _anger = Anger.RawValue;
        _initialAnger = InitialAnger.RawValue;
        _blockCount = BlockCount.RawValue;
        _stunnedResistance = StunnedResistance.RawValue;
        _frozenResistance = FrozenResistance.RawValue;
        _entangledResistance = EntangledResistance.RawValue;
        _silencedResistance = SilencedResistance.RawValue;
        _disarmedResistance = DisarmedResistance.RawValue;
        _treatmentOfCoefficient = TreatmentOfCoefficient.RawValue;
        _criticalDamageRate = CriticalDamageRate.RawValue;
        _initHpMax = InitHpMax.RawValue;
        _initAttack = InitAttack.RawValue;
        _initCritical = InitCritical.RawValue;
        _initInjury = InitInjury.RawValue;
        _initHitRate = InitHitRate.RawValue;
        _initCastSpeed = InitCastSpeed.RawValue;
        _initCriticalStrike = InitCriticalStrike.RawValue;
        _initDisarmedResistance = InitDisarmedResistance.RawValue;
        _initDodgeRate = InitDodgeRate.RawValue;
        _initEntangledResistance = InitEntangledResistance.RawValue;
        _initFrozenResistance = InitFrozenResistance.RawValue;
        _initHarmReduction = InitHarmReduction.RawValue;
        _initMagicDefend = InitMagicDefend.RawValue;
        _initMoveSpeed = InitMoveSpeed.RawValue;
        _initPhysicsDefend = InitPhysicsDefend.RawValue;
        _initSilencedResistance = InitSilencedResistance.RawValue;
        _initStunnedResistance = InitStunnedResistance.RawValue;
        _initAngerRecoverRateScale = InitAngerRecoverRateScale.RawValue;
        _initTreatmentOfCoefficient = InitTreatmentOfCoefficient.RawValue;
        _initCriticalDamageRate = InitCriticalDamageRate.RawValue;
    }

    [OnDeserialized]
    private void OnDeserialized(StreamingContext context)
    {
        Hp = FixedPoint.FromRaw(_hp);
        HpMax = FixedPoint.FromRaw(_hpMax);
        Attack = FixedPoint.FromRaw(_attack);
        PhysicsDefend = FixedPoint.FromRaw(_physicsDefend);
        MagicDefend = FixedPoint.FromRaw(_magicDefend);
        HitRate = FixedPoint.FromRaw(_hitRate);
        DodgeRate = FixedPoint.FromRaw(_dodgeRate);
        Critical = FixedPoint.FromRaw(_critical);
        CriticalStrike = FixedPoint.FromRaw(_criticalStrike);
        Injury = FixedPoint.FromRaw(_injury);
        HarmReduction = FixedPoint.FromRaw(_harmReduction);
        MoveSpeed = FixedPoint.FromRaw(_moveSpeed);
        CastSpeed = FixedPoint.FromRaw(_castSpeed);
        AngerRecoverRateScale = FixedPoint.FromRaw(_angerRecoverRateScale);
        Anger = FixedPoint.FromRaw(_anger);
        InitialAnger = FixedPoint.FromRaw(_initialAnger);
        BlockCount = FixedPoint.FromRaw(_blockCount);
        StunnedResistance = FixedPoint.FromRaw(_stunnedResistance);
        FrozenResistance = FixedPoint.FromRaw(_frozenResistance);
        EntangledResistance = FixedPoint.FromRaw(_entangledResistance);
        SilencedResistance = FixedPoint.FromRaw(_silencedResistance);
        DisarmedResistance = FixedPoint.FromRaw(_disarmedResistance);
        TreatmentOfCoefficient = FixedPoint.FromRaw(_treatmentOfCoefficient);
        CriticalDamageRate = FixedPoint.FromRaw(_criticalDamageRate);
        InitHpMax = FixedPoint.FromRaw(_initHpMax);
        InitAttack = FixedPoint.FromRaw(_initAttack);
        InitCritical = FixedPoint.FromRaw(_initCritical);
        InitInjury = FixedPoint.FromRaw(_initInjury);
        InitHitRate = FixedPoint.FromRaw(_initHitRate);
        InitCastSpeed = FixedPoint.FromRaw(_initCastSpeed);
        InitCriticalStrike = FixedPoint.FromRaw(_initCriticalStrike);
        InitDisarmedResistance = FixedPoint.FromRaw(_initDisarmedResistance);
        InitDodgeRate = FixedPoint.FromRaw(_initDodgeRate);
        InitEntangledResistance = FixedPoint.FromRaw(_initEntangledResistance);
        InitFrozenResistance = FixedPoint.FromRaw(_initFrozenResistance);
        InitHarmReduction = FixedPoint.FromRaw(_initHarmReduction);
        InitMagicDefend = FixedPoint.FromRaw(_initMagicDefend);
        InitMoveSpeed = FixedPoint.FromRaw(_initMoveSpeed);
        InitPhysicsDefend = FixedPoint.FromRaw(_initPhysicsDefend);
        InitSilencedResistance = FixedPoint.FromRaw(_initSilencedResistance);
        InitStunnedResistance = FixedPoint.FromRaw(_initStunnedResistance);
        InitAngerRecoverRateScale = FixedPoint.FromRaw(_initAngerRecoverRateScale);
        InitTreatmentOfCoefficient = FixedPoint.FromRaw(_initTreatmentOfCoefficient);
        InitCriticalDamageRate = FixedPoint.FromRaw(_initCriticalDamageRate);
    }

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
