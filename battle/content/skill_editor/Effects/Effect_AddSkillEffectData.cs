/*
 * Describes where extra effect entries go inside a target's skill, with one branch for active and
 * one for passive skills. The active branch narrows step by step: one entry for all stages or a
 * list per stage, and within a stage one entry for all judge slots or a list per judge. The outer
 * class is reached through EffectParams and so needs narrowing overrides, while the nested classes
 * have typed methods alone. At each level the work goes to DefinitionOperations, and the nested
 * records are tagged OptIn.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;
using Quarn.SkillEditor.Runtime.Skills;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>Inserts effect entries into one of the target's skills; reducing removes them again.</summary>
[MathematicalOperable]
[ProtoContract]
public class Effect_AddSkillEffectData : EffectParams
{
    /// <summary>Which of the target's skills receives the entries.</summary>
    [ProtoMember(1)]
    public SkillType SkillType { get; set; } = SkillType.Default;

    /// <summary>Must equal whether that skill is passive.</summary>
    [ProtoMember(2)]
    public bool IsPassive { get; set; }

    /// <summary>
    /// Null until set, as is the passive branch; this class does not check that the filled branch
    /// agrees with IsPassive, so whoever builds the record must keep them in step.
    /// </summary>
    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(3)]
    public EASEActiveSkillData? ActiveSkillData { get; set; }

    /// <summary>
    /// Expected when IsPassive is true; readers have to allow for null because no default instance
    /// is created.
    /// </summary>
    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(4)]
    public EASEPassiveSkillData? PassiveSkillData { get; set; }

    /// <summary>
    /// The argument must be narrowed before the call, since an EffectParams argument would bind to
    /// this override again.
    /// </summary>
    public override void AddDelta(EffectParams b) => AddDelta(DefinitionOperations.Narrow<Effect_AddSkillEffectData>(b));

    public override void MinusDelta(EffectParams b) => MinusDelta(DefinitionOperations.Narrow<Effect_AddSkillEffectData>(b));

    public override void CloneTo(EffectParams ret) => CloneTo(DefinitionOperations.Narrow<Effect_AddSkillEffectData>(ret));

    public virtual void AddDelta(Effect_AddSkillEffectData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(Effect_AddSkillEffectData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(Effect_AddSkillEffectData ret) => DefinitionOperations.CloneTo(this, ret);

    /// <summary>Where the entries go in an active skill.</summary>
    [MathematicalOperable]
    [ProtoContract]
    public class EASEActiveSkillData
    {
        /// <summary>
        /// All is the default; changing it does not clear AllStageEffectData or PerStageData, so
        /// both can hold data at once.
        /// </summary>
        [ProtoMember(1)]
        public EffectASEStageType StageType { get; set; } = EffectASEStageType.All;

        /// <summary>
        /// Exists from construction, so being non-null says nothing about whether this entry is in
        /// use.
        /// </summary>
        [MathematicalOperation(MathematicalOperationType.OptIn)]
        [ProtoMember(2)]
        public ActiveSkillEffectData AllStageEffectData { get; set; } = new();

        /// <summary>
        /// Each element names its own stage, so position in the list is not the stage number. Two
        /// elements with the same StageType are accepted here.
        /// </summary>
        [MathematicalOperation(MathematicalOperationType.OptIn)]
        [ProtoMember(3)]
        public List<EASEPerStageData> PerStageData { get; set; } = new();

        /// <summary>
        /// No base-typed counterpart is needed, because this class does not derive from
        /// EffectParams.
        /// </summary>
        public virtual void AddDelta(EASEActiveSkillData b) => DefinitionOperations.AddDelta(this, b);

        public virtual void MinusDelta(EASEActiveSkillData b) => DefinitionOperations.MinusDelta(this, b);

        public virtual void CloneTo(EASEActiveSkillData ret) => DefinitionOperations.CloneTo(this, ret);
    }

    /// <summary>The entry appended to a passive skill.</summary>
    [MathematicalOperable]
    [ProtoContract]
    public class EASEPassiveSkillData
    {
        /// <summary>
        /// A single entry with no stage or judge selector, unlike the active branch.
        /// </summary>
        [MathematicalOperation(MathematicalOperationType.OptIn)]
        [ProtoMember(1)]
        public PassiveSkillEffectData EffectData { get; set; } = new();

        public virtual void AddDelta(EASEPassiveSkillData b) => DefinitionOperations.AddDelta(this, b);

        public virtual void MinusDelta(EASEPassiveSkillData b) => DefinitionOperations.MinusDelta(this, b);

        public virtual void CloneTo(EASEPassiveSkillData ret) => DefinitionOperations.CloneTo(this, ret);
    }

    /// <summary>The placements of one stage.</summary>
    [MathematicalOperable]
    [ProtoContract]
    public class EASEPerStageData
    {
        /// <summary>
        /// Untagged because it says which stage the record belongs to; it is not an amount to add
        /// up.
        /// </summary>
        [ProtoMember(1)]
        public SkillStageType StageType { get; set; } = SkillStageType.Start;

        /// <summary>
        /// Repeats the stage-level choice one step down, with All as the default again.
        /// </summary>
        [ProtoMember(2)]
        public EffectASEJudgeSlotType JudgeSlotType { get; set; } = EffectASEJudgeSlotType.All;

        [MathematicalOperation(MathematicalOperationType.OptIn)]
        [ProtoMember(3)]
        public ActiveSkillEffectData AllJudgeSlotEffectData { get; set; } = new();

        /// <summary>
        /// Empty by default. Elements are placed by their JudgeIndex and not by their order here,
        /// so an element with JudgeIndex 2 stands for the third judge even when it comes first in
        /// this list.
        /// </summary>
        [MathematicalOperation(MathematicalOperationType.OptIn)]
        [ProtoMember(4)]
        public List<EASEPerJudgeData> PerJudgeData { get; set; } = new();

        public virtual void AddDelta(EASEPerStageData b) => DefinitionOperations.AddDelta(this, b);

        public virtual void MinusDelta(EASEPerStageData b) => DefinitionOperations.MinusDelta(this, b);

        public virtual void CloneTo(EASEPerStageData ret) => DefinitionOperations.CloneTo(this, ret);
    }

    /// <summary>The entry added to one judge of a stage.</summary>
    [MathematicalOperable]
    [ProtoContract]
    public class EASEPerJudgeData
    {
        /// <summary>0-based position in the stage's judge list.</summary>
        [ProtoMember(1)]
        public int JudgeIndex { get; set; }

        /// <summary>
        /// Separate from the stage's AllJudgeSlotEffectData: each judge element owns its own
        /// default instance.
        /// </summary>
        [MathematicalOperation(MathematicalOperationType.OptIn)]
        [ProtoMember(2)]
        public ActiveSkillEffectData EffectData { get; set; } = new();

        public virtual void AddDelta(EASEPerJudgeData b) => DefinitionOperations.AddDelta(this, b);

        public virtual void MinusDelta(EASEPerJudgeData b) => DefinitionOperations.MinusDelta(this, b);

        public virtual void CloneTo(EASEPerJudgeData ret) => DefinitionOperations.CloneTo(this, ret);
    }
}
