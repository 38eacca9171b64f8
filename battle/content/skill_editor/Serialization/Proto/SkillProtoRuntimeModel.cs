using System.Globalization;
using ProtoBuf;
using ProtoBuf.Meta;
using Quarn.SkillEditor.Runtime.Acceleration;
using Quarn.SkillEditor.Runtime.Buffs;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.SkillEditor.Runtime.Formulas;
using Quarn.SkillEditor.Runtime.Skills;
using EASE = Quarn.SkillEditor.Runtime.Effects.Effect_AddSkillEffectData;

namespace Quarn.SkillEditor.Runtime.Serialization;

/// <summary>
/// Reader and writer of the per-level skill and buff files (root messages <see cref="AbstractSkillData"/> and
/// <see cref="BuffData"/>) and of every definition message they contain, in the Protocol Buffers wire format with
/// the definitions' own field and sub-type numbering. The numbering is described to a protobuf-net type model, which
/// compiles one read and one write routine per message when this object is made and is frozen afterwards, so one
/// instance serves any number of threads.
/// </summary>
/// <remarks>
/// Presence: value-typed members (int32, enumerations, bool, float) are always written, also when zero; strings,
/// messages and lists only when not null, and an empty list writes nothing. A class with numbered derived classes is
/// written as the message of its root: first the sub-type record with the derived class's own fields, then the
/// root's fields. On reading, a nested message merges into the object its member already holds and a list element
/// is appended.
/// </remarks>
public sealed class SkillProtoRuntimeModel
{
    /// <summary>Records nested deeper than this are refused on writing and reading (a cycle or a hostile file); skipped groups count too.</summary>
    public const int MaxDepth = 100;

    /// <summary>The derived classes of <see cref="EffectParams"/> in sub-type order 100 to 135 (ordinal order of the class names).</summary>
    public static readonly IReadOnlyList<Type> EffectParamsSubTypes = new[]
    {
        typeof(Effect_AddBeforeDeadAbilityViewData), typeof(Effect_AddBuffData), typeof(Effect_AddCostValueData),
        typeof(Effect_AddDeviceCardData), typeof(Effect_AddHarmAbsorptionAbilityData), typeof(Effect_AddHarmReductionAbilityData),
        typeof(Effect_AddInvincibleBeforeDeadAbilityData), typeof(Effect_AddReboundAbilityData), typeof(Effect_AddReplyBeforeDeadAbilityData),
        typeof(Effect_AddSkillEffectData), typeof(Effect_AntiStealthData), typeof(Effect_CastSkillData),
        typeof(Effect_ClearEffectData), typeof(Effect_DisarmData), typeof(Effect_EffectImmunityData),
        typeof(Effect_EntangledData), typeof(Effect_FrozenData), typeof(Effect_LifeStealOnAttack),
        typeof(Effect_ModifySkillData), typeof(Effect_PalsyData), typeof(Effect_PropertiesOperationData),
        typeof(Effect_PullData), typeof(Effect_PushData), typeof(Effect_ReplaceDefaultSkillData),
        typeof(Effect_ReplaceIdleMotionData), typeof(Effect_RidiculeData), typeof(Effect_RigidData),
        typeof(Effect_SilenceData), typeof(Effect_SlayEffectData), typeof(Effect_SplashDamageData),
        typeof(Effect_StealthData), typeof(Effect_StunData), typeof(Effect_SummonDeviceAdditionalAttributesData),
        typeof(Effect_SummonDeviceData), typeof(Effect_SummonMonsterData), typeof(Effect_SuppressData),
    };

    // protobuf-net reports its depth limit only through this message; a test pins it to the package version.
    private const string DepthLimitMessage = "Maximum model depth exceeded";

    private readonly RuntimeTypeModel _tables = RuntimeTypeModel.Create("level files");
    private readonly List<MetaType> _messages = new();
    private readonly Dictionary<Type, Codec> _codecs = new();

    // The tables compiled into one assembly of read and write routines: about half the time per file of the
    // tables' own in-place routines, and immutable, so it serves every thread.
    private readonly TypeModel _model;

