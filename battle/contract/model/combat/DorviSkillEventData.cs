using Battle.Com.Context.Fields;
using Battle.Interface;
using Newtonsoft.Json;
using nLoom.Lockstep.Core;

namespace Battle.Com.Context.Combat;

/// <summary>The timing data of a skill's sequence asset, read from the JSON file beside it.</summary>
public class DorviSkillEventData : ISerializedData
{
    /// <summary>Frames per second of the sequence.</summary>
    public int FrameRate;

    /// <summary>Length of the sequence in frames.</summary>
    public int Length;

    public List<DorviSkillJudgeData> Judges = new();
    public List<DorviSkillShootData> Shoots = new();
    public List<DorviSkillMoveTowardData> MoveTowards = new();
}

public abstract class DorviSkillEventDataBase
{
    public int StartFrame;
    public int EndFrame;
}

public class DorviSkillJudgeData : DorviSkillEventDataBase
{
    public string? JudgeId;
    public string? HitSequencePath;
}

/// <summary>A shot event; its offset is stored as floats and used as the fixed-point <see cref="FixedOffset"/>.</summary>
public class DorviSkillShootData : DorviSkillEventDataBase
{
    public string? BulletPrefabPath;
    public string? BulletMoveTrackSequencePath;

    /// <summary>A <see cref="Constants.ShootReferenceType"/>: 0 owner, 1 target.</summary>
    public int ReferenceType;

    public string? ShootId;

    /// <summary>Made from <see cref="Offset"/> after reading; it is not part of the file.</summary>
    [JsonIgnore]
    public FixedVector FixedOffset;

    // Required: an entry without an offset gives no FixedOffset and is rejected when read. Replace: the reader
    // hands a new vector to the setter rather than filling the one the getter made.
    [JsonProperty(Required = Required.Always, ObjectCreationHandling = ObjectCreationHandling.Replace)]
    private Vector3 Offset
    {
        get => new(FixedOffset.x.AsFloat(), FixedOffset.y.AsFloat(), FixedOffset.z.AsFloat());
        set => FixedOffset = FixedVector.FromFloat(value.x, value.y, value.z);
    }
}

/// <summary>The motion of a bullet's track sequence; floats in the file, fixed-point twins in the battle.</summary>
public class DorviSkillMoveTowardData : DorviSkillEventDataBase
{
    /// <summary>0: follow the track for the sequence's duration; 1: move at <see cref="FixedMoveSpeed"/>.</summary>
    public int MoveType;

    [JsonIgnore]
    public FixedPoint FixedGravityX;

    [JsonIgnore]
    public FixedPoint FixedGravityY;

    [JsonIgnore]
    public FixedPoint FixedGravityZ;

    [JsonIgnore]
    public FixedPoint FixedMoveSpeed;

    [JsonProperty]
    private float GravityX
    {
        get => FixedGravityX.AsFloat();
        set => FixedGravityX = FixedPoint.FromFloat(value);
    }

    [JsonProperty]
    private float GravityY
    {
        get => FixedGravityY.AsFloat();
        set => FixedGravityY = FixedPoint.FromFloat(value);
    }

    [JsonProperty]
    private float GravityZ
    {
        get => FixedGravityZ.AsFloat();
        set => FixedGravityZ = FixedPoint.FromFloat(value);
    }

    [JsonProperty]
    private float MoveSpeed
    {
        get => FixedMoveSpeed.AsFloat();
        set => FixedMoveSpeed = FixedPoint.FromFloat(value);
    }
}
