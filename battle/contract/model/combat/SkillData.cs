using Battle.Com.Context.Records;
using Newtonsoft.Json;
using Quarn.SkillEditor.Runtime.Skills;

namespace Battle.Com.Context.Combat;

/// <summary>The light reference to a skill: configuration id and level.</summary>
[JsonObject(MemberSerialization.OptIn)]
public class SkillData
{
    public SkillData()
    {
    }

    public SkillData(int id) : this(id, 1)
    {
    }

    [JsonConstructor]
    public SkillData(int id, int level)
    {
        Id = id;
        Level = level;
    }

    [JsonProperty]
    public int Id { get; set; }

    [JsonProperty]
    public int Level { get; set; }

    public static implicit operator SkillData(int id) => new(id, 1);

    public PBSkillData ExportPbData() => PbUtils.ExportToNew<PBSkillData>(this);

    /// <summary>
    /// Writes the skill into <paramref name="pbData"/>, a new message or one only these exports have filled, as
    /// <see cref="ExportPbData"/> writes it into a new one, and returns it; the copy writes both fields every time.
    /// </summary>
    internal PBSkillData ExportPbDataInto(PBSkillData pbData)
    {
        PbUtils.ImportBasePbDataFromClass(pbData, this);
        return pbData;
    }

    public void CreateFromPbData(PBSkillData pbData) => PbUtils.ImportBaseClassDataFromPb(this, pbData);
}

/// <summary>A skill as the battle uses it: the loaded definition (active or passive) with its id and level.</summary>
public class SkillConfData
{
    public AbstractSkillData? RawSkillData { get; set; }

    public int Id { get; set; }

    public int Level { get; set; }

    public ActiveSkillData? ActiveSkillData => RawSkillData as ActiveSkillData;

    public PassiveSkillData? PassiveSkillData => RawSkillData as PassiveSkillData;

    public bool IsPassive => RawSkillData is PassiveSkillData;

    /// <summary>The definition's Guid, the key of a skill's cool-down, cast state and views.</summary>
    public string? Guid => RawSkillData?.Guid;

    /// <summary>A new record wrapping the definition, with id and level 0.</summary>
    public static implicit operator SkillConfData(AbstractSkillData? skillData) => new() { RawSkillData = skillData };

    public static implicit operator SkillData?(SkillConfData? confData) =>
        confData is null ? null : new SkillData(confData.Id, confData.Level);

    /// <summary>
    /// A new record with a deep copy of the definition (made by the definition's own CloneTo into a new empty
    /// definition of the same kind) and the same id and level. A record without a definition clones to one without.
    /// </summary>
    public SkillConfData Clone()
    {
        AbstractSkillData? copy = null;
        if (RawSkillData is not null)
        {
            copy = IsPassive ? new PassiveSkillData() : new ActiveSkillData();
            RawSkillData.CloneTo(copy);
        }

        return new SkillConfData { RawSkillData = copy, Id = Id, Level = Level };
    }
}
