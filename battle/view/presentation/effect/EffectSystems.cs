using Battle.Com.Context.Combat;
using Battle.View.Base.ECS;
using Battle.View.Constants;
using Quarn.Battle.View;
using Quarn.SkillEditor.Runtime.Formulas;

namespace Battle.View.Effect.System;

/// <summary>The last group of the view's system tree: it keeps the formula table, by which damage numbers pick their look.</summary>
public class EffectSystems : Feature
{
    public EffectSystems(ViewContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        Add(new InitFormulaDataSystem(contexts));
    }
}

/// <summary>Reads the formula table once, when the view starts, into one thing entity per formula, found by its id.</summary>
public sealed class InitFormulaDataSystem(ViewContexts contexts) : ViewInitializeSystem(contexts)
{
    public const string FormulaConfPath = "Assets/Bundles/Data/Formulas/FormulaConf.json";

    /// <summary>Nothing when the battle has no formula file; damage numbers then take the default look.</summary>
    public override void Initialize()
    {
        FormulaDataList? formulas = DataReader.ReadJsonData<FormulaDataList>(FormulaConfPath);
        if (formulas is null)
        {
            return;
        }

        foreach (FormulaData formula in formulas)
        {
            CreateFormulaEntity(formula);
        }
    }

    /// <summary>The entity of <paramref name="formulaData"/>; a formula without an id cannot be looked up and is left out with a warning.</summary>
    public ViewThingEntity? CreateFormulaEntity(FormulaData formulaData)
    {
        ArgumentNullException.ThrowIfNull(formulaData);
        if (formulaData.Guid is null)
        {
            LogWarning(LogTagDef.HUDLogTag, "Formula without a Guid left out: {0}", formulaData.Formula);
            return null;
        }

        ViewThingEntity entity = Contexts.viewThing.CreateEntity();
        entity.AddFormulaId(formulaData.Guid);
        entity.AddFormulaData(formulaData);
        entity.AddId(Contexts.GetIndependentId());
        return entity;
    }
}