    public SkillProtoRuntimeModel()
    {
        _tables.AutoAddMissingTypes = false;

        RegisterSkills();
        RegisterEffects();
        RegisterEffectParams();
        RegisterBuffs();
        RegisterFormulasAndAcceleration();

        SubTypes<AbstractSkillData>(typeof(ActiveSkillData), typeof(PassiveSkillData));
        SubTypes<EffectParams>(EffectParamsSubTypes);
        SubTypes<EffectPropOpFormulaValue>(
            typeof(EffectPOFPInteger), typeof(EffectPOFPPropertyId), typeof(EffectPOFPLossesStatusType),
            typeof(EffectPOFPMonsterType), typeof(EffectPOFPCastAttributeType), typeof(EffectPOFPCastRangeType));

        foreach (var message in _messages)
        {
            foreach (var field in message.GetFields())
            {
                // Without this, protobuf-net leaves out a scalar that holds 0 or false; the files carry every scalar.
                field.IsRequired = field.MemberType.IsValueType;
            }
        }

        _tables.Freeze();
        _model = _tables.Compile();
        // protobuf-net counts the file's root message as one level; the limit is on the records nested inside it.
        _model.MaxDepth = MaxDepth + 1;
    }

    /// <summary>The registered messages in registration order, for checks of the numbering.</summary>
    internal IReadOnlyList<MetaType> Messages => _messages;

    /// <summary>True when values of <paramref name="type"/> can be written and read.</summary>
    public bool CanSerialize(Type type) => _codecs.ContainsKey(type);

    /// <summary>The bytes of <paramref name="value"/> as one message of its declared class <typeparamref name="T"/>.</summary>
    public byte[] Serialize<T>(T value) where T : class => Serialize(typeof(T), value);

    /// <summary>
    /// The bytes of <paramref name="value"/> as one message of <paramref name="declaredType"/>. A value whose class
    /// is neither the declared class nor one of its numbered derived classes cannot be written.
    /// </summary>
    public byte[] Serialize(Type declaredType, object value)
    {
        ArgumentNullException.ThrowIfNull(declaredType);
        ArgumentNullException.ThrowIfNull(value);
        if (!declaredType.IsInstanceOfType(value))
        {
            throw new InvalidOperationException("Cannot write " + value.GetType().FullName + " as " + declaredType.FullName + ".");
        }

        return CodecOf(declaredType).Write(value);
    }

    /// <summary>
    /// Reads the whole of <paramref name="bytes"/> as one message of <typeparamref name="T"/>. Any malformed or
    /// truncated record fails the whole read with <see cref="InvalidDataException"/>; no partial object is returned.
    /// </summary>
    public T Deserialize<T>(byte[] bytes) where T : class => (T)Deserialize(typeof(T), bytes);

    public object Deserialize(Type declaredType, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(declaredType);
        ArgumentNullException.ThrowIfNull(bytes);
        return CodecOf(declaredType).Read(bytes);
    }

    /// <summary>Registers class <typeparamref name="T"/>; its own members are then added with their field numbers.</summary>
    private MetaType Message<T>() where T : class
    {
        var message = _tables.Add(typeof(T), applyDefaultBehaviour: false);
        if (typeof(T).IsAbstract)
        {
            message.SetFactory(typeof(SkillProtoRuntimeModel).GetMethod(nameof(RefuseMessageWithoutSubType))!.MakeGenericMethod(typeof(T)));
        }

        _messages.Add(message);
        _codecs.Add(typeof(T), new Codec<T>(this));
        return message;
    }

    /// <summary>Numbers the derived classes of <typeparamref name="TRoot"/> from 100 in the given order.</summary>
    private void SubTypes<TRoot>(params IReadOnlyList<Type> subTypes) where TRoot : class
    {
        var root = _tables[typeof(TRoot)];
        for (var i = 0; i < subTypes.Count; i++)
        {
            root.AddSubType(100 + i, subTypes[i]);
        }
    }

    /// <summary>
    /// The maker of an abstract root class, called only when a message of it carries no sub-type record and so names
    /// no class to make. Public because the compiled routines live in an assembly of their own.
    /// </summary>
    public static T RefuseMessageWithoutSubType<T>() where T : class =>
        throw new InvalidDataException("message of " + typeof(T).Name + " has no sub-type record");

    private Codec CodecOf(Type type) =>
        _codecs.TryGetValue(type, out var codec)
            ? codec
            : throw new InvalidOperationException("No level file message is registered for " + type.FullName);

    private byte[] Write<T>(T value)
    {
        using var stream = new MemoryStream();
        try
        {
            _model.Serialize(stream, value);
        }
        catch (InvalidOperationException e) when (e.Message.StartsWith(DepthLimitMessage, StringComparison.Ordinal))
        {
            throw new InvalidOperationException("Cannot write records nested deeper than " + MaxDepth.ToString(CultureInfo.InvariantCulture) + " levels.", e);
        }

        return stream.ToArray();
    }

