/*
 * Data holders for a JSON snapshot of a battle: TakeSample fills a SampleData, adds one EntityData
 * per thing, and serializes the whole. Serialization is opt-in, so a new member stays out of the
 * JSON until it carries a JsonProperty attribute, and that attribute also lets the serializer
 * reach the private raw members. Those members hold no state of their own; each converts to and
 * from the public fixed-point property beside it.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Newtonsoft.Json;
using nLoom.Lockstep.Core;

namespace Battle.Logic.Base.Sample.Data;

// Fixed-point values are written as their raw 64-bit integers under underscore names; the fixed-point properties
// themselves are not written, and reading rebuilds them from the raw members.

/// <summary>The state of a battle at one moment.</summary>
[JsonObject(MemberSerialization.OptIn)]
public class SampleData
{
    [JsonProperty("FrameCount")]
    public int FrameCount { get; set; }

    public FixedPoint Time { get; set; }

    /// <summary>
    /// The raw integer makes the round trip exact, with no decimal rounding. One is 2^32 raw, so a
    /// time of 1.5 is written as 6442450944.
    /// </summary>
    [JsonProperty("_time")]
    private long TimeRaw
    {
        get => Time.RawValue;
        set => Time = FixedPoint.FromRaw(value);
    }

    [JsonProperty("BattleResult")]
    public BattleResultDef BattleResult { get; set; }

    /// <summary>
    /// Starts as an empty list, so entries can be added without a null check.
    /// </summary>
    [JsonProperty("EntitiesData")]
    public List<EntityData> EntitiesData { get; set; } = new();
}

/// <summary>One unit or card of the thing context.</summary>
[JsonObject(MemberSerialization.OptIn)]
public class EntityData
{
    [JsonProperty("Id")]
    public ulong Id { get; set; }

    [JsonProperty("ThingType")]
    public ThingType ThingType { get; set; }
}

[JsonObject(MemberSerialization.OptIn)]
public class CardData : EntityData
{
    [JsonProperty("GeneralId")]
    public int GeneralId { get; set; }

    public FixedPoint RestTime { get; set; }

    public FixedPoint RestDuration { get; set; }

    /// <summary>
    /// Private because only the serializer uses it; code sets RestTime, and both views stay in
    /// step.
    /// </summary>
    [JsonProperty("_restTime")]
    private long RestTimeRaw
    {
        get => RestTime.RawValue;
        set => RestTime = FixedPoint.FromRaw(value);
    }

    [JsonProperty("_restDuration")]
    private long RestDurationRaw
    {
        get => RestDuration.RawValue;
        set => RestDuration = FixedPoint.FromRaw(value);
    }
}

[JsonObject(MemberSerialization.OptIn)]
public class CreatureData : EntityData
{
    public FixedVector Position { get; set; }

    /// <summary>
    /// Starts at identity because a default value would have all four parts zero, which is no
    /// rotation.
    /// </summary>
    public FixedQuaternion Quaternion { get; set; } = FixedQuaternion.identity;

    [JsonProperty("CombatValues")]
    public CombatValues? CombatValues { get; set; }

    /// <summary>
    /// Each axis setter rebuilds the vector with the other two axes carried over, so the three
    /// members may be read in any order.
    /// </summary>
    [JsonProperty("_positionX")]
    private long PositionX
    {
        get => Position.x.RawValue;
        set => Position = new FixedVector(FixedPoint.FromRaw(value), Position.y, Position.z);
    }

    [JsonProperty("_positionY")]
    private long PositionY
    {
        get => Position.y.RawValue;
        set => Position = new FixedVector(Position.x, FixedPoint.FromRaw(value), Position.z);
    }

    [JsonProperty("_positionZ")]
    private long PositionZ
    {
        get => Position.z.RawValue;
        set => Position = new FixedVector(Position.x, Position.y, FixedPoint.FromRaw(value));
    }

    /// <summary>
    /// While reading, the quaternion mixes loaded parts with identity ones; it is the saved
    /// rotation only once all four members are set.
    /// </summary>
    [JsonProperty("_quaternionX")]
    private long QuaternionX
    {
        get => Quaternion.x.RawValue;
        set => Quaternion = new FixedQuaternion(FixedPoint.FromRaw(value), Quaternion.y, Quaternion.z, Quaternion.w);
    }

    [JsonProperty("_quaternionY")]
    private long QuaternionY
    {
        get => Quaternion.y.RawValue;
        set => Quaternion = new FixedQuaternion(Quaternion.x, FixedPoint.FromRaw(value), Quaternion.z, Quaternion.w);
    }

    [JsonProperty("_quaternionZ")]
    private long QuaternionZ
    {
        get => Quaternion.z.RawValue;
        set => Quaternion = new FixedQuaternion(Quaternion.x, Quaternion.y, FixedPoint.FromRaw(value), Quaternion.w);
    }

    [JsonProperty("_quaternionW")]
    private long QuaternionW
    {
        get => Quaternion.w.RawValue;
        set => Quaternion = new FixedQuaternion(Quaternion.x, Quaternion.y, Quaternion.z, FixedPoint.FromRaw(value));
    }
}
