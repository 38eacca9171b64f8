using Battle.Com.Context.Combat;
using Quarn.SkillEditor.Runtime.Buffs;

namespace Battle.Logic.Thing.Things.Component.PropertiesOperations.UserData;

/// <summary>Base of what a property-operation record tells about the source of its change.</summary>
public class PropertiesOperationUserData
{
}

/// <summary>The change came from a skill of the caster.</summary>
public class POUserDataSkill : PropertiesOperationUserData
{
    public ulong CasterId { get; set; }

    public SkillConfData? SkillConfData { get; set; }
}

/// <summary>The change came from a buff of the caster.</summary>
public class POUserDataBuff : PropertiesOperationUserData
{
    public ulong CasterId { get; set; }

    public BuffData? BuffConfData { get; set; }
}

/// <summary>The thing fell into the hole tile of this index.</summary>
public class POUserDataDropHole : PropertiesOperationUserData
{
    public int TileIndex { get; set; }
}