    private T Read<T>(byte[] bytes)
    {
        var state = ProtoReader.State.Create(new ReadOnlyMemory<byte>(bytes), _model);
        try
        {
            return state.DeserializeRoot<T>();
        }
        catch (Exception e) when (e is ProtoException or EndOfStreamException or InvalidDataException or InvalidOperationException or InvalidCastException or OverflowException)
        {
            throw new InvalidDataException(
                "Level file data is malformed at byte " + state.GetPosition().ToString(CultureInfo.InvariantCulture) + ": " + WhatIsWrong(e) + ".", e);
        }
        finally
        {
            state.Dispose();
        }
    }

    private static string WhatIsWrong(Exception e) => e switch
    {
        EndOfStreamException => "a value or record is cut short",
        InvalidOperationException when e.Message.StartsWith(DepthLimitMessage, StringComparison.Ordinal) =>
            "records are nested deeper than " + MaxDepth.ToString(CultureInfo.InvariantCulture) + " levels",
        InvalidCastException => "a sub-type record selects a class that its field does not take",
        OverflowException => "a value does not fit its 32-bit member",
        _ => Clause(e.Message),
    };

    /// <summary>The first clause of an engine message, lower-cased to follow the colon; the inner exception keeps the whole text.</summary>
    private static string Clause(string message)
    {
        // protobuf-net's messages go on with advice and a web link after a semicolon.
        var end = message.IndexOf(';', StringComparison.Ordinal);
        var clause = (end < 0 ? message : message[..end]).TrimEnd('.');
        return clause.Length == 0 ? "the data is not a message of this class" : char.ToLowerInvariant(clause[0]) + clause[1..];
    }

    /// <summary>The typed read and write routine of one registered class, for callers that name the class by its type.</summary>
    private abstract class Codec
    {
        public abstract byte[] Write(object value);

        public abstract object Read(byte[] bytes);
    }

    private sealed class Codec<T>(SkillProtoRuntimeModel owner) : Codec where T : class
    {
        public override byte[] Write(object value) => owner.Write((T)value);

        public override object Read(byte[] bytes) => owner.Read<T>(bytes);
    }

