namespace Quarn.SkillEditor.Runtime.Formulas;

/// <summary>Holder class of the formula namespace; it has no members.</summary>
public class FormulaDef
{
}
