using Battle.Com.Exceptions;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;

namespace Battle.Logic.Effect;

/// <summary>The adder classes by effect type, each handed out from the battle's pool of its class.</summary>
public static class EffectAdderFactory
{
    private static readonly ProcessorTable<EffectAdderBase> Table = new(
    [
        (EffectType.PropertiesOperation, ProcessorTable<EffectAdderBase>.Entry<EAPropertiesOperation>()),
        (EffectType.AddBuff, ProcessorTable<EffectAdderBase>.Entry<EAUnsupported<Effect_AddBuffData>>()),
        (EffectType.ReplaceDefaultCastAbility, ProcessorTable<EffectAdderBase>.Entry<EAUnsupported<Effect_ReplaceDefaultSkillData>>()),
        (EffectType.Cast, ProcessorTable<EffectAdderBase>.Entry<EAUnsupported<Effect_CastSkillData>>()),
        (EffectType.AddDeploymentCost, ProcessorTable<EffectAdderBase>.Entry<EAUnsupported<Effect_AddCostValueData>>()),
        (EffectType.Rigid, ProcessorTable<EffectAdderBase>.Entry<EAUnsupported<Effect_RigidData>>()),
        (EffectType.Stealth, ProcessorTable<EffectAdderBase>.Entry<EAUnsupported<Effect_StealthData>>()),
        (EffectType.AddDeviceCard, ProcessorTable<EffectAdderBase>.Entry<EAUnsupported<Effect_AddDeviceCardData>>()),
        (EffectType.SummonDevice, ProcessorTable<EffectAdderBase>.Entry<EAUnsupported<Effect_SummonDeviceData>>()),
        (EffectType.Push, ProcessorTable<EffectAdderBase>.Entry<EAUnsupported<Effect_PushData>>()),
        (EffectType.Pull, ProcessorTable<EffectAdderBase>.Entry<EAUnsupported<Effect_PullData>>()),
        (EffectType.ModifySkillData, ProcessorTable<EffectAdderBase>.Entry<EAUnsupported<Effect_ModifySkillData>>()),
        (EffectType.AddReboundAbility, ProcessorTable<EffectAdderBase>.Entry<EAUnsupported<Effect_AddReboundAbilityData>>()),
        (EffectType.LifeStealOnAttack, ProcessorTable<EffectAdderBase>.Entry<EAUnsupported<Effect_LifeStealOnAttack>>()),
        (EffectType.ReplaceIdleMotion, ProcessorTable<EffectAdderBase>.Entry<EAUnsupported<Effect_ReplaceIdleMotionData>>()),
        (EffectType.AddSkillEffect, ProcessorTable<EffectAdderBase>.Entry<EAUnsupported<Effect_AddSkillEffectData>>()),
        (EffectType.Ridicule, ProcessorTable<EffectAdderBase>.Entry<EAUnsupported<Effect_RidiculeData>>()),
        (EffectType.Stun, ProcessorTable<EffectAdderBase>.Entry<EAUnsupported<Effect_StunData>>()),
        (EffectType.Palsy, ProcessorTable<EffectAdderBase>.Entry<EAUnsupported<Effect_PalsyData>>()),
        (EffectType.Frozen, ProcessorTable<EffectAdderBase>.Entry<EAUnsupported<Effect_FrozenData>>()),
        (EffectType.Disarm, ProcessorTable<EffectAdderBase>.Entry<EAUnsupported<Effect_DisarmData>>()),
        (EffectType.Silence, ProcessorTable<EffectAdderBase>.Entry<EAUnsupported<Effect_SilenceData>>()),
        (EffectType.Entangled, ProcessorTable<EffectAdderBase>.Entry<EAUnsupported<Effect_EntangledData>>()),
        (EffectType.ClearEffect, ProcessorTable<EffectAdderBase>.Entry<EAUnsupported<Effect_ClearEffectData>>()),
        (EffectType.AddHarmReductionAbility, ProcessorTable<EffectAdderBase>.Entry<EAUnsupported<Effect_AddHarmReductionAbilityData>>()),
        (EffectType.AddHarmAbsorptionAbility, ProcessorTable<EffectAdderBase>.Entry<EAUnsupported<Effect_AddHarmAbsorptionAbilityData>>()),
        (EffectType.SummonMonster, ProcessorTable<EffectAdderBase>.Entry<EAUnsupported<Effect_SummonMonsterData>>()),
        (EffectType.SplashDamage, ProcessorTable<EffectAdderBase>.Entry<EAUnsupported<Effect_SplashDamageData>>()),
        (EffectType.AntiStealth, ProcessorTable<EffectAdderBase>.Entry<EAUnsupported<Effect_AntiStealthData>>()),
        (EffectType.Suppress, ProcessorTable<EffectAdderBase>.Entry<EAUnsupported<Effect_SuppressData>>()),
        (EffectType.EffectImmunity, ProcessorTable<EffectAdderBase>.Entry<EAUnsupported<Effect_EffectImmunityData>>()),
        (EffectType.AddReplyBeforeDeadAbility, ProcessorTable<EffectAdderBase>.Entry<EAUnsupported<Effect_AddReplyBeforeDeadAbilityData>>()),
        (EffectType.AddInvincibleBeforeDeadAbility,
            ProcessorTable<EffectAdderBase>.Entry<EAUnsupported<Effect_AddInvincibleBeforeDeadAbilityData>>()),
        (EffectType.Slay, ProcessorTable<EffectAdderBase>.Entry<EAUnsupported<Effect_SlayEffectData>>()),
    ]);