    private void RegisterSkills()
    {
        Message<AbstractSkillData>()
            .Add(1, nameof(AbstractSkillData.Guid))
            .Add(2, nameof(AbstractSkillData.Comment));

        Message<ActiveSkillData>()
            .Add(1, nameof(ActiveSkillData.BaseData))
            .Add(2, nameof(ActiveSkillData.TargetSelectData))
            .Add(3, nameof(ActiveSkillData.RangeData))
            .Add(4, nameof(ActiveSkillData.RangeExternalData))
            .Add(5, nameof(ActiveSkillData.StartingTimelineData))
            .Add(6, nameof(ActiveSkillData.ContinuousTimelineData))
            .Add(7, nameof(ActiveSkillData.LoopContinuousSequence))
            .Add(8, nameof(ActiveSkillData.EndingTimelineData));

        Message<PassiveSkillData>()
            .Add(1, nameof(PassiveSkillData.EffectDataList));

        Message<ActiveSkillBaseData>()
            .Add(1, nameof(ActiveSkillBaseData.AutoCast))
            .Add(2, nameof(ActiveSkillBaseData.ShowValue))
            .Add(3, nameof(ActiveSkillBaseData.DeadStateCast))
            .Add(4, nameof(ActiveSkillBaseData.CanReplace))
            .Add(5, nameof(ActiveSkillBaseData.IsBanRestoreAnger))
            .Add(6, nameof(ActiveSkillBaseData.AngerRecoverMode))
            .Add(7, nameof(ActiveSkillBaseData.AngerIncreaseValue))
            .Add(8, nameof(ActiveSkillBaseData.AngerRequireValue))
            .Add(9, nameof(ActiveSkillBaseData.AngerInitValue))
            .Add(10, nameof(ActiveSkillBaseData.Interval))
            .Add(11, nameof(ActiveSkillBaseData.IsContinuous))
            .Add(12, nameof(ActiveSkillBaseData.IsLongRange))
            .Add(13, nameof(ActiveSkillBaseData.InterruptOnTargetDestroy))
            .Add(14, nameof(ActiveSkillBaseData.IsDirectional))
            .Add(15, nameof(ActiveSkillBaseData.DirectionalType))
            .Add(100, nameof(ActiveSkillBaseData.Duration))
            .Add(101, nameof(ActiveSkillBaseData.ChargeCount))
            .Add(102, nameof(ActiveSkillBaseData.DeviceId))
            .Add(103, nameof(ActiveSkillBaseData.DeviceAmount))
            .Add(104, nameof(ActiveSkillBaseData.DeviceDuration));

        Message<ActiveSkillEffectData>()
            .Add(1, nameof(ActiveSkillEffectData.Guid))
            .Add(2, nameof(ActiveSkillEffectData.Comment))
            .Add(3, nameof(ActiveSkillEffectData.HitSequencePath))
            .Add(4, nameof(ActiveSkillEffectData.JudgeType))
            .Add(5, nameof(ActiveSkillEffectData.JudgeRange))
            .Add(6, nameof(ActiveSkillEffectData.TargetAffectCount))
            .Add(7, nameof(ActiveSkillEffectData.TargetAffectCountMinimum))
            .Add(8, nameof(ActiveSkillEffectData.Probability))
            .Add(9, nameof(ActiveSkillEffectData.RangeExternalData))
            .Add(10, nameof(ActiveSkillEffectData.TargetSelectData))
            .Add(11, nameof(ActiveSkillEffectData.EffectData));

        Message<ActiveSkillJudge>()
            .Add(1, nameof(ActiveSkillJudge.EffectDataList));

        Message<ActiveSkillShoot>()
            .Add(1, nameof(ActiveSkillShoot.SequencePath))
            .Add(10, nameof(ActiveSkillShoot.MoveDurationLimit))
            .Add(11, nameof(ActiveSkillShoot.MaxMoveDuration))
            .Add(12, nameof(ActiveSkillShoot.MoveDistanceLimit))
            .Add(13, nameof(ActiveSkillShoot.MaxMoveDistance))
            .Add(14, nameof(ActiveSkillShoot.Penetrable))
            .Add(100, nameof(ActiveSkillShoot.MultipleTarget))
            .Add(101, nameof(ActiveSkillShoot.MultipleProbability))
            .Add(102, nameof(ActiveSkillShoot.MultipleCount))
            .Add(103, nameof(ActiveSkillShoot.IsTheSameAsTargetSelectData))
            .Add(104, nameof(ActiveSkillShoot.MultipleTargetSelectData))
            .Add(201, nameof(ActiveSkillShoot.Judges))
            .Add(301, nameof(ActiveSkillShoot.CanRicochet))
            .Add(302, nameof(ActiveSkillShoot.RicochetDistance))
            .Add(303, nameof(ActiveSkillShoot.RicochetTimes))
            .Add(304, nameof(ActiveSkillShoot.CanRicochetTargetRepeated))
            .Add(305, nameof(ActiveSkillShoot.UseSameParamsInMultipleRicochet))
            .Add(306, nameof(ActiveSkillShoot.MultipleRicochetParams));

        Message<ActiveSkillTimelineData>()
            .Add(1, nameof(ActiveSkillTimelineData.SequencePath))
            .Add(2, nameof(ActiveSkillTimelineData.Judges))
            .Add(3, nameof(ActiveSkillTimelineData.Shoots));

        Message<ASSRicochetParams>()
            .Add(1, nameof(ASSRicochetParams.RicochetProbability))
            .Add(2, nameof(ASSRicochetParams.SelectData))
            .Add(3, nameof(ASSRicochetParams.SkillJudge))
            .Add(4, nameof(ASSRicochetParams.MotionName));

        Message<PassiveSkillEffectData>()
            .Add(1, nameof(PassiveSkillEffectData.Comment))
            .Add(2, nameof(PassiveSkillEffectData.OccasionData))
            .Add(3, nameof(PassiveSkillEffectData.TargetAffectCount))
            .Add(4, nameof(PassiveSkillEffectData.TargetAffectGlobalArea))
            .Add(5, nameof(PassiveSkillEffectData.TargetSelectData))
            .Add(6, nameof(PassiveSkillEffectData.RangeData))
            .Add(7, nameof(PassiveSkillEffectData.EffectData));

        Message<PassiveSkillOccasionData>()
            .Add(1, nameof(PassiveSkillOccasionData.OccasionType));

        Message<SkillDataBundle>()
            .Add(1, nameof(SkillDataBundle.IsPassive))
            .Add(2, nameof(SkillDataBundle.ActiveSkillData))
            .Add(3, nameof(SkillDataBundle.PassiveSkillData));

        Message<SkillRangeData>()
            .Add(1, nameof(SkillRangeData.RangeType))
            .Add(2, nameof(SkillRangeData.RangeRadius))
            .Add(3, nameof(SkillRangeData.RangeAngle))
            .Add(4, nameof(SkillRangeData.RangeWidth))
            .Add(5, nameof(SkillRangeData.RangeHeight))
            .Add(6, nameof(SkillRangeData.RangeYOffset));

        Message<SkillRangeExternalData>()
            .Add(1, nameof(SkillRangeExternalData.IncludeOwnTile))
            .Add(2, nameof(SkillRangeExternalData.IncludeBlockSource));

        Message<SkillTargetSelectData>()
            .Add(1, nameof(SkillTargetSelectData.TargetSelectCampType))
            .Add(2, nameof(SkillTargetSelectData.TargetSelectCareerType))
            .Add(3, nameof(SkillTargetSelectData.TargetSelectPreferType))
            .Add(4, nameof(SkillTargetSelectData.TargetSelectPreferCareer))
            .Add(5, nameof(SkillTargetSelectData.TargetLossesStatusType))
            .Add(6, nameof(SkillTargetSelectData.TargetSelectFilterType));
    }

