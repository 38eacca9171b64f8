using Battle.Logic.Base.ECS;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Formulas;

namespace Battle.Logic.Effect.Component;

// Slots 32 and 33 of the effect context, in the alphabetical places of their type names among the effect components.

/// <summary>The whole formula record of a formula entity.</summary>
[LogicEffect(32)]
public sealed class FormulaDataComponent : LogicComponent
{
    public FormulaData Value = null!;
}

/// <summary>The formula's id, the key by which effects find it.</summary>
[LogicEffect(33)]
public sealed class FormulaIdComponent : LogicComponent
{
    [PrimaryEntityIndex]
    public string Value = null!;
}
