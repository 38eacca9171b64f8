using Battle.Com.Context.Combat;
using Battle.Logic.Constants;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Formulas;

namespace Battle.Logic.Effect.System;

/// <summary>At battle start, turns every record of the formula table into a formula entity of the effect context.</summary>
public sealed class LoadFormulaDataSystem(LogicContexts contexts) : LogicInitializeSystem(contexts)
{
    public const string FormulaConfPath = "Assets/Bundles/Data/Formulas/FormulaConf.json";

    public override void Initialize()
    {
        FormulaDataList? formulas = DataReader.ReadJsonData<FormulaDataList>(FormulaConfPath);
        if (formulas == null)
        {
            LogError(LogTagDef.EffectLogTag, "Load formula data failed, path: {0}", FormulaConfPath);
            return;
        }

        foreach (FormulaData? record in formulas)
        {
            // A record without an id, or with the id of an earlier record, cannot be found by id: it is reported and
            // left out instead of stopping the battle's creation.
            if (record?.Guid == null)
            {
                LogError(LogTagDef.EffectLogTag, "Formula without id left out, formula: {0}", record?.Formula);
                continue;
            }

            if (Contexts.logicEffect.GetEntityWithFormulaId(record.Guid) != null)
            {
                LogError(LogTagDef.EffectLogTag, "Duplicate formula id left out, formula id: {0}", record.Guid);
                continue;
            }

            LogicEffectEntity entity = Contexts.logicEffect.CreateEntity();
            entity.AddFormulaId(record.Guid);
            entity.AddFormulaData(record);
            entity.AddId(Contexts.GetIndependentId());
        }
    }

    public override void TearDown()
    {
    }
}