    private void RegisterEffects()
    {
        Message<EffectData>()
            .Add(1, nameof(EffectData.Guid))
            .Add(2, nameof(EffectData.EffectType))
            .Add(3, nameof(EffectData.EffectParams))
            .Add(4, nameof(EffectData.Successors));

        Message<EffectParams>();

        Message<EffectSubsequentData>()
            .Add(1, nameof(EffectSubsequentData.TriggerFlag))
            .Add(2, nameof(EffectSubsequentData.SubsequentType))
            .Add(3, nameof(EffectSubsequentData.TargetSelectData))
            .Add(4, nameof(EffectSubsequentData.RangeData))
            .Add(5, nameof(EffectSubsequentData.EffectData))
            .Add(6, nameof(EffectSubsequentData.HarmAbsorptionValue));

        Message<EffectPropOpFormulaData>()
            .Add(1, nameof(EffectPropOpFormulaData.FormulaId))
            .Add(2, nameof(EffectPropOpFormulaData.FormulaArgs));

        Message<EffectPropOpFormulaParam>()
            .Add(1, nameof(EffectPropOpFormulaParam.SlotType))
            .Add(2, nameof(EffectPropOpFormulaParam.SlotValue));

        // The value is numbered 1 both in the root and in each derived class, so it is written twice.
        Message<EffectPropOpFormulaValue>().Add(1, nameof(EffectPropOpFormulaValue.Value));
        FormulaValue<EffectPOFPInteger>();
        FormulaValue<EffectPOFPPropertyId>();
        FormulaValue<EffectPOFPLossesStatusType>();
        FormulaValue<EffectPOFPMonsterType>();
        FormulaValue<EffectPOFPCastAttributeType>();
        FormulaValue<EffectPOFPCastRangeType>();

        Message<EffectPropOpCatalogData>()
            .Add(1, nameof(EffectPropOpCatalogData.Guid))
            .Add(2, nameof(EffectPropOpCatalogData.Comment))
            .Add(3, nameof(EffectPropOpCatalogData.CompareFlag));

        Message<EffectConfigData>()
            .Add(1, nameof(EffectConfigData.EffectPropOpCategoriesData));
    }

    private void FormulaValue<T>() where T : EffectPropOpFormulaValue =>
        Message<T>().Add(1, nameof(EffectPropOpFormulaValue.Value));

