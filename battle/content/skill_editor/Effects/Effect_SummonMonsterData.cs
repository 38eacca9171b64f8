using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>Spawns a monster.</summary>
[MathematicalOperable]
public class Effect_SummonMonsterData : EffectParams
{
    public int MonsterId { get; set; }

    /// <summary>Spawn offset across the summoner's facing, hundredths of a world unit.</summary>
    public int OffsetX { get; set; }

    /// <summary>Spawn offset along the summoner's facing, hundredths of a world unit.</summary>
    public int OffsetZ { get; set; }

    public bool InheritSummonerDestination { get; set; } = true;

    public string? BuffConfPath { get; set; }

    public override void AddDelta(EffectParams b) => AddDelta(DefinitionOperations.Narrow<Effect_SummonMonsterData>(b));

    public override void MinusDelta(EffectParams b) => MinusDelta(DefinitionOperations.Narrow<Effect_SummonMonsterData>(b));

    public override void CloneTo(EffectParams ret) => CloneTo(DefinitionOperations.Narrow<Effect_SummonMonsterData>(ret));

    public virtual void AddDelta(Effect_SummonMonsterData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(Effect_SummonMonsterData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(Effect_SummonMonsterData ret) => DefinitionOperations.CloneTo(this, ret);
}
