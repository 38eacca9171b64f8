using System.Globalization;
using Newtonsoft.Json;
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Operations;
using Quarn.SkillEditor.Runtime.Serialization;
using nLoom.Core.Extensions;

namespace Quarn.SkillEditor.Runtime.Skills;

/// <summary>
/// Every level of one skill: entry 0 is the complete record of level 1, entry i (i ≥ 1) the delta record of
/// level i + 1. All entries are active or all passive.
/// </summary>
[ProtoContract]
public class SkillDataBundle
{
    /// <summary>Writing settings: a type tag on every object.</summary>
    public static JsonSerializerSettings SerializeJsonSettings => DefinitionJson.CreateSettings(TypeNameHandling.Objects);

    /// <summary>Reading settings: a type tag is accepted where a member's declared class differs from the object's class.</summary>
    public static JsonSerializerSettings DeserializeJsonSettings => DefinitionJson.CreateReadSettings();

    /// <summary>True: the levels are in <see cref="PassiveSkillData"/>; false: in <see cref="ActiveSkillData"/>.</summary>
    [ProtoMember(1)]
    public bool IsPassive { get; set; }

    [ProtoMember(2)]
    public List<ActiveSkillData> ActiveSkillData { get; set; } = new();

    [ProtoMember(3)]
    public List<PassiveSkillData> PassiveSkillData { get; set; } = new();

    /// <summary>
    /// The finished record of <paramref name="level"/> (1-based): a copy of entry 0 into a new record with the
    /// deltas of entries 1 to level − 1 added in order; a level past the last entry gives the highest authored
    /// level. Null when the selected list is empty. A new record is built on every call; the entries are not changed.
    /// </summary>
    public AbstractSkillData? GetSkillData(int level) =>
        BuildLevel(level, static (entry) =>
        {
            var record = (AbstractSkillData)Activator.CreateInstance(entry.GetType())!;
            entry.CloneTo(record);
            return record;
        }, static (record, delta) => record.AddDelta(delta));

    /// <summary>
    /// The level record built with a complete deep copy of entry 0 and the table-driven merge. Unlike
    /// <see cref="GetSkillData"/>, a member that is null in entry 0 stays null.
    /// </summary>
    public AbstractSkillData? GetSkillDataReflected(int level) =>
        BuildLevel(level, static entry => entry.DeepCopy()!, static (record, delta) => record.ApplyDelta(delta, false));

    /// <summary>The record of <see cref="GetSkillData"/> as indented JSON with a type tag on every object; empty when null.</summary>
    public string GetSkillDataJson(int level)
    {
        var record = GetSkillData(level);
        if (record == null)
        {
            return string.Empty;
        }

        var settings = SerializeJsonSettings;
        settings.Formatting = Formatting.Indented;
        return JsonConvert.SerializeObject(record, settings);
    }

    /// <summary>Reads a bundle from JSON text with <see cref="DeserializeJsonSettings"/>. Does not use this object.</summary>
    /// <exception cref="JsonException">The text is no bundle.</exception>
    public SkillDataBundle? CreateFromJson(string json) =>
        (SkillDataBundle?)DefinitionJson.Deserialize(json, typeof(SkillDataBundle), DeserializeJsonSettings);

    /// <summary>A bundle carries no delta operations.</summary>
    public virtual void AddDelta(SkillDataBundle b)
    {
    }

    public virtual void MinusDelta(SkillDataBundle b)
    {
    }

    public virtual void CloneTo(SkillDataBundle ret) => DefinitionOperations.CloneTo(this, ret);

    private AbstractSkillData? BuildLevel(
        int level,
        Func<AbstractSkillData, AbstractSkillData> copyFirst,
        Action<AbstractSkillData, AbstractSkillData> addDelta)
    {
        if (level <= 0)
        {
            throw new ArgumentException("Level must > 0, input: " + level.ToString(CultureInfo.InvariantCulture));
        }

        IReadOnlyList<AbstractSkillData>? entries = IsPassive ? PassiveSkillData : ActiveSkillData;
        if (entries == null || entries.Count == 0)
        {
            return null;
        }

        var record = copyFirst(entries[0] ?? throw new InvalidOperationException("The level 1 record of the skill bundle is missing."));
        for (var i = 1; i <= level - 1 && i < entries.Count; i++)
        {
            addDelta(record, entries[i]);
        }

        return record;
    }
}