    private void RegisterEffectParams()
    {
        Message<Effect_AddBeforeDeadAbilityViewData>()
            .Add(1, nameof(Effect_AddBeforeDeadAbilityViewData.EffectPath))
            .Add(2, nameof(Effect_AddBeforeDeadAbilityViewData.EffectBindPoint))
            .Add(3, nameof(Effect_AddBeforeDeadAbilityViewData.EffectOffsetX))
            .Add(4, nameof(Effect_AddBeforeDeadAbilityViewData.EffectOffsetY))
            .Add(5, nameof(Effect_AddBeforeDeadAbilityViewData.EffectOffsetZ));

        Message<Effect_AddBuffData>()
            .Add(1, nameof(Effect_AddBuffData.BuffData));

        Message<Effect_AddCostValueData>()
            .Add(1, nameof(Effect_AddCostValueData.CostValue));

        Message<Effect_AddDeviceCardData>()
            .Add(1, nameof(Effect_AddDeviceCardData.UseExternalDeviceData))
            .Add(2, nameof(Effect_AddDeviceCardData.DeviceId))
            .Add(3, nameof(Effect_AddDeviceCardData.DeviceAmount))
            .Add(4, nameof(Effect_AddDeviceCardData.DeviceDuration));

        Message<Effect_AddHarmAbsorptionAbilityData>()
            .Add(1, nameof(Effect_AddHarmAbsorptionAbilityData.OperationSource))
            .Add(2, nameof(Effect_AddHarmAbsorptionAbilityData.FormulaData))
            .Add(3, nameof(Effect_AddHarmAbsorptionAbilityData.IsSubsequentEffect))
            .Add(4, nameof(Effect_AddHarmAbsorptionAbilityData.SubsequentDataList));

        Message<Effect_AddHarmReductionAbilityData>()
            .Add(1, nameof(Effect_AddHarmReductionAbilityData.OperationSource))
            .Add(2, nameof(Effect_AddHarmReductionAbilityData.LongRange))
            .Add(3, nameof(Effect_AddHarmReductionAbilityData.TargetPropertyOpType))
            .Add(4, nameof(Effect_AddHarmReductionAbilityData.FormulaData));

        Message<Effect_AddInvincibleBeforeDeadAbilityData>()
            .Add(1, nameof(Effect_AddInvincibleBeforeDeadAbilityData.TriggerKeepHealth))
            .Add(2, nameof(Effect_AddInvincibleBeforeDeadAbilityData.TriggerDuration))
            .Add(3, nameof(Effect_AddInvincibleBeforeDeadAbilityData.HasEffect))
            .Add(4, nameof(Effect_AddInvincibleBeforeDeadAbilityData.BeforeDeadAbilityViewData));

        Message<Effect_AddReboundAbilityData>()
            .Add(1, nameof(Effect_AddReboundAbilityData.EffectData));

        Message<Effect_AddReplyBeforeDeadAbilityData>()
            .Add(1, nameof(Effect_AddReplyBeforeDeadAbilityData.TargetPropertyType))
            .Add(2, nameof(Effect_AddReplyBeforeDeadAbilityData.TargetPropertyOpType))
            .Add(3, nameof(Effect_AddReplyBeforeDeadAbilityData.IsPostTriggerDestruction))
            .Add(4, nameof(Effect_AddReplyBeforeDeadAbilityData.FormulaData));

        Message<Effect_AddSkillEffectData>()
            .Add(1, nameof(Effect_AddSkillEffectData.SkillType))
            .Add(2, nameof(Effect_AddSkillEffectData.IsPassive))
            .Add(3, nameof(Effect_AddSkillEffectData.ActiveSkillData))
            .Add(4, nameof(Effect_AddSkillEffectData.PassiveSkillData));

        Message<EASE.EASEActiveSkillData>()
            .Add(1, nameof(EASE.EASEActiveSkillData.StageType))
            .Add(2, nameof(EASE.EASEActiveSkillData.AllStageEffectData))
            .Add(3, nameof(EASE.EASEActiveSkillData.PerStageData));

        Message<EASE.EASEPassiveSkillData>()
            .Add(1, nameof(EASE.EASEPassiveSkillData.EffectData));

        Message<EASE.EASEPerStageData>()
            .Add(1, nameof(EASE.EASEPerStageData.StageType))
            .Add(2, nameof(EASE.EASEPerStageData.JudgeSlotType))
            .Add(3, nameof(EASE.EASEPerStageData.AllJudgeSlotEffectData))
            .Add(4, nameof(EASE.EASEPerStageData.PerJudgeData));

        Message<EASE.EASEPerJudgeData>()
            .Add(1, nameof(EASE.EASEPerJudgeData.JudgeIndex))
            .Add(2, nameof(EASE.EASEPerJudgeData.EffectData));

        Message<Effect_CastSkillData>()
            .Add(1, nameof(Effect_CastSkillData.Guid))
            .Add(2, nameof(Effect_CastSkillData.JudgeDirectly))
            .Add(3, nameof(Effect_CastSkillData.SkillConfPath))
            .Add(4, nameof(Effect_CastSkillData.ExtendsSkill))
            .Add(5, nameof(Effect_CastSkillData.TargetSelectData))
            .Add(6, nameof(Effect_CastSkillData.RangeData))
            .Add(7, nameof(Effect_CastSkillData.SkillJudge));

        Message<Effect_ClearEffectData>()
            .Add(1, nameof(Effect_ClearEffectData.ClearType))
            .Add(2, nameof(Effect_ClearEffectData.ClearAll))
            .Add(3, nameof(Effect_ClearEffectData.ClearLossesTypes));

        Message<Effect_EffectImmunityData>()
            .Add(1, nameof(Effect_EffectImmunityData.ImmunityType));

        Message<Effect_LifeStealOnAttack>()
            .Add(1, nameof(Effect_LifeStealOnAttack.StealRate));

        Message<Effect_ModifySkillData>()
            .Add(1, nameof(Effect_ModifySkillData.SkillConfPath))
            .Add(2, nameof(Effect_ModifySkillData.SkillType))
            .Add(3, nameof(Effect_ModifySkillData.SkillDataDelta));

        Message<Effect_PalsyData>()
            .Add(1, nameof(Effect_PalsyData.ReduceCastSpeedRate))
            .Add(2, nameof(Effect_PalsyData.ReduceMoveSpeedRate));

        Message<Effect_PropertiesOperationData>()
            .Add(1, nameof(Effect_PropertiesOperationData.Catalog))
            .Add(2, nameof(Effect_PropertiesOperationData.PropertyOperationType))
            .Add(3, nameof(Effect_PropertiesOperationData.TargetPropertyType))
            .Add(4, nameof(Effect_PropertiesOperationData.TargetPropertyOpType))
            .Add(5, nameof(Effect_PropertiesOperationData.FormulaData));

        Message<Effect_PullData>().Add(1, nameof(Effect_PullData.Force));
        Message<Effect_PushData>().Add(1, nameof(Effect_PushData.Force));

        Message<Effect_ReplaceDefaultSkillData>()
            .Add(1, nameof(Effect_ReplaceDefaultSkillData.SkillData));

        Message<Effect_ReplaceIdleMotionData>()
            .Add(1, nameof(Effect_ReplaceIdleMotionData.MotionName));

        Message<Effect_RigidData>()
            .Add(1, nameof(Effect_RigidData.MotionName));

        Message<Effect_SlayEffectData>()
            .Add(1, nameof(Effect_SlayEffectData.DelayTime));

        Message<Effect_SplashDamageData>()
            .Add(1, nameof(Effect_SplashDamageData.SplashRadius))
            .Add(2, nameof(Effect_SplashDamageData.SplashCount))
            .Add(3, nameof(Effect_SplashDamageData.SelectData))
            .Add(4, nameof(Effect_SplashDamageData.FormulaData));

        Message<Effect_SummonDeviceAdditionalAttributesData>()
            .Add(1, nameof(Effect_SummonDeviceAdditionalAttributesData.TargetPropertyType))
            .Add(2, nameof(Effect_SummonDeviceAdditionalAttributesData.PropValue));

        Message<Effect_SummonDeviceData>()
            .Add(1, nameof(Effect_SummonDeviceData.DeviceType))
            .Add(2, nameof(Effect_SummonDeviceData.DeviceId))
            .Add(3, nameof(Effect_SummonDeviceData.SummonAtCenterOfCastRange))
            .Add(4, nameof(Effect_SummonDeviceData.OffsetX))
            .Add(5, nameof(Effect_SummonDeviceData.OffsetZ))
            .Add(6, nameof(Effect_SummonDeviceData.InheritCasterCombatValues))
            .Add(7, nameof(Effect_SummonDeviceData.DeviceCount))
            .Add(8, nameof(Effect_SummonDeviceData.Duration))
            .Add(9, nameof(Effect_SummonDeviceData.PropValueList))
            .Add(10, nameof(Effect_SummonDeviceData.AdditionalActiveSkillList))
            .Add(11, nameof(Effect_SummonDeviceData.AdditionalPassiveSkillList));

        Message<Effect_SummonMonsterData>()
            .Add(1, nameof(Effect_SummonMonsterData.MonsterId))
            .Add(2, nameof(Effect_SummonMonsterData.OffsetX))
            .Add(3, nameof(Effect_SummonMonsterData.OffsetZ))
            .Add(4, nameof(Effect_SummonMonsterData.InheritSummonerDestination))
            .Add(5, nameof(Effect_SummonMonsterData.BuffConfPath));

        // The nine kinds without parameters: an empty sub-type record.
        Message<Effect_AntiStealthData>();
        Message<Effect_DisarmData>();
        Message<Effect_EntangledData>();
        Message<Effect_FrozenData>();
        Message<Effect_RidiculeData>();
        Message<Effect_SilenceData>();
        Message<Effect_StealthData>();
        Message<Effect_StunData>();
        Message<Effect_SuppressData>();
    }

