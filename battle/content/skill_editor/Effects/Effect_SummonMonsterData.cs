/*
 * Says which monster to spawn, where, and what it takes from its summoner. None of the members
 * declared here has an operation, so level deltas change none of them; a higher level that needs
 * another monster or offset cannot get it through AddDelta.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>Spawns a monster.</summary>
[MathematicalOperable]
[ProtoContract]
public class Effect_SummonMonsterData : EffectParams
{
    /// <summary>
    /// Copied by CloneTo but passed over by both delta methods.
    /// </summary>
    [ProtoMember(1)]
    public int MonsterId { get; set; }

    /// <summary>Spawn offset across the summoner's facing, hundredths of a world unit.</summary>
    [ProtoMember(2)]
    public int OffsetX { get; set; }

    /// <summary>Spawn offset along the summoner's facing, hundredths of a world unit.</summary>
    [ProtoMember(3)]
    public int OffsetZ { get; set; }

    /// <summary>
    /// True unless set otherwise.
    /// </summary>
    [ProtoMember(4)]
    public bool InheritSummonerDestination { get; set; } = true;

    /// <summary>
    /// Null by default, and CloneTo writes that null over a path the receiver already holds.
    /// </summary>
    [ProtoMember(5)]
    public string? BuffConfPath { get; set; }

    public override void AddDelta(EffectParams b) => AddDelta(DefinitionOperations.Narrow<Effect_SummonMonsterData>(b));

    public override void MinusDelta(EffectParams b) => MinusDelta(DefinitionOperations.Narrow<Effect_SummonMonsterData>(b));

    public override void CloneTo(EffectParams ret) => CloneTo(DefinitionOperations.Narrow<Effect_SummonMonsterData>(ret));

    public virtual void AddDelta(Effect_SummonMonsterData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(Effect_SummonMonsterData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(Effect_SummonMonsterData ret) => DefinitionOperations.CloneTo(this, ret);
}
