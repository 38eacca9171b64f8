using Battle.Logic.Base.ECS;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Formulas;

namespace Battle.Logic.Common.Formulas.Component;

// Slots follow the effect context's base components; the effects subsystem renumbers when it adds its own.

/// <summary>The whole formula record of a formula entity.</summary>
[LogicEffect(2)]
public sealed class FormulaDataComponent : LogicComponent
{
    public FormulaData Value = null!;
}

/// <summary>The formula's id, the key by which effects find it.</summary>
[LogicEffect(3)]
public sealed class FormulaIdComponent : LogicComponent
{
    [PrimaryEntityIndex]
    public string Value = null!;
}
