using Battle.Com.Exceptions;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;

namespace Battle.Logic.Effect;

/// <summary>
/// The processor classes of one side (adders or reducers) by effect type, each handed out from the battle's pool of
/// its class. <see cref="EffectAdderFactory"/> and <see cref="EffectReducerFactory"/> name the two sides.
/// </summary>
public abstract class EffectProcessorFactory<TProcessor> where TProcessor : EffectProcessorBase
{
    private static readonly ProcessorTable Table = new(typeof(TProcessor));

    private protected EffectProcessorFactory()
    {
    }

    /// <summary>A processor of the definition's type, bound to the battle and holding the definition.</summary>
    /// <exception cref="EnumValueUnhandledException{EffectType}">A type outside 1 to 34; nothing is taken from a pool.</exception>
    public static TProcessor CreateProcessor(LogicContexts contexts, EffectData effect)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(effect);
        var processor = (TProcessor)Table.Take(contexts, effect.EffectType);
        processor.Create(contexts);
        processor.Effect = effect;
        processor.Position = 0;
        return processor;
    }

    /// <summary>Unbinds the processor and gives it back to the pool of its class.</summary>
    /// <exception cref="IndexOutOfRangeException">A processor class that no effect type names.</exception>
    public static void DestroyProcessor(LogicContexts contexts, TProcessor processor)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(processor);
        processor.Destroy();
        Table.Give(contexts, processor);
    }
}

/// <summary>The adder classes by effect type.</summary>
public sealed class EffectAdderFactory : EffectProcessorFactory<EffectAdderBase>
{
    private EffectAdderFactory()
    {
    }
}

/// <summary>The reducer classes by effect type.</summary>
public sealed class EffectReducerFactory : EffectProcessorFactory<EffectReducerBase>
{
    private EffectReducerFactory()
    {
    }
}

/// <summary>The effect types with their adder and reducer classes.</summary>
internal static class EffectProcessorTable
{
    public static readonly (EffectType Type, ProcessorEntry Adder, ProcessorEntry Reducer)[] Rows =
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

    private static (EffectType, ProcessorEntry, ProcessorEntry) Row<TAdder, TReducer>(EffectType type)
        where TAdder : EffectAdderBase, new()
        where TReducer : EffectReducerBase, new() =>
        (type, ProcessorEntry.Of<TAdder>(), ProcessorEntry.Of<TReducer>());
}

/// <summary>How to take a processor of one class from the battle's pool of that class, and give it back.</summary>
internal sealed record ProcessorEntry(Type Class, Func<LogicContexts, EffectProcessorBase> Take, Action<LogicContexts, EffectProcessorBase> Give)
{
    public static ProcessorEntry Of<TProcessor>()
        where TProcessor : EffectProcessorBase, new() =>
        new(typeof(TProcessor), static contexts => contexts.ObjectPool<TProcessor>().Get(),
            static (contexts, processor) => contexts.ObjectPool<TProcessor>().Return((TProcessor)processor));
}

/// <summary>
/// Per effect type, the entry of its processor class on one side (the side whose classes derive from the given base);
/// per class, the same entry for giving it back.
/// </summary>
internal sealed class ProcessorTable
{
    private readonly ProcessorEntry?[] _byType = new ProcessorEntry?[35];
    private readonly Dictionary<Type, ProcessorEntry> _byClass = new();

    public ProcessorTable(Type side)
    {
        foreach (var row in EffectProcessorTable.Rows)
        {
            ProcessorEntry entry = side.IsAssignableFrom(row.Adder.Class) ? row.Adder : row.Reducer;
            _byType[(int)row.Type] = entry;
            _byClass.Add(entry.Class, entry);
        }
    }

    public EffectProcessorBase Take(LogicContexts contexts, EffectType type)
    {
        int index = (int)type;
        ProcessorEntry? entry = index > 0 && index < _byType.Length ? _byType[index] : null;
        if (entry == null)
        {
            throw new EnumValueUnhandledException<EffectType>(type);
        }

        return entry.Take(contexts);
    }

    public void Give(LogicContexts contexts, EffectProcessorBase processor)
    {
        if (!_byClass.TryGetValue(processor.GetType(), out ProcessorEntry? entry))
        {
            throw new IndexOutOfRangeException("Unhandled type: " + processor.GetType().FullName);
        }

        entry.Give(contexts, processor);
    }
}