    private void RegisterBuffs()
    {
        Message<BuffData>()
            .Add(1, nameof(BuffData.Guid))
            .Add(2, nameof(BuffData.Comment))
            .Add(3, nameof(BuffData.ViewData))
            .Add(4, nameof(BuffData.BaseData))
            .Add(5, nameof(BuffData.TriggerData))
            .Add(6, nameof(BuffData.TerminateData))
            .Add(7, nameof(BuffData.EffectData));

        Message<BuffViewData>()
            .Add(10, nameof(BuffViewData.EffectPath))
            .Add(11, nameof(BuffViewData.EffectBindPoint))
            .Add(12, nameof(BuffViewData.EffectOffsetX))
            .Add(13, nameof(BuffViewData.EffectOffsetY))
            .Add(14, nameof(BuffViewData.EffectOffsetZ))
            .Add(15, nameof(BuffViewData.AddAnimationName))
            .Add(16, nameof(BuffViewData.TriggerAnimationName))
            .Add(17, nameof(BuffViewData.EndAnimationName))
            .Add(18, nameof(BuffViewData.ShowValue))
            .Add(19, nameof(BuffViewData.ShowHud))
            .Add(20, nameof(BuffViewData.HudPath));

        Message<BuffBaseData>()
            .Add(1, nameof(BuffBaseData.RevertWhenEnded))
            .Add(2, nameof(BuffBaseData.UseExternalLayerCount))
            .Add(3, nameof(BuffBaseData.LayerCount))
            .Add(4, nameof(BuffBaseData.ResetActiveTimeOnLayerAdded))
            .Add(5, nameof(BuffBaseData.ResetActiveTimeOnLayerAddedEvenFailed));

        Message<BuffTriggerData>()
            .Add(1, nameof(BuffTriggerData.TriggerType))
            .Add(2, nameof(BuffTriggerData.TriggerTimesLimit))
            .Add(3, nameof(BuffTriggerData.OpType))
            .Add(4, nameof(BuffTriggerData.RevertWhenStatusNotSatisfied))
            .Add(100, nameof(BuffTriggerData.TriggerInterval))
            .Add(200, nameof(BuffTriggerData.TriggerProbability))
            .Add(300, nameof(BuffTriggerData.HurtTimes))
            .Add(400, nameof(BuffTriggerData.CastSkillType))
            .Add(401, nameof(BuffTriggerData.CastTimes))
            .Add(500, nameof(BuffTriggerData.KillCount))
            .Add(501, nameof(BuffTriggerData.KillBySkillType))
            .Add(600, nameof(BuffTriggerData.AssistCount))
            .Add(700, nameof(BuffTriggerData.KillOrAssistCount))
            .Add(800, nameof(BuffTriggerData.PRRPropertyType))
            .Add(801, nameof(BuffTriggerData.PRRValue))
            .Add(900, nameof(BuffTriggerData.PLTPropertyType))
            .Add(901, nameof(BuffTriggerData.PLTValue));

        Message<BuffTerminateData>()
            .Add(1, nameof(BuffTerminateData.TerminateType))
            .Add(100, nameof(BuffTerminateData.TerminateDuration))
            .Add(101, nameof(BuffTerminateData.UseExternalTerminateDuration))
            .Add(200, nameof(BuffTerminateData.CasterType))
            .Add(201, nameof(BuffTerminateData.CastSkillType))
            .Add(300, nameof(BuffTerminateData.HurtTimes));

        Message<BuffEffectData>()
            .Add(1, nameof(BuffEffectData.Guid))
            .Add(2, nameof(BuffEffectData.EffectDataList));

        Message<BuffEffectDataItem>()
            .Add(1, nameof(BuffEffectDataItem.Guid))
            .Add(2, nameof(BuffEffectDataItem.GainOrLossType))
            .Add(3, nameof(BuffEffectDataItem.UseRealTimeCasterData))
            .Add(4, nameof(BuffEffectDataItem.EffectData));
    }