    /// <summary>A processor of the definition's type, bound to the battle and holding the definition.</summary>
    /// <exception cref="EnumValueUnhandledException{EffectType}">A type outside 1 to 34; nothing is taken from a pool.</exception>
    public static EffectAdderBase CreateProcessor(LogicContexts contexts, EffectData effect)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(effect);
        EffectAdderBase processor = Table.Take(contexts, effect.EffectType);
        processor.Create(contexts);
        processor.Effect = effect;
        processor.Position = 0;
        return processor;
    }

    /// <summary>Unbinds the processor and gives it back to the pool of its class.</summary>
    /// <exception cref="IndexOutOfRangeException">A processor class that no effect type names.</exception>
    public static void DestroyProcessor(LogicContexts contexts, EffectAdderBase processor)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(processor);
        processor.Destroy();
        Table.Give(contexts, processor);
    }
}

/// <summary>The reducer classes by effect type, each handed out from the battle's pool of its class.</summary>
public static class EffectReducerFactory
{
    private static readonly ProcessorTable<EffectReducerBase> Table = new(
    [
        (EffectType.PropertiesOperation, ProcessorTable<EffectReducerBase>.Entry<ERPropertiesOperation>()),
        (EffectType.AddBuff, ProcessorTable<EffectReducerBase>.Entry<ERUnsupported<Effect_AddBuffData>>()),
        (EffectType.ReplaceDefaultCastAbility, ProcessorTable<EffectReducerBase>.Entry<ERUnsupported<Effect_ReplaceDefaultSkillData>>()),
        (EffectType.Cast, ProcessorTable<EffectReducerBase>.Entry<ERUnsupported<Effect_CastSkillData>>()),
        (EffectType.AddDeploymentCost, ProcessorTable<EffectReducerBase>.Entry<ERUnsupported<Effect_AddCostValueData>>()),
        (EffectType.Rigid, ProcessorTable<EffectReducerBase>.Entry<ERUnsupported<Effect_RigidData>>()),
        (EffectType.Stealth, ProcessorTable<EffectReducerBase>.Entry<ERUnsupported<Effect_StealthData>>()),
        (EffectType.AddDeviceCard, ProcessorTable<EffectReducerBase>.Entry<ERUnsupported<Effect_AddDeviceCardData>>()),
        (EffectType.SummonDevice, ProcessorTable<EffectReducerBase>.Entry<ERUnsupported<Effect_SummonDeviceData>>()),
        (EffectType.Push, ProcessorTable<EffectReducerBase>.Entry<ERUnsupported<Effect_PushData>>()),
        (EffectType.Pull, ProcessorTable<EffectReducerBase>.Entry<ERUnsupported<Effect_PullData>>()),
        (EffectType.ModifySkillData, ProcessorTable<EffectReducerBase>.Entry<ERUnsupported<Effect_ModifySkillData>>()),
        (EffectType.AddReboundAbility, ProcessorTable<EffectReducerBase>.Entry<ERUnsupported<Effect_AddReboundAbilityData>>()),
        (EffectType.LifeStealOnAttack, ProcessorTable<EffectReducerBase>.Entry<ERUnsupported<Effect_LifeStealOnAttack>>()),
        (EffectType.ReplaceIdleMotion, ProcessorTable<EffectReducerBase>.Entry<ERUnsupported<Effect_ReplaceIdleMotionData>>()),
        (EffectType.AddSkillEffect, ProcessorTable<EffectReducerBase>.Entry<ERUnsupported<Effect_AddSkillEffectData>>()),
        (EffectType.Ridicule, ProcessorTable<EffectReducerBase>.Entry<ERUnsupported<Effect_RidiculeData>>()),
        (EffectType.Stun, ProcessorTable<EffectReducerBase>.Entry<ERUnsupported<Effect_StunData>>()),
        (EffectType.Palsy, ProcessorTable<EffectReducerBase>.Entry<ERUnsupported<Effect_PalsyData>>()),
        (EffectType.Frozen, ProcessorTable<EffectReducerBase>.Entry<ERUnsupported<Effect_FrozenData>>()),
        (EffectType.Disarm, ProcessorTable<EffectReducerBase>.Entry<ERUnsupported<Effect_DisarmData>>()),
        (EffectType.Silence, ProcessorTable<EffectReducerBase>.Entry<ERUnsupported<Effect_SilenceData>>()),
        (EffectType.Entangled, ProcessorTable<EffectReducerBase>.Entry<ERUnsupported<Effect_EntangledData>>()),
        (EffectType.ClearEffect, ProcessorTable<EffectReducerBase>.Entry<ERUnsupported<Effect_ClearEffectData>>()),
        (EffectType.AddHarmReductionAbility, ProcessorTable<EffectReducerBase>.Entry<ERUnsupported<Effect_AddHarmReductionAbilityData>>()),
        (EffectType.AddHarmAbsorptionAbility, ProcessorTable<EffectReducerBase>.Entry<ERUnsupported<Effect_AddHarmAbsorptionAbilityData>>()),
        (EffectType.SummonMonster, ProcessorTable<EffectReducerBase>.Entry<ERUnsupported<Effect_SummonMonsterData>>()),
        (EffectType.SplashDamage, ProcessorTable<EffectReducerBase>.Entry<ERUnsupported<Effect_SplashDamageData>>()),
        (EffectType.AntiStealth, ProcessorTable<EffectReducerBase>.Entry<ERUnsupported<Effect_AntiStealthData>>()),
        (EffectType.Suppress, ProcessorTable<EffectReducerBase>.Entry<ERUnsupported<Effect_SuppressData>>()),
        (EffectType.EffectImmunity, ProcessorTable<EffectReducerBase>.Entry<ERUnsupported<Effect_EffectImmunityData>>()),
        (EffectType.AddReplyBeforeDeadAbility,
            ProcessorTable<EffectReducerBase>.Entry<ERUnsupported<Effect_AddReplyBeforeDeadAbilityData>>()),
        (EffectType.AddInvincibleBeforeDeadAbility,
            ProcessorTable<EffectReducerBase>.Entry<ERUnsupported<Effect_AddInvincibleBeforeDeadAbilityData>>()),
        (EffectType.Slay, ProcessorTable<EffectReducerBase>.Entry<ERUnsupported<Effect_SlayEffectData>>()),
    ]);

