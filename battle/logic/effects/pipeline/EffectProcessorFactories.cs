using Battle.Com.Exceptions;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;

namespace Battle.Logic.Effect;

/// <summary>The adder classes by effect type, each handed out from the battle's pool of its class.</summary>
public static class EffectAdderFactory
{
    private static readonly ProcessorTable<EffectAdderBase> Table = new(static row => row.Adder);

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
    private static readonly ProcessorTable<EffectReducerBase> Table = new(static row => row.Reducer);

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

/// <summary>The effect types with their adder and reducer classes.</summary>
internal static class EffectProcessorTable
{
    public static readonly (EffectType Type, ProcessorEntry<EffectAdderBase> Adder, ProcessorEntry<EffectReducerBase> Reducer)[] Rows =
    [
        Row<EAPropertiesOperation, ERPropertiesOperation>(EffectType.PropertiesOperation),
        Row<EAAddBuff, ERAddBuff>(EffectType.AddBuff),
        Row<EAReplaceDefaultCastAbility, ERReplaceDefaultCastAbility>(EffectType.ReplaceDefaultCastAbility),
        Row<EACastSkill, ERCast>(EffectType.Cast),
        Row<EAAddDeploymentCost, ERAddDeploymentCost>(EffectType.AddDeploymentCost),
        Row<EARigid, ERRigid>(EffectType.Rigid),
        Row<EAStealth, ERStealth>(EffectType.Stealth),
        Row<EAAddDeviceCard, ERAddDeviceCard>(EffectType.AddDeviceCard),
        Row<EASummonDevice, ERSummonDevice>(EffectType.SummonDevice),
        Row<EAPush, ERPush>(EffectType.Push),
        Row<EAPull, ERPull>(EffectType.Pull),
        Row<EAModifySkillData, ERModifySkillData>(EffectType.ModifySkillData),
        Row<EAAddReboundAbility, ERAddReboundAbility>(EffectType.AddReboundAbility),
        Row<EALifeStealOnAttack, ERLifeStealOnAttack>(EffectType.LifeStealOnAttack),
        Row<EAReplaceIdleMotion, ERReplaceIdleMotion>(EffectType.ReplaceIdleMotion),
        Row<EAAddSkillEffect, ERAddSkillEffect>(EffectType.AddSkillEffect),
        Row<EARidicule, ERRidicule>(EffectType.Ridicule),
        Row<EAStun, ERStun>(EffectType.Stun),
        Row<EAPalsy, ERPalsy>(EffectType.Palsy),
        Row<EAFrozen, ERFrozen>(EffectType.Frozen),
        Row<EADisarm, ERDisarm>(EffectType.Disarm),
        Row<EASilence, ERSilence>(EffectType.Silence),
        Row<EAEntangled, EREntangled>(EffectType.Entangled),
        Row<EAClearEffect, ERClearNegativeEffect>(EffectType.ClearEffect),
        Row<EAAddHarmReductionAbility, ERAddHarmReductionAbility>(EffectType.AddHarmReductionAbility),
        Row<EAAddHarmAbsorptionAbility, ERAddHarmAbsorptionAbility>(EffectType.AddHarmAbsorptionAbility),
        Row<EASummonMonster, ERSummonMonster>(EffectType.SummonMonster),
        Row<EASplashDamage, ERSplashDamage>(EffectType.SplashDamage),
        Row<EAAntiStealth, ERAntiStealth>(EffectType.AntiStealth),
        Row<EASuppress, ERSuppress>(EffectType.Suppress),
        Row<EAEffectImmunity, EREffectImmunity>(EffectType.EffectImmunity),
        Row<EAAddReplyBeforeDeadAbility, ERAddReplyBeforeDeadAbility>(EffectType.AddReplyBeforeDeadAbility),
        Row<EAAddInvincibleBeforeDeadAbility, ERAddInvincibleBeforeDeadAbility>(EffectType.AddInvincibleBeforeDeadAbility),
        Row<EAAddSlayEffect, ERAddSlayEffect>(EffectType.Slay),
    ];

    private static (EffectType, ProcessorEntry<EffectAdderBase>, ProcessorEntry<EffectReducerBase>) Row<TAdder, TReducer>(EffectType type)
        where TAdder : EffectAdderBase, new()
        where TReducer : EffectReducerBase, new() =>
        (type, ProcessorEntry<EffectAdderBase>.Of<TAdder>(), ProcessorEntry<EffectReducerBase>.Of<TReducer>());
}

/// <summary>How to take a processor of one class from the battle's pool of that class, and give it back.</summary>
internal sealed record ProcessorEntry<TBase>(Type Class, Func<LogicContexts, TBase> Take, Action<LogicContexts, TBase> Give)
    where TBase : class
{
    public static ProcessorEntry<TBase> Of<TProcessor>()
        where TProcessor : class, TBase, new() =>
        new(typeof(TProcessor), static contexts => contexts.ObjectPool<TProcessor>().Get(),
            static (contexts, processor) => contexts.ObjectPool<TProcessor>().Return((TProcessor)processor));
}

/// <summary>Per effect type, the entry of its processor class; per class, the same entry for giving it back.</summary>
internal sealed class ProcessorTable<TBase> where TBase : class
{
    private readonly ProcessorEntry<TBase>?[] _byType = new ProcessorEntry<TBase>?[35];
    private readonly Dictionary<Type, ProcessorEntry<TBase>> _byClass = new();

    public ProcessorTable(Func<(EffectType Type, ProcessorEntry<EffectAdderBase> Adder, ProcessorEntry<EffectReducerBase> Reducer),
        ProcessorEntry<TBase>> side)
    {
        foreach (var row in EffectProcessorTable.Rows)
        {
            ProcessorEntry<TBase> entry = side(row);
            _byType[(int)row.Type] = entry;
            _byClass.Add(entry.Class, entry);
        }
    }

    public TBase Take(LogicContexts contexts, EffectType type)
    {
        int index = (int)type;
        ProcessorEntry<TBase>? entry = index > 0 && index < _byType.Length ? _byType[index] : null;
        if (entry == null)
        {
            throw new EnumValueUnhandledException<EffectType>(type);
        }

        return entry.Take(contexts);
    }

    public void Give(LogicContexts contexts, TBase processor)
    {
        if (!_byClass.TryGetValue(processor.GetType(), out ProcessorEntry<TBase>? entry))
        {
            throw new IndexOutOfRangeException("Unhandled type: " + processor.GetType().FullName);
        }

        entry.Give(contexts, processor);
    }
}
