using System.Runtime.Serialization;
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

    // Required: an entry without an offset gives no FixedOffset and is rejected when read.
    [JsonProperty(Required = Required.Always)]
    private Vector3? Offset;

    [OnSerializing]
    private void OnSerializing(StreamingContext context) =>
        Offset = new Vector3(FixedOffset.x.AsFloat(), FixedOffset.y.AsFloat(), FixedOffset.z.AsFloat());

    [OnDeserialized]
    private void OnDeserialized(StreamingContext context) => FixedOffset = FixedVector.FromFloat(Offset!.x, Offset.y, Offset.z);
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
    private float GravityX;

    [JsonProperty]
    private float GravityY;

    [JsonProperty]
    private float GravityZ;

    [JsonProperty]
    private float MoveSpeed;

    [OnSerializing]
    private void OnSerializing(StreamingContext context)
    {
        GravityX = FixedGravityX.AsFloat();
        GravityY = FixedGravityY.AsFloat();
        GravityZ = FixedGravityZ.AsFloat();
        MoveSpeed = FixedMoveSpeed.AsFloat();
    }

    [OnDeserialized]
    private void OnDeserialized(StreamingContext context)
    {
        FixedGravityX = FixedPoint.FromFloat(GravityX);
        FixedGravityY = FixedPoint.FromFloat(GravityY);
        FixedGravityZ = FixedPoint.FromFloat(GravityZ);
        FixedMoveSpeed = FixedPoint.FromFloat(MoveSpeed);
    }
}
