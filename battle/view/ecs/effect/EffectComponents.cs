using Battle.View.Base.ECS;
using Platform.Ecs;
using Quarn.Battle.View;
using Quarn.SkillEditor.Runtime.Formulas;

namespace Battle.View.Effect.Component.Abilities
{
    /// <summary>On a decoration: the logic's before-dead ability whose effect it shows; its removal finds the decoration by it.</summary>
    [ViewThing(5)]
    public sealed class BeforeDeadAbilityBindEntityIdComponent : ViewComponent
    {
        [PrimaryEntityIndex]
        public ulong Id { get; set; }
    }
}

namespace Battle.View.Effect.Component.Formula
{
    /// <summary>One authored damage formula; one entity per formula, made when the view starts.</summary>
    [ViewThing(6)]
    public sealed class FormulaDataComponent : ViewComponent
    {
        public FormulaData Value = null!;
    }

    /// <summary>The id of that formula.</summary>
    [ViewThing(7)]
    public sealed class FormulaIdComponent : ViewComponent
    {
        [PrimaryEntityIndex]
        public string Value = null!;
    }
}