    /// <summary>A processor of the definition's type, bound to the battle and holding the definition.</summary>
    /// <exception cref="EnumValueUnhandledException{EffectType}">A type outside 1 to 34; nothing is taken from a pool.</exception>
    public static EffectReducerBase CreateProcessor(LogicContexts contexts, EffectData effect)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(effect);
        EffectReducerBase processor = Table.Take(contexts, effect.EffectType);
        processor.Create(contexts);
        processor.Effect = effect;
        processor.Position = 0;
        return processor;
    }

    /// <summary>Unbinds the processor and gives it back to the pool of its class.</summary>
    /// <exception cref="IndexOutOfRangeException">A processor class that no effect type names.</exception>
    public static void DestroyProcessor(LogicContexts contexts, EffectReducerBase processor)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(processor);
        processor.Destroy();
        Table.Give(contexts, processor);
    }
}

/// <summary>Per effect type, how to take a processor from its class's pool, and per class how to give it back.</summary>
internal sealed class ProcessorTable<TBase> where TBase : class
{
    private readonly Func<LogicContexts, TBase>[] _take;
    private readonly Dictionary<Type, Action<LogicContexts, TBase>> _give = new();

    public ProcessorTable((EffectType Type, (Type Class, Func<LogicContexts, TBase> Take, Action<LogicContexts, TBase> Give) Entry)[] entries)
    {
        _take = new Func<LogicContexts, TBase>[entries.Length + 1];
        foreach (var (type, entry) in entries)
        {
            _take[(int)type] = entry.Take;
            _give.Add(entry.Class, entry.Give);
        }
    }

    public static (Type Class, Func<LogicContexts, TBase> Take, Action<LogicContexts, TBase> Give) Entry<TProcessor>()
        where TProcessor : class, TBase, new() =>
        (typeof(TProcessor), static contexts => contexts.ObjectPool<TProcessor>().Get(),
            static (contexts, processor) => contexts.ObjectPool<TProcessor>().Return((TProcessor)processor));

    public TBase Take(LogicContexts contexts, EffectType type)
    {
        int index = (int)type;
        if (index <= 0 || index >= _take.Length)
        {
            throw new EnumValueUnhandledException<EffectType>(type);
        }

        return _take[index](contexts);
    }

    public void Give(LogicContexts contexts, TBase processor)
    {
        if (!_give.TryGetValue(processor.GetType(), out Action<LogicContexts, TBase>? give))
        {
            throw new IndexOutOfRangeException("Unhandled type: " + processor.GetType().FullName);
        }

        give(contexts, processor);
    }
}