    private void RegisterFormulasAndAcceleration()
    {
        Message<FormulaData>()
            .Add(1, nameof(FormulaData.Guid))
            .Add(2, nameof(FormulaData.Formula))
            .Add(3, nameof(FormulaData.Comment))
            .Add(4, nameof(FormulaData.Description))
            .Add(5, nameof(FormulaData.DamageType))
            .Add(6, nameof(FormulaData.Slots));

        Message<FormulaSlotData>()
            .Add(1, nameof(FormulaSlotData.Index))
            .Add(2, nameof(FormulaSlotData.SlotName))
            .Add(3, nameof(FormulaSlotData.SlotType));

        Message<AccelerationData>()
            .Add(1, nameof(AccelerationData.Gravity))
            .Add(2, nameof(AccelerationData.CoefficientOfFriction))
            .Add(3, nameof(AccelerationData.ImpulseDuration))
            .Add(4, nameof(AccelerationData.Forces))
            .Add(5, nameof(AccelerationData.Masses));

        Message<ForceLevelData>()
            .Add(1, nameof(ForceLevelData.Level))
            .Add(2, nameof(ForceLevelData.Value))
            .Add(3, nameof(ForceLevelData.Comment));

        Message<MassLevelData>()
            .Add(1, nameof(MassLevelData.Level))
            .Add(2, nameof(MassLevelData.Value));
    }
}
